using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// A small animator: named bool, float and int parameters ("LightIsOn", "IsBroken") that game code sets and
/// visual behaviours on the same object read or follow through <see cref="ParameterChanged"/>. Names map to
/// stable ids (<see cref="StringToHash"/>) as well.
/// </summary>
public sealed class Animator : Behaviour
{
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = new();
    private static readonly object Gate = new();

    private readonly Dictionary<int, float> values = new();

    /// <summary>Raised with the parameter's name and new value when a value changes.</summary>
    public event Action<string, float>? ParameterChanged;

    public static int StringToHash(string name)
    {
        lock (Gate)
        {
            if (!Ids.TryGetValue(name, out int id))
            {
                id = Names.Count + 1;
                Ids[name] = id;
                Names.Add(name);
            }
            return id;
        }
    }

    private static string NameOf(int id)
    {
        lock (Gate) return id >= 1 && id <= Names.Count ? Names[id - 1] : "#" + id;
    }

    public bool GetBool(string name) => GetFloat(StringToHash(name)) != 0f;
    public bool GetBool(int id) => GetFloat(id) != 0f;
    public void SetBool(string name, bool value) => Set(StringToHash(name), value ? 1f : 0f);
    public void SetBool(int id, bool value) => Set(id, value ? 1f : 0f);

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => values.TryGetValue(id, out var v) ? v : 0f;
    public void SetFloat(string name, float value) => Set(StringToHash(name), value);
    public void SetFloat(int id, float value) => Set(id, value);

    public int GetInteger(string name) => (int)GetFloat(StringToHash(name));
    public void SetInteger(string name, int value) => Set(StringToHash(name), value);

    public bool HasParameter(string name) => values.ContainsKey(StringToHash(name));

    private void Set(int id, float value)
    {
        if (values.TryGetValue(id, out var old) && old.Equals(value)) return;
        values[id] = value;
        var handler = ParameterChanged;
        if (handler is null) return;
        try { handler(NameOf(id), value); }
        catch (Exception e) { Log.Error("[{0}] animator handler failed: {1}", Name, e); }
    }
}
