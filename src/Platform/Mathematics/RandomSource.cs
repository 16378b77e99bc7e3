using System.Numerics;

namespace Kerbly.Platform.Mathematics;

/// <summary>
/// Small seedable random generator (PCG32). The same seed always gives the same sequence, on every
/// machine. Not thread-safe: give each thread its own, or use <see cref="Rand"/>.
/// </summary>
public sealed class RandomSource
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;
    private ulong state;

    /// <summary>A generator seeded from the system's randomness.</summary>
    public RandomSource() : this(Random.Shared.Next(int.MinValue, int.MaxValue)) { }

    public RandomSource(int seed) => Reseed(seed);

    /// <summary>Restarts the sequence as if newly made with this seed.</summary>
    public void Reseed(int seed)
    {
        state = 0;
        NextUInt();
        state += Scramble((ulong)(long)seed);
        NextUInt();
    }

    // SplitMix64 finaliser: spreads nearby seeds (0, 1, 2...) over the whole state.
    private static ulong Scramble(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Next 32 uniformly distributed bits.</summary>
    public uint NextUInt()
    {
        ulong old = state;
        state = old * Multiplier + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return BitOperations.RotateRight(xorShifted, rotation);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Value => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>Uniform in [min, max], both ends included; the bounds are swapped if given backwards.</summary>
    public float Range(float min, float max)
    {
        if (min > max) (min, max) = (max, min);
        double t = (NextUInt() >> 8) * (1.0 / 16777215.0);
        float result = (float)(min + ((double)max - min) * t);
        return Mathx.Clamp(result, min, max);
    }

    /// <summary>Uniform integer in [min, maxExclusive); min when the range is empty.</summary>
    public int Range(int min, int maxExclusive)
    {
        if (maxExclusive <= min) return min;
        uint bound = (uint)((long)maxExclusive - min);
        // Reject the few low values that would favour small results.
        uint threshold = (0u - bound) % bound;
        uint r;
        do r = NextUInt(); while (r < threshold);
        return (int)(min + (long)(r % bound));
    }

    /// <summary>Uniform point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Value * 2f - 1f, Value * 2f - 1f, Value * 2f - 1f);
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>Uniform point on the unit sphere.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Value * 2f - 1f;
            float angle = Value * (2f * MathF.PI);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(angle), r * MathF.Sin(angle), z);
        }
    }

    /// <summary>Uniform point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float r = MathF.Sqrt(Value);
            float angle = Value * (2f * MathF.PI);
            var p = new Vector2(r * MathF.Cos(angle), r * MathF.Sin(angle));
            // Rounding in cos/sin can put a point with r close to 1 a hair outside; pull it back in.
            return p.LengthSquared() > 1f ? p * 0.9999999f : p;
        }
    }
}
