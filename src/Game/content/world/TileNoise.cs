namespace Kerbly.Game;

/// <summary>
/// Value noise that tiles: the lattice wraps every <c>period</c> cells, so a texture made of it repeats without a
/// seam. Deterministic for a seed, so a texture made twice is the same picture.
/// </summary>
public static class TileNoise
{
    /// <summary>A hash of a lattice point to [0, 1).</summary>
    public static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise at (x, y) in cells, wrapping every <paramref name="period"/> cells; 0..1.</summary>
    public static float Value(float x, float y, int period, int seed) => Value(x, y, period, period, seed);

    /// <summary>Value noise wrapping every <paramref name="periodX"/> cells across and <paramref name="periodY"/> cells down.</summary>
    public static float Value(float x, float y, int periodX, int periodY, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        int xa = Wrap(x0, periodX), xb = Wrap(x0 + 1, periodX), ya = Wrap(y0, periodY), yb = Wrap(y0 + 1, periodY);
        float a = Hash(xa, ya, seed), b = Hash(xb, ya, seed), c = Hash(xa, yb, seed), d = Hash(xb, yb, seed);
        return Lerp(Lerp(a, b, fx), Lerp(c, d, fx), fy);
    }

    /// <summary>
    /// Fractal noise of <paramref name="octaves"/> layers at (u, v) in [0, 1) of the tile, starting at
    /// <paramref name="cells"/> cells across; each layer has twice the cells and half the weight. 0..1.
    /// </summary>
    public static float Fractal(float u, float v, int cells, int octaves, int seed)
    {
        float sum = 0f, weight = 0.5f, total = 0f;
        int n = cells;
        for (int o = 0; o < octaves; o++)
        {
            sum += Value(u * n, v * n, n, seed + o * 101) * weight;
            total += weight;
            weight *= 0.5f;
            n *= 2;
        }
        return sum / total;
    }

    /// <summary>
    /// Distance from (u, v) to the nearest of a few random points per cell (cells across the tile), and that
    /// point's hash: cell noise for stones and gravel. Wraps like the rest.
    /// </summary>
    public static (float Distance, float Id) Cells(float u, float v, int cells, int seed)
    {
        float x = u * cells, y = v * cells;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float best = float.MaxValue, id = 0f;
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int gx = cx + dx, gy = cy + dy;
                int wx = Wrap(gx, cells), wy = Wrap(gy, cells);
                float px = gx + Hash(wx, wy, seed), py = gy + Hash(wx, wy, seed + 7);
                float d = (px - x) * (px - x) + (py - y) * (py - y);
                if (d < best) { best = d; id = Hash(wx, wy, seed + 13); }
            }
        return (MathF.Sqrt(best), id);
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
