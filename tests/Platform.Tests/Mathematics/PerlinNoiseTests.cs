/*
 * Checks the one- and two-dimensional noise functions by their mathematical properties and not by
 * stored samples: the value on lattice points, the range, continuity, the period and variation.
 * Dense loops sample both sides of zero, because finding the cell of a negative coordinate needs
 * flooring and not truncation. The last test checks that steady use does not allocate.
 */
using Kerbly.Platform.Mathematics;
using static Kerbly.Platform.Tests.Mathematics.MathAssert;

namespace Kerbly.Platform.Tests.Mathematics;

public class PerlinNoiseTests
{
    /// <summary>
    /// Gradient noise is zero at integer coordinates, and mapped into the unit range that zero
    /// becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 2f)]
    [InlineData(-3f, 7f)]
    [InlineData(255f, 256f)]
    [InlineData(-1000f, 12345f)]
    public void Noise_is_one_half_on_the_lattice(float x, float y)
    {
        Near(0.5f, PerlinNoise.Noise(x, y), 1e-6f);
        Near(0.5f, PerlinNoise.Noise(x), 1e-6f);
    }

    [Fact]
    public void Noise_2d_fills_the_unit_range_and_centres_on_one_half()
    {
        // The extremes start at the opposite ends of the range so that samples can only widen
        // them. The uneven steps give roughly 48,000 points spread over many positions within a
        // cell.
        float min = 1f, max = 0f, sum = 0f;
        int n = 0;
        for (float x = -20f; x < 20f; x += 0.173f)
        for (float y = -20f; y < 20f; y += 0.191f)
        {
            float v = PerlinNoise.Noise(x, y);
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
            sum += v;
            n++;
        }
        Assert.True(min < 0.2f && max > 0.8f, $"range only {min}..{max}");
        Near(0.5f, sum / n, 0.02f);
    }

    [Fact]
    public void Noise_1d_fills_the_unit_range()
    {
        float min = 1f, max = 0f;
        for (float x = -100f; x < 100f; x += 0.05f)
        {
            float v = PerlinNoise.Noise(x);
            Assert.InRange(v, 0f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.True(min < 0.2f && max > 0.8f, $"range only {min}..{max}");
    }

    [Fact]
    public void Noise_is_continuous_across_cells_and_signs()
    {
        const float step = 1e-3f;
        // Both steps are exact in binary, so samples also fall precisely on cell borders. Each
        // check allows a change of 3 * 0.001 = 0.003.
        for (float x = -3f; x < 3f; x += 0.0625f)
        for (float y = -3f; y < 3f; y += 0.25f)
        {
            // The fade curve and gradients of length up to √2 bound the slope well under 3.
            float here = PerlinNoise.Noise(x, y);
            Assert.True(MathF.Abs(PerlinNoise.Noise(x + step, y) - here) < 3f * step, $"jump at ({x}, {y})");
            Assert.True(MathF.Abs(PerlinNoise.Noise(x, y + step) - here) < 3f * step, $"jump at ({x}, {y})");
            Assert.True(MathF.Abs(PerlinNoise.Noise(x + step) - PerlinNoise.Noise(x)) < 3f * step, $"jump at {x}");
        }
        // Just below and at a cell border, including the negative side where flooring matters.
        foreach (float border in new[] { -2f, -1f, 0f, 1f, 255f, 256f })
        {
            // BitDecrement gives the neighbouring float, which belongs to the previous cell. For
            // border 0 it is a tiny negative number whose floor is -1, so the two calls use
            // different cells and must still agree.
            Near(PerlinNoise.Noise(border, 0.3f), PerlinNoise.Noise(MathF.BitDecrement(border), 0.3f), 1e-4f);
            Near(PerlinNoise.Noise(0.3f, border), PerlinNoise.Noise(0.3f, MathF.BitDecrement(border)), 1e-4f);
        }
    }

    [Theory]
    [InlineData(0.3f, 0.7f)]
    [InlineData(-5.25f, 17.5f)]
    public void Noise_repeats_every_256_units(float x, float y)
    {
        // The shifts go both ways, and 512 covers two periods. The tolerance absorbs the digits a
        // small coordinate loses when 256 is added to it.
        Near(PerlinNoise.Noise(x, y), PerlinNoise.Noise(x + 256f, y), 1e-4f);
        Near(PerlinNoise.Noise(x, y), PerlinNoise.Noise(x, y - 256f), 1e-4f);
        Near(PerlinNoise.Noise(x), PerlinNoise.Noise(x - 512f), 1e-4f);
    }

    [Fact]
    public void Noise_varies_between_lattice_points()
    {
        // Not a constant and not symmetric in x and y.
        Assert.NotEqual(PerlinNoise.Noise(0.5f, 0.5f), PerlinNoise.Noise(1.5f, 0.5f));
        Assert.NotEqual(PerlinNoise.Noise(2.3f, 7.9f), PerlinNoise.Noise(7.9f, 2.3f));
    }

    [Fact]
    public void Noise_does_not_allocate()
    {
        float sum = 0f;
        SteadyAllocation.AssertSettlesToZero(() =>
        {
            // x runs upwards from 0 and y downwards, so the measured calls include negative
            // coordinates as well as both overloads.
            for (int i = 0; i < 500; i++) sum += PerlinNoise.Noise(i * 0.37f, i * -0.11f) + PerlinNoise.Noise(i * 0.21f);
        }, "noise");
        Assert.True(float.IsFinite(sum));
    }
}
