namespace Kerbly.Game.Tests.World;

/// <summary>
/// The surface textures tile without a seam (the step from the last column to the first is like the steps inside
/// the picture, and the same for rows) and carry real detail; the day sky is blue overhead with white
/// cloud in it and a sun, the night sky dark.
/// </summary>
public sealed class WorldTexturesTests
{
    public static TheoryData<WorldTexture> Tiling() => new()
    {
        WorldTexture.Asphalt, WorldTexture.Concrete, WorldTexture.Paving, WorldTexture.Grass, WorldTexture.Gravel, WorldTexture.Brick,
        WorldTexture.Metal, WorldTexture.Water, WorldTexture.Paint, WorldTexture.Foliage,
    };

    private static float Lum(byte[] px, int w, int x, int y)
    {
        int i = (y * w + x) * 4;
        return (px[i] * 0.3f + px[i + 1] * 0.59f + px[i + 2] * 0.11f) / 255f;
    }

    [Theory]
    [MemberData(nameof(Tiling))]
    public void A_surface_tiles_without_a_seam_and_has_detail(WorldTexture kind)
    {
        var (w, h) = WorldTextures.SizeOf(kind);
        var px = WorldTextures.Make(kind);
        Assert.Equal(w * h * 4, px.Length);
        // The mean step between neighbouring columns (and rows), for every pair inside the picture and for the wrap.
        var colSteps = new double[w];
        var rowSteps = new double[h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                colSteps[x] += MathF.Abs(Lum(px, w, (x + 1) % w, y) - Lum(px, w, x, y)) / h;
                rowSteps[y] += MathF.Abs(Lum(px, w, x, (y + 1) % h) - Lum(px, w, x, y)) / w;
            }
        double sum = 0, sum2 = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) { float l = Lum(px, w, x, y); sum += l; sum2 += l * l; }
        double n = w * h, mean = sum / n, sd = Math.Sqrt(Math.Max(0, sum2 / n - mean * mean));
        // The wrap may fall on a joint (slabs, bricks) but is never a step unlike any inside the picture.
        double colInner = colSteps[..^1].Max(), rowInner = rowSteps[..^1].Max();
        Assert.True(colSteps[^1] <= colInner * 1.5 + 0.01, $"{kind}: columns step {colSteps[^1]:F3} at the wrap, at most {colInner:F3} inside");
        Assert.True(rowSteps[^1] <= rowInner * 1.5 + 0.01, $"{kind}: rows step {rowSteps[^1]:F3} at the wrap, at most {rowInner:F3} inside");
        Assert.True(sd > 0.015, $"{kind} is flat (spread {sd:F3})");
    }

    [Fact]
    public void The_day_sky_is_blue_above_with_clouds_and_a_sun_and_the_night_sky_is_dark()
    {
        var (w, h) = WorldTextures.SizeOf(WorldTexture.SkyDay);
        var day = WorldTextures.Make(WorldTexture.SkyDay);
        int blue = 0, white = 0, bright = 0;
        for (int y = 0; y < h / 2; y++)          // the upper half of the picture is the upper sky
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                byte r = day[i], g = day[i + 1], b = day[i + 2];
                if (b > r + 60) blue++;
                if (r > 200 && g > 200 && b > 200) white++;
                if (r > 250 && g > 245) bright++;
            }
        int half = w * h / 2;
        Assert.True(blue > half / 4, $"only {blue} of {half} upper sky pixels are blue");
        Assert.True(white > half / 50, $"only {white} upper sky pixels are cloud-white");
        Assert.True(bright > 0, "no sun in the day sky");

        var night = WorldTextures.Make(WorldTexture.SkyNight);
        double lum = 0;
        for (int i = 0; i < night.Length; i += 4) lum += night[i] + night[i + 1] + night[i + 2];
        Assert.True(lum / (night.Length / 4) / 3 < 40, "the night sky is not dark");
    }
}
