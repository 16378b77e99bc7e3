using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Game.Tests.AI;

/// <summary>
/// A headless world with real physics, the vehicle package's settings and ground, a flat pad and a root to hang
/// routes and cars on; steps of 0.01 s, one per frame.
/// </summary>
public sealed class AITrack : IDisposable
{
    public const float Dt = 0.01f;

    public Engine Engine { get; }
    public HeadlessHost Host { get; }
    public GameObject Root { get; }
    public float Time { get; private set; }

    public AITrack(float padSize = 300f)
    {
        Engine = new Engine();
        Engine.Physics = new PhysicsWorld(Engine);
        Engine.Clock.FixedDeltaTime = Dt;
        Host = new HeadlessHost(Engine, Dt);
        VehiclePackageContent.Register(Engine);
        VehiclePackageContent.GroundDetectionTemplate.Instantiate();
        var pad = new GameObject("Pad");
        pad.Transform.Position = new Vector3(0, -1f, 0);
        pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(padSize, 2f, padSize));
        Root = new GameObject("Track");
    }

    /// <summary>A loop 80 × 40 m with corners of 12 m, limit 12 m/s.</summary>
    public AIPath Loop(BaseAIConfigAsset? asset = null, float zone = 0f, float limit = 12f) =>
        AICars.Path(Root, "Loop", AICars.RoundedRectangle(-40f, 40f, -20f, 20f, 12f), looped: true, limit, asset ?? new RaceAIConfigAsset(), zone, zone);

    public void Step()
    {
        Host.RunFrame();
        Time += Dt;
    }

    public void Run(float seconds)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Steps until <paramref name="done"/> or <paramref name="seconds"/> pass; <paramref name="each"/> runs after every step.</summary>
    public bool RunUntil(Func<bool> done, float seconds, Action? each = null)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            Step();
            each?.Invoke();
            if (done()) return true;
        }
        return false;
    }

    /// <summary>Distance on the ground from <paramref name="p"/> to the route, sampled every 0.25 m.</summary>
    public static float DistanceToRoute(AIPath path, Vector3 p)
    {
        float best = float.MaxValue;
        for (float d = 0f; d < path.Length; d += 0.25f)
        {
            var q = path.GetRoutePosition(d, out _, out _, out _) - p;
            q.Y = 0f;
            best = MathF.Min(best, q.Length());
        }
        return best;
    }

    public void Dispose() => Engine.Dispose();
}
