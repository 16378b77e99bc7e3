using System.Numerics;
using Kerbly.Platform.Mathematics;

namespace Kerbly.Game;

/// <summary>
/// The sky the levels are under: where the sun stands (the levels' sunlight comes from there) and the colours of
/// the day sky (a blue gradient, the sun with its halo, fair-weather clouds) and the night sky (deep blue, stars,
/// the moon, the town's glow on the horizon). The sky texture maps azimuth to u and elevation to v, from
/// <see cref="LowestElevation"/> up to the zenith.
/// </summary>
public static class WorldSky
{
    /// <summary>The sunlight's rotation (pitch down, then heading), in degrees.</summary>
    public static readonly Vector3 SunEuler = new(50f, -30f, 0f);

    /// <summary>The lowest elevation the sky texture covers, in degrees below the horizon.</summary>
    public const float LowestElevation = -20f;

    /// <summary>Colour of the day sky at the horizon, which the fog fades the distance into.</summary>
    public static readonly Vector3 DayHorizon = new(0.78f, 0.85f, 0.92f);
    public static readonly Vector3 DayZenith = new(0.22f, 0.45f, 0.82f);
    public static readonly Vector3 NightHorizon = new(0.11f, 0.11f, 0.16f);
    public static readonly Vector3 NightZenith = new(0.01f, 0.015f, 0.05f);

    /// <summary>The direction towards the sun (up is +Y).</summary>
    public static Vector3 TowardsSun => -Vector3.Transform(Vector3.UnitZ, QuaternionMath.Euler(SunEuler));

    /// <summary>The direction towards the moon at night.</summary>
    public static Vector3 TowardsMoon => Vector3.Normalize(new Vector3(-0.5f, 0.55f, 0.65f));

    /// <summary>The direction a sky texture coordinate looks in.</summary>
    public static Vector3 Direction(float u, float v)
    {
        float az = u * 2f * MathF.PI;
        float low = LowestElevation * MathF.PI / 180f;
        float el = low + v * (MathF.PI / 2f - low);
        float c = MathF.Cos(el);
        return new Vector3(MathF.Sin(az) * c, MathF.Sin(el), MathF.Cos(az) * c);
    }

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Cloud cover towards <paramref name="d"/> (0 clear, 1 thick), on a layer high over the level.</summary>
    private static float Clouds(Vector3 d, int seed)
    {
        if (d.Y <= 0f) return 0f;
        float k = 1f / (d.Y + 0.12f);
        float x = d.X * k * 0.35f + 3.1f, z = d.Z * k * 0.35f + 7.3f;
        float n = 0f, w = 0.5f, total = 0f, f = 1f;
        for (int o = 0; o < 5; o++)
        {
            n += TileNoise.Value(x * f * 4f, z * f * 4f, 4096, seed + o * 17) * w;
            total += w;
            w *= 0.5f;
            f *= 2f;
        }
        n /= total;
        // Thin out towards the horizon so the far cloud layer does not smear into a band.
        return Smooth(0.5f, 0.72f, n) * Smooth(0.02f, 0.2f, d.Y);
    }

    public static Vector4 DayColor(Vector3 d)
    {
        float up = Math.Clamp(d.Y, 0f, 1f);
        var sky = Vector3.Lerp(DayHorizon, DayZenith, MathF.Pow(up, 0.55f));
        if (d.Y < 0f) sky = Vector3.Lerp(DayHorizon, new Vector3(0.6f, 0.64f, 0.66f), Smooth(0f, 0.25f, -d.Y));
        var sun = TowardsSun;
        float cos = Vector3.Dot(d, sun);
        float halo = MathF.Pow(Math.Max(cos, 0f), 24f) * 0.35f + MathF.Pow(Math.Max(cos, 0f), 300f) * 0.6f;
        float disc = Smooth(0.9993f, 0.9997f, cos);
        sky += new Vector3(1f, 0.92f, 0.75f) * halo;
        float cloud = Clouds(d, 501);
        // Sunlit tops, greyer bellies; brighter near the sun.
        var cloudColor = Vector3.Lerp(new Vector3(0.78f, 0.8f, 0.84f), new Vector3(1f, 0.99f, 0.96f), Math.Clamp(up * 2f + halo, 0f, 1f));
        sky = Vector3.Lerp(sky, cloudColor, cloud * 0.9f);
        sky = Vector3.Lerp(sky, new Vector3(1f, 0.98f, 0.9f), disc * (1f - cloud * 0.8f));
        return new Vector4(Vector3.Clamp(sky, Vector3.Zero, Vector3.One), 1f);
    }

    public static Vector4 NightColor(Vector3 d, float u, float v)
    {
        float up = Math.Clamp(d.Y, 0f, 1f);
        var sky = Vector3.Lerp(NightHorizon, NightZenith, MathF.Pow(up, 0.45f));
        // The town's sodium glow low on the horizon.
        sky += new Vector3(0.12f, 0.07f, 0.03f) * (1f - Smooth(0f, 0.18f, MathF.Abs(d.Y)));
        if (d.Y < 0f) sky = Vector3.Lerp(sky, new Vector3(0.05f, 0.05f, 0.06f), Smooth(0f, 0.2f, -d.Y));
        // A faint band of the galaxy; the stars themselves are drawn as points over the sky.
        float band = MathF.Exp(-MathF.Pow((d.X * 0.8f + d.Y * 0.6f - d.Z * 0.3f) * 3f, 2f)) * Smooth(0.05f, 0.4f, d.Y);
        sky += new Vector3(0.025f, 0.028f, 0.04f) * band * (0.5f + TileNoise.Value(u * 64f, v * 32f, 64, 603));
        float cos = Vector3.Dot(d, TowardsMoon);
        float moon = Smooth(0.9994f, 0.9997f, cos);
        sky += new Vector3(0.12f, 0.13f, 0.18f) * MathF.Pow(Math.Max(cos, 0f), 60f);
        sky = Vector3.Lerp(sky, new Vector3(0.92f, 0.93f, 0.86f), moon);
        float cloud = Clouds(d, 777) * 0.5f;
        sky = Vector3.Lerp(sky, new Vector3(0.09f, 0.09f, 0.12f), cloud);
        return new Vector4(Vector3.Clamp(sky, Vector3.Zero, Vector3.One), 1f);
    }
}
