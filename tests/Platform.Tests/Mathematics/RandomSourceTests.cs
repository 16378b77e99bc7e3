/*
 * Holds RandomSource to a fixed sequence for a given seed and to even draws within their bounds,
 * and checks that the static Rand follows the same sequence. Each generator starts from a fixed
 * seed, so the statistical tests give the same counts on every run and cannot fail by chance.
 * Where two generators are compared, they must be asked for the same kinds of value in the same
 * order, because a draw moves the generator on and one extra call shifts all that follow.
 */
using System.Numerics;
using Kerbly.Platform.Mathematics;
using static Kerbly.Platform.Tests.Mathematics.MathAssert;

namespace Kerbly.Platform.Tests.Mathematics;

public class RandomSourceTests
{
    [Theory]
    // PCG32 (XSH RR) on the default stream, seed run through SplitMix64; worked out independently.
    // Saved games and replays rely on these staying put.
    [InlineData(0, 880686761u, 653768305u, 297326204u, 1745917402u)]
    [InlineData(42, 3992575617u, 663484459u, 616330932u, 3956720663u)]
    [InlineData(-1, 2148051951u, 398173282u, 3622147859u, 3673911912u)]
    public void Seed_gives_a_fixed_sequence(int seed, uint a, uint b, uint c, uint d)
    {
        var random = new RandomSource(seed);
        // Array elements are evaluated from left to right, so the four calls are compared in the
        // order they are drawn.
        Assert.Equal(new[] { a, b, c, d }, new[] { random.NextUInt(), random.NextUInt(), random.NextUInt(), random.NextUInt() });
    }

    [Fact]
    public void Same_seed_same_sequence_and_reseed_restarts()
    {
        var a = new RandomSource(1234);
        var b = new RandomSource(1234);
        var other = new RandomSource(1235);
        var first = new float[200];
        int differences = 0;
        for (int i = 0; i < first.Length; i++)
        {
            first[i] = a.Range(-10f, 10f);
            Assert.Equal(first[i], b.Range(-10f, 10f));
            if (other.Range(-10f, 10f) != first[i]) differences++;
        }
        // Neighbouring seeds must give unrelated sequences. A few of the 200 draws may coincide by
        // chance, so not all are required to differ.
        Assert.True(differences > 190);
        // By now the generator has made 200 draws; reseeding must drop that state and start again
        // from the first value.
        a.Reseed(1234);
        for (int i = 0; i < first.Length; i++) Assert.Equal(first[i], a.Range(-10f, 10f));
    }

    [Fact]
    public void Value_is_uniform_in_zero_to_one()
    {
        var random = new RandomSource(5);
        var buckets = new int[10];
        for (int i = 0; i < 20000; i++)
        {
            float v = random.Value;
            // The limit is the largest float below 1. A value of exactly 1 would also give index
            // 10 on the next line, past the end of the ten buckets.
            Assert.InRange(v, 0f, MathF.BitDecrement(1f));
            buckets[(int)(v * 10f)]++;
        }
        // Each bucket expects 2000 hits with a standard deviation of about 42, so a band of 300
        // either way fails only on a real bias.
        foreach (int count in buckets) Assert.InRange(count, 1700, 2300);
    }

