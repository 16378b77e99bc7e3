/*
 * Wraps a layer number in its own type, with implicit conversions to and from int; equality and
 * hash code rest on that number alone.
 */
namespace Zarvex;

/// <summary>A layer index 0..31 that reads as a plain integer.</summary>
public readonly struct Layer : IEquatable<Layer>
{
    public readonly int Value;

    public Layer(int value) => Value = value;

    public static implicit operator int(Layer layer) => layer.Value;
    /// <summary>
    /// Stores the number unchecked, so the caller keeps it within 0..31.
    /// </summary>
    public static implicit operator Layer(int value) => new(value);

    public bool Equals(Layer other) => Value == other.Value;
    /// <summary>
    /// A boxed int never matches: for layer 3, Equals((object)3) is false, while Equals(3) converts
    /// to Layer and is true.
    /// </summary>
    public override bool Equals(object? obj) => obj is Layer l && l.Value == Value;
    public override int GetHashCode() => Value;
    public override string ToString() => Value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
