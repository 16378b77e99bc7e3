namespace Kerbly.Platform.Mathematics;

/// <summary>
/// One key of a <see cref="FloatCurve"/>. Tangents are slopes (value per unit of time); an infinite tangent
/// makes the curve hold the left key's value across that segment.
/// </summary>
public readonly struct Keyframe
{
    public float Time { get; }
    public float Value { get; }
    public float InTangent { get; }
    public float OutTangent { get; }

    /// <summary>A key with flat tangents.</summary>
    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        Time = time;
        Value = value;
        InTangent = inTangent;
        OutTangent = outTangent;
    }

    public override string ToString() => FormattableString.Invariant($"({Time}, {Value}, in {InTangent}, out {OutTangent})");
}
