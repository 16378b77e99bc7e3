/*
 * Holds what a surface is drawn with: a shader name plus property values kept in one dictionary
 * per kind, keyed by exact, case-sensitive names. Property setters store the value and raise a
 * change counter, which a renderer can compare with the count it last saw. The shader is looked up
 * by name on first use and then cached until the name is set again. Reading a property that was
 * never set gives a default and stores nothing.
 */
using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// A shader by name with named colour, float, vector and texture properties. "_Color" is the main colour;
/// textures have an offset and scale per property.
/// </summary>
public sealed class Material : EngineObject
{
    public const string MainColorName = "_Color";
    public const string MainTextureName = "_MainTex";

    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);

    /// <summary>
    /// Null until the shader is first needed; the ShaderName setter clears it, so a cached shader
    /// always belongs to the current name.
    /// </summary>
    private Shader? resolved;

    /// <summary>The name of the shader; unknown names draw with "Standard" (see <see cref="Shader.FindOrFallback"/>).</summary>
    public string ShaderName
    {
        get => shaderName;
        set { shaderName = value; resolved = null; Version++; }
    }
    private string shaderName = Shader.StandardName;

    /// <summary>The shader this material draws with (the fallback when the name is unknown).</summary>
    public Shader Shader
    {
        get
        {
            if (resolved is null)
                resolved = Shader.FindOrFallback(shaderName);
            return resolved;
        }
        // Only the name is taken over; the next read looks the shader up again by that name.
        set => ShaderName = value.Name;
    }

    /// <summary>Drawn in the sorted transparent pass: set explicitly, or because the shader blends.</summary>
    public bool IsTransparent => RenderQueueTransparent || Shader.IsTransparent;

    /// <summary>Bumped on every change, so a renderer knows when to upload again.</summary>
    public int Version { get; private set; }

    public Material(string shaderName = "Standard")
    {
        ShaderName = shaderName;
        Name = shaderName;
        colors[MainColorName] = Color.White;
    }

    /// <summary>
    /// Copies the entries into its own dictionaries, so later changes to either material leave the
    /// other alone, while the textures themselves are shared. These direct writes skip the counter:
    /// a copy starts at Version 1 even if its source stands at 40, so versions only compare within
    /// one material.
    /// </summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name + " (Instance)";
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in source.textures) textures[kv.Key] = kv.Value;
        foreach (var kv in source.offsets) offsets[kv.Key] = kv.Value;
        foreach (var kv in source.scales) scales[kv.Key] = kv.Value;
        RenderQueueTransparent = source.RenderQueueTransparent;
    }

    public bool RenderQueueTransparent { get; set; }

    public Color Color
    {
        get => GetColor(MainColorName);
        set => SetColor(MainColorName, value);
    }

    public Texture2D? MainTexture
    {
        get => GetTexture(MainTextureName);
        set => SetTexture(MainTextureName, value);
    }

    /// <summary>
    /// An offset or scale alone does not count as a property, but a texture set to null does, since
    /// its key exists.
    /// </summary>
    public bool HasProperty(string name) =>
        colors.ContainsKey(name) || floats.ContainsKey(name) || textures.ContainsKey(name) || vectors.ContainsKey(name);

    /// <summary>
    /// An unset colour reads as black, yet "_Color" starts white because the constructor stores it.
    /// </summary>
    public Color GetColor(string name) => colors.TryGetValue(name, out var c) ? c : Color.Black;
    public void SetColor(string name, Color value) { colors[name] = value; Version++; }
    public float GetFloat(string name) => floats.TryGetValue(name, out var f) ? f : 0f;
    public void SetFloat(string name, float value) { floats[name] = value; Version++; }
    public Vector4 GetVector(string name) => vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetVector(string name, Vector4 value) { vectors[name] = value; Version++; }
    public Texture2D? GetTexture(string name) => textures.TryGetValue(name, out var t) ? t : null;
    /// <summary>
    /// Storing null keeps the key, and setting an equal value still raises Version.
    /// </summary>
    public void SetTexture(string name, Texture2D? value) { textures[name] = value; Version++; }
    public Vector2 GetTextureOffset(string name) => offsets.TryGetValue(name, out var o) ? o : Vector2.Zero;
    public void SetTextureOffset(string name, Vector2 value) { offsets[name] = value; Version++; }
    public Vector2 GetTextureScale(string name) => scales.TryGetValue(name, out var s) ? s : Vector2.One;
    public void SetTextureScale(string name, Vector2 value) { scales[name] = value; Version++; }
}
