using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Rendering;

/// <summary>How a shader's output is combined with what is already drawn.</summary>
public enum ShaderBlend
{
    Opaque,
    Alpha,
    Additive,
}

/// <summary>
/// A named shading model the desktop renderer knows how to draw: lit or unlit, opaque or blended. Materials name
/// their shader; <see cref="Find"/> looks a name up and <see cref="FindOrFallback"/> gives "Standard" for names
/// nobody registered (logged once per name).
/// </summary>
public sealed class Shader
{
    public const string StandardName = "Standard";

    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static readonly object Gate = new();

    public string Name { get; }
    public bool Lit { get; }
    public ShaderBlend Blend { get; }

    /// <summary>Lit shaders that also show the "_SpecTex" highlight texture and a sharper highlight.</summary>
    public bool Specular { get; }

    public bool IsTransparent => Blend != ShaderBlend.Opaque;

    private Shader(string name, bool lit, ShaderBlend blend, bool specular)
    {
        Name = name;
        Lit = lit;
        Blend = blend;
        Specular = specular;
    }

    static Shader()
    {
        Register(StandardName, true, ShaderBlend.Opaque);
        Register("Standard (Specular setup)", true, ShaderBlend.Opaque, specular: true);
        Register("Mobile/Diffuse", true, ShaderBlend.Opaque);
        Register("Legacy Shaders/Diffuse", true, ShaderBlend.Opaque);
        Register("Legacy Shaders/Specular", true, ShaderBlend.Opaque, specular: true);
        Register("Legacy Shaders/Transparent/Diffuse", true, ShaderBlend.Alpha);
        Register("Transparent/Diffuse", true, ShaderBlend.Alpha);
        Register("Standard (Transparent)", true, ShaderBlend.Alpha, specular: true);
        Register("Unlit/Color", false, ShaderBlend.Opaque);
        Register("Unlit/Texture", false, ShaderBlend.Opaque);
        Register("Unlit/Transparent", false, ShaderBlend.Alpha);
        Register("Sprites/Default", false, ShaderBlend.Alpha);
        Register("UI/Default", false, ShaderBlend.Alpha);
        Register("Particles/Alpha Blended", false, ShaderBlend.Alpha);
        Register("Particles/Additive", false, ShaderBlend.Additive);
    }

    /// <summary>Adds a shader name (or replaces how a known one draws).</summary>
    public static Shader Register(string name, bool lit, ShaderBlend blend, bool specular = false)
    {
        var s = new Shader(name, lit, blend, specular);
        lock (Gate) Known[name] = s;
        return s;
    }

    /// <summary>The shader of that name, or null when none is registered.</summary>
    public static Shader? Find(string? name)
    {
        if (name is null) return null;
        lock (Gate) return Known.TryGetValue(name, out var s) ? s : null;
    }

    /// <summary>The shader of that name, or "Standard" (with one warning per unknown name).</summary>
    public static Shader FindOrFallback(string? name)
    {
        var s = Find(name);
        if (s is not null) return s;
        bool first;
        lock (Gate) first = Warned.Add(name ?? "");
        if (first) Log.Warning("Shader \"{0}\" is not known; drawing with \"{1}\" instead", name ?? "", StandardName);
        return Standard;
    }

    public static Shader Standard => Find(StandardName)!;

    public override string ToString() => Name;
}
