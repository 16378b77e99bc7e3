using System.Numerics;

namespace Kerbly.Platform.Tests.Core;

/// <summary>A fresh engine current on the test's thread, with a headless host and helpers to build objects.</summary>
internal sealed class World : IDisposable
{
    public const float Frame = 1f / 60f;

    public Engine Engine { get; } = new();
    public HeadlessHost Host { get; }
    public List<string> Calls { get; } = new();

    public World(float frameTime = Frame) => Host = new HeadlessHost(Engine, frameTime);

    public Clock Clock => Engine.Clock;

    public void RunFrames(int count) => Host.RunFrames(count);

    public GameObject Object(string name, Transform? parent = null, Vector3 position = default)
    {
        var go = new GameObject(name);
        if (parent is not null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        return go;
    }

    public Recorder Record(GameObject go, string id, Action<Recorder>? configure = null) =>
        go.AddComponent<Recorder>(r =>
        {
            r.Calls = Calls;
            r.Id = id;
            configure?.Invoke(r);
        });

    /// <summary>The calls recorded since the last take, and a fresh start.</summary>
    public string[] Take()
    {
        var result = Calls.ToArray();
        Calls.Clear();
        return result;
    }

    public void Dispose() => Engine.Dispose();
}