    /// <summary>
    /// Ends may be given in either order. In the last row the width, max minus min, overflows to
    /// infinity, yet each draw must stay finite and within the ends.
    /// </summary>
    [Theory]
    [InlineData(2f, 5f)]
    [InlineData(5f, 2f)]
    [InlineData(-1f, 1f)]
    [InlineData(0.1f, 0.7f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    public void Float_range_stays_within_both_ends(float min, float max)
    {
        var random = new RandomSource(11);
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        float seenLow = float.PositiveInfinity, seenHigh = float.NegativeInfinity;
        for (int i = 0; i < 5000; i++)
        {
            float v = random.Range(min, max);
            Assert.InRange(v, lo, hi);
            seenLow = MathF.Min(seenLow, v);
            seenHigh = MathF.Max(seenHigh, v);
        }
        // Some draw must fall within one hundredth of the width from each end: for 2 to 5, below
        // 2.03 and above 4.97.
        Assert.True(seenLow < lo + (hi - lo) * 0.01f && seenHigh > hi - (hi - lo) * 0.01f, "draws do not cover the range");
    }

    [Fact]
    public void Float_range_of_a_single_value_is_that_value() => Assert.Equal(3f, new RandomSource(1).Range(3f, 3f));

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(7, 8)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    public void Int_range_never_returns_the_upper_bound(int min, int maxExclusive)
    {
        var random = new RandomSource(99);
        var seen = new HashSet<int>();
        for (int i = 0; i < 10000; i++)
        {
            int v = random.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            seen.Add(v);
        }
        // The set keeps distinct values, so its size shows that each allowed integer came up. For
        // -2 to 2 these are -2, -1, 0 and 1, four in all.
        Assert.Equal(maxExclusive - min, seen.Count);
    }

    /// <summary>
    /// Equal or reversed bounds hold no integer to draw, and the lower argument comes back: (5, 3)
    /// gives 5.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 3)]
    public void Int_range_that_is_empty_returns_min(int min, int maxExclusive) =>
        Assert.Equal(min, new RandomSource(3).Range(min, maxExclusive));

    [Fact]
    public void Int_range_is_uniform_and_handles_the_full_int_span()
    {
        var random = new RandomSource(21);
        var counts = new int[10];
        for (int i = 0; i < 20000; i++) counts[random.Range(0, 10)]++;
        foreach (int count in counts) Assert.InRange(count, 1700, 2300);

        int negatives = 0;
        // This span is 2^32 - 1, which as an int would wrap to -1. About half the draws should be
        // negative, so 500 is expected.
        for (int i = 0; i < 1000; i++) if (random.Range(int.MinValue, int.MaxValue) < 0) negatives++;
        Assert.InRange(negatives, 400, 600);
    }

    [Fact]
    public void Sphere_and_circle_points_are_where_they_should_be_and_spread_evenly()
    {
        var random = new RandomSource(8);
        Vector3 insideSum = Vector3.Zero, onSum = Vector3.Zero;
        int innerSphere = 0, innerCircle = 0;
        const int n = 8000;
        for (int i = 0; i < n; i++)
        {
            Vector3 inside = random.InsideUnitSphere;
            Assert.True(inside.LengthSquared() <= 1f);
            // The volume within half the radius is 0.5³ = 0.125 of the ball. Drawing the radius
            // evenly would put half of the points here instead.
            if (inside.Length() < 0.5f) innerSphere++;
            insideSum += inside;

            Vector3 on = random.OnUnitSphere;
            Near(1f, on.Length(), 1e-5f);
            onSum += on;

            Vector2 circle = random.InsideUnitCircle;
            Assert.True(circle.LengthSquared() <= 1f);
            if (circle.Length() < 0.5f) innerCircle++;
        }
        // Uniform by volume and area: an eighth of the ball and a quarter of the disc lie within half the radius.
        Assert.InRange(innerSphere / (float)n, 0.11f, 0.14f);
        Assert.InRange(innerCircle / (float)n, 0.23f, 0.27f);
        // Evenly spread points cancel out, so their mean lies near the origin; a lean to one side
        // would move it away.
        Assert.True((insideSum / n).Length() < 0.03f);
        Assert.True((onSum / n).Length() < 0.03f);
    }

    [Fact]
    public void Rand_seed_matches_a_fresh_source_and_other_threads_do_not_disturb_it()
    {
        Rand.Seed(77);
        var expected = new RandomSource(77);
        Assert.Equal(expected.Value, Rand.Value);

        var worker = new Thread(() =>
        {
            for (int i = 0; i < 100; i++) _ = Rand.Range(0, 10);
        });
        worker.Start();
        // Waiting for the worker ensures that its 100 draws are over before the comparison. If the
        // state were shared, the values below would be 100 draws ahead.
        worker.Join();

        Assert.Equal(expected.Range(0, 100), Rand.Range(0, 100));
        Assert.Equal(expected.Range(-1f, 1f), Rand.Range(-1f, 1f));
        Assert.Equal(expected.OnUnitSphere, Rand.OnUnitSphere);
        Assert.Equal(expected.InsideUnitSphere, Rand.InsideUnitSphere);
        Assert.Equal(expected.InsideUnitCircle, Rand.InsideUnitCircle);
    }
}
