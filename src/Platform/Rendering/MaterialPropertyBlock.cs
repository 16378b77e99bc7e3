/*
 * Holds named override values in four separate tables, one per value type, so the same name can
 * exist in several at once. Setters add or replace an entry, and only clearing removes entries.
 * Plain getters hide a missing name behind a fallback, while the Try versions report whether it
 * was set.
 */
using System.Numerics;

namespace Kerbly.Platform.Rendering;

/// <summary>
/// Per-renderer overrides of material properties (colours, floats, vectors, textures) that do not copy the
/// material: many renderers can share one material and still differ in tint.
/// </summary>
public sealed class MaterialPropertyBlock
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive: "_Tint" and "_tint" are two entries.
    /// </summary>
    internal readonly Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Texture2D?> Textures = new(StringComparer.Ordinal);

    /// <summary>
    /// Counts entries, not values, so a texture set to null still makes the block non-empty.
    /// </summary>
    public bool IsEmpty => Colors.Count == 0 && Floats.Count == 0 && Vectors.Count == 0 && Textures.Count == 0;

    public void Clear()
    {
        Colors.Clear();
        Floats.Clear();
        Vectors.Clear();
        Textures.Clear();
    }

    public void SetColor(string name, Color value) => Colors[name] = value;
    public void SetFloat(string name, float value) => Floats[name] = value;
    public void SetVector(string name, Vector4 value) => Vectors[name] = value;
    public void SetTexture(string name, Texture2D? value) => Textures[name] = value;

    public Color GetColor(string name) => Colors.TryGetValue(name, out var c) ? c : Color.Black;
    public float GetFloat(string name) => Floats.TryGetValue(name, out var f) ? f : 0f;
    public Vector4 GetVector(string name) => Vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    /// <summary>
    /// Null means either unset or explicitly set to null; TryGetTexture tells them apart.
    /// </summary>
    public Texture2D? GetTexture(string name) => Textures.TryGetValue(name, out var t) ? t : null;

    public bool TryGetColor(string name, out Color value) => Colors.TryGetValue(name, out value);
    public bool TryGetFloat(string name, out float value) => Floats.TryGetValue(name, out value);
    public bool TryGetTexture(string name, out Texture2D? value) => Textures.TryGetValue(name, out value);

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Without this, copying a block onto itself would clear the source before reading it.
        if (ReferenceEquals(this, other)) return;
        Clear();
        foreach (var kv in other.Colors) Colors[kv.Key] = kv.Value;
        foreach (var kv in other.Floats) Floats[kv.Key] = kv.Value;
        foreach (var kv in other.Vectors) Vectors[kv.Key] = kv.Value;
        // Texture references are shared with the other block, not cloned.
        foreach (var kv in other.Textures) Textures[kv.Key] = kv.Value;
    }
}
