using Kerbly.Platform.Mathematics;

namespace Zarvex;

/// <summary>Small numeric helpers.</summary>
public static class MathExtentions
{
    /// <summary>
    /// Wraps the value into min..max (both included) with period max − min + 1. An empty range (max below min)
    /// answers min.
    /// </summary>
    public static int Repeat(this int value, int min, int max)
    {
        if (max < min) return min;
        long period = (long)max - min + 1;
        long offset = ((long)value - min) % period;
        if (offset < 0) offset += period;
        return (int)(min + offset);
    }

    public static float Abs(this float value) => MathF.Abs(value);

    /// <summary>Clamps to 0..1.</summary>
    public static float Clamp(this float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    public static float Clamp(this float value, float min, float max) => value < min ? min : value > max ? max : value;

    /// <summary>The smaller of |value| and 1.</summary>
    public static float AbsClamp(this float value) => MathF.Min(MathF.Abs(value), 1f);

    /// <summary>Rounds to the nearest integer, halves to the even neighbour.</summary>
    public static int ToInt(this float value) => Mathx.RoundToInt(value);
}
