using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>The surfaces the game paints its places with.</summary>
public enum WorldTexture
{
    Asphalt,
    Concrete,
    Paving,
    Grass,
    Gravel,
    Brick,
    Metal,
    Water,
    Kerb,
    Paint,
    Foliage,
    Glow,
    /// <summary>The light of an under-body neon on the ground: strong along the car's outline, fading outwards.</summary>
    NeonGlow,
    SkyDay,
    SkyNight,
}

/// <summary>
/// The game's own surface textures: asphalt with grain and wear, concrete slabs, paving, grass, gravel, brick,
/// metal cladding, water, kerb stones, worn paint, leaves, the bay's glow and the day and night skies. Each is
/// made once per run from a fixed recipe (the same picture every time) and kept in the data folder's texture
/// cache, so a later start reads it back. The textures tile; <see cref="TileMetres"/> says how much ground one
/// repeat covers, for meshes that map them in metres.
/// </summary>
public static class WorldTextures
{
    /// <summary>Bumped whenever a recipe changes, so old cache files are made again.</summary>
    public const int RecipeVersion = 8;

    private static readonly object Gate = new();
    private static readonly Dictionary<WorldTexture, Texture2D> Made = new();

    /// <summary>How many metres one repeat of the texture covers.</summary>
    public static float TileMetres(WorldTexture kind) => kind switch
    {
        WorldTexture.Asphalt => 6f,
        WorldTexture.Concrete => 4f,
        WorldTexture.Paving => 2f,
        WorldTexture.Grass => 4f,
        WorldTexture.Gravel => 2f,
        WorldTexture.Brick => 2f,
        WorldTexture.Metal => 2f,
        WorldTexture.Water => 8f,
        WorldTexture.Kerb => 1f,
        WorldTexture.Paint => 2f,
        WorldTexture.Foliage => 2f,
        _ => 1f,
    };

    /// <summary>The size in pixels of a texture.</summary>
    public static (int Width, int Height) SizeOf(WorldTexture kind) => kind switch
    {
        WorldTexture.SkyDay or WorldTexture.SkyNight => (512, 256),
        WorldTexture.Metal or WorldTexture.Kerb or WorldTexture.Paint or WorldTexture.Foliage => (128, 128),
        WorldTexture.Glow or WorldTexture.NeonGlow => (64, 64),
        _ => (256, 256),
    };

    /// <summary>
    /// The texture of that kind, shared by everything that shows it. The first call in a run reads it from the
    /// current engine's data folder (or makes it and stores it there).
    /// </summary>
    public static Texture2D Get(WorldTexture kind)
    {
        lock (Gate)
        {
            if (Made.TryGetValue(kind, out var t)) return t;
            var (w, h) = SizeOf(kind);
            var engine = Engine.Current;
            string folder = engine is null || string.IsNullOrEmpty(engine.DataFolder) ? "" : Path.Combine(engine.DataFolder, TextureCache.FolderName);
            bool readOnly = engine is null || engine.Preferences.IsReadOnly;
            var pixels = TextureCache.GetOrMake(folder, kind.ToString(), RecipeVersion, w, h, () => Make(kind), readOnly, out var origin);
            if (origin != TextureOrigin.Cache && folder.Length > 0) Log.Debug("Texture {0} made ({1})", kind, origin);
            t = new Texture2D(w, h, pixels) { Name = kind.ToString() };
            Made[kind] = t;
            return t;
        }
    }

    /// <summary>Forgets the textures made in this run, so the next <see cref="Get"/> goes to the cache again.</summary>
    public static void ForgetMade()
    {
        lock (Gate) Made.Clear();
    }

    /// <summary>Makes the pixels of a texture from its recipe (RGBA, top row first).</summary>
    public static byte[] Make(WorldTexture kind)
    {
        var (w, h) = SizeOf(kind);
        var px = new byte[w * h * 4];
        Func<float, float, Vector4> recipe = kind switch
        {
            WorldTexture.Asphalt => Asphalt,
            WorldTexture.Concrete => Concrete,
            WorldTexture.Paving => Paving,
            WorldTexture.Grass => Grass,
            WorldTexture.Gravel => Gravel,
            WorldTexture.Brick => Brick,
            WorldTexture.Metal => Metal,
            WorldTexture.Water => Water,
            WorldTexture.Kerb => Kerb,
            WorldTexture.Paint => Paint,
            WorldTexture.Foliage => Foliage,
            WorldTexture.Glow => Glow,
            WorldTexture.NeonGlow => NeonGlow,
            WorldTexture.SkyDay => (u, v) => WorldSky.DayColor(WorldSky.Direction(u, v)),
            WorldTexture.SkyNight => (u, v) => WorldSky.NightColor(WorldSky.Direction(u, v), u, v),
            _ => (_, _) => Vector4.One,
        };
        for (int y = 0; y < h; y++)
        {
            // Row 0 is the top of the picture, which meshes see at v = 1.
            float v = 1f - (y + 0.5f) / h;
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w;
                var c = recipe(u, v);
                int i = (y * w + x) * 4;
                px[i] = ToByte(c.X);
                px[i + 1] = ToByte(c.Y);
                px[i + 2] = ToByte(c.Z);
                px[i + 3] = ToByte(c.W);
            }
        }
        return px;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static Vector4 Rgb(float r, float g, float b) => new(r, g, b, 1f);

    private static Vector4 Grey(float l) => new(l, l, l, 1f);

    private static float Smooth(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    // Dark grey with fine grain, light stones in it, faint worn patches and a few darker oil stains.
    private static Vector4 Asphalt(float u, float v)
    {
        float grain = TileNoise.Value(u * 256f, v * 256f, 256, 11) - 0.5f;
        float fine = TileNoise.Fractal(u, v, 64, 2, 12) - 0.5f;
        float wear = TileNoise.Fractal(u, v, 4, 3, 13) - 0.5f;
        float stain = Smooth(0.72f, 0.85f, TileNoise.Fractal(u, v, 6, 2, 14));
        var (d, id) = TileNoise.Cells(u, v, 64, 15);
        float stone = id > 0.8f && d < 0.3f ? (id - 0.8f) * 0.5f : 0f;
        float l = 0.3f + grain * 0.06f + fine * 0.05f + wear * 0.03f - stain * 0.03f + stone;
        return Rgb(l, l * 1.01f, l * 1.04f);
    }

    // Pale slabs with a joint at the edge of the tile, mottled, with small pores.
    private static Vector4 Concrete(float u, float v)
    {
        float mottle = TileNoise.Fractal(u, v, 4, 4, 21) - 0.5f;
        float pores = TileNoise.Value(u * 256f, v * 256f, 256, 22) > 0.93f ? -0.12f : 0f;
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v));
        float joint = edge < 0.004f ? -0.25f : 0f;
        float l = 0.66f + mottle * 0.14f + pores + joint;
        return Rgb(l, l * 0.99f, l * 0.96f);
    }

    // Square slabs of 0.5 m, each a shade of its own, with dark joints.
    private static Vector4 Paving(float u, float v)
    {
        const int n = 4;
        float x = u * n, y = v * n;
        int cx = (int)x, cy = (int)y;
        float fx = x - cx, fy = y - cy;
        float edge = MathF.Min(MathF.Min(fx, 1f - fx), MathF.Min(fy, 1f - fy));
        float shade = TileNoise.Hash(cx, cy, 31) * 0.12f;
        float grain = TileNoise.Fractal(u, v, 32, 2, 32) - 0.5f;
        float l = edge < 0.025f ? 0.42f : 0.7f + shade + grain * 0.1f;
        return Rgb(l, l * 0.98f, l * 0.95f);
    }

    private static Vector4 Grass(float u, float v)
    {
        float patches = TileNoise.Fractal(u, v, 4, 3, 41);
        float blades = TileNoise.Value(u * 128f, v * 256f, 128, 42);
        float dry = Smooth(0.6f, 0.8f, TileNoise.Fractal(u, v, 8, 2, 43));
        float g = 0.42f + patches * 0.25f + (blades - 0.5f) * 0.22f;
        return Rgb(g * (0.48f + dry * 0.35f), g, g * 0.32f);
    }

    // Rounded stones of many greys and browns with dark gaps between.
    private static Vector4 Gravel(float u, float v)
    {
        var (d, id) = TileNoise.Cells(u, v, 28, 51);
        var (d2, _) = TileNoise.Cells(u, v, 56, 52);
        float stone = 1f - Smooth(0.35f, 0.62f, MathF.Min(d, d2 * 1.1f));
        float tone = 0.45f + id * 0.35f;
        float l = 0.18f + stone * tone;
        return Rgb(l * 1.04f, l, l * (0.86f + id * 0.1f));
    }

    // Running bond: 8 bricks across and 26 courses per repeat, each brick a shade of its own, light mortar.
    private static Vector4 Brick(float u, float v)
    {
        const int across = 8, courses = 26;
        float y = v * courses;
        int row = (int)y;
        float x = u * across + (row % 2 == 0 ? 0f : 0.5f);
        int col = (int)MathF.Floor(x);
        float fx = x - col, fy = y - row;
        bool mortar = fx < 0.04f || fy < 0.14f;
        float grain = TileNoise.Fractal(u, v, 32, 2, 62) - 0.5f;
        if (mortar) return Grey(0.72f + grain * 0.1f);
        float shade = TileNoise.Hash(((col % across) + across) % across, row, 61);
        float l = 0.8f + shade * 0.3f + grain * 0.15f;
        return Rgb(0.62f * l, 0.3f * l, 0.22f * l);
    }

    // Trapezoid ribs of cladding running up the sheet, with faint streaks.
    private static Vector4 Metal(float u, float v)
    {
        float rib = u * 10f - MathF.Floor(u * 10f);
        float shade = rib < 0.15f ? 0.82f : rib < 0.45f ? 1f : rib < 0.6f ? 0.7f : 0.9f;
        float streak = TileNoise.Value(u * 64f, v * 4f, 64, 4, 71) - 0.5f;
        float l = shade * (0.85f + streak * 0.12f);
        return Grey(l);
    }

    private static Vector4 Water(float u, float v)
    {
        float w1 = TileNoise.Fractal(u, v, 8, 4, 81);
        float w2 = TileNoise.Fractal(u + 0.37f, v * 1f, 16, 3, 82);
        float crest = Smooth(0.62f, 0.75f, w1 * 0.6f + w2 * 0.4f);
        float l = 0.75f + (w1 - 0.5f) * 0.3f;
        return Rgb(l * 0.55f + crest * 0.35f, l * 0.8f + crest * 0.3f, l * 0.95f + crest * 0.2f);
    }

    // A kerb stone a metre long: pale concrete, darker at the joint and the worn arris.
    private static Vector4 Kerb(float u, float v)
    {
        float mottle = TileNoise.Fractal(u, v, 4, 3, 91) - 0.5f;
        float joint = u < 0.012f || u > 0.988f ? -0.3f : 0f;
        float arris = v > 0.93f ? -0.06f : 0f;
        float l = 0.82f + mottle * 0.14f + joint + arris;
        return Grey(l);
    }

    // Road paint worn through in places.
    private static Vector4 Paint(float u, float v)
    {
        float wear = TileNoise.Fractal(u, v, 8, 4, 101);
        float l = wear > 0.68f ? 0.62f : 0.96f - (wear > 0.6f ? 0.12f : 0f);
        return Grey(l);
    }

    private static Vector4 Foliage(float u, float v)
    {
        var (d, id) = TileNoise.Cells(u, v, 24, 111);
        float leaf = 1f - Smooth(0.2f, 0.55f, d);
        float shade = TileNoise.Fractal(u, v, 4, 2, 112);
        float g = 0.35f + leaf * (0.35f + id * 0.3f) * (0.6f + shade * 0.5f);
        return Rgb(g * 0.55f, g, g * 0.35f);
    }

    // The middle half of the picture is the car's footprint: lit more towards its edges (the tubes run along the
    // sills), then the light falls off to nothing at the rim.
    private static Vector4 NeonGlow(float u, float v)
    {
        float x = MathF.Abs(u - 0.5f), z = MathF.Abs(v - 0.5f);
        float dx = MathF.Max(0f, x - 0.25f) / 0.25f, dz = MathF.Max(0f, z - 0.25f) / 0.25f;
        float outside = MathF.Sqrt(dx * dx + dz * dz);
        float a;
        if (outside <= 0f)
        {
            float e = MathF.Max(x, z) / 0.25f;
            a = 0.35f + 0.65f * e * e * e;
        }
        else a = MathF.Pow(1f - Math.Clamp(outside, 0f, 1f), 2.2f);
        return new Vector4(1f, 1f, 1f, a);
    }

    // A soft frame: full at the rim, fading towards the middle (alpha carries it, colour stays white).
    private static Vector4 Glow(float u, float v)
    {
        float edge = MathF.Min(MathF.Min(u, 1f - u), MathF.Min(v, 1f - v)) * 2f;
        float a = MathF.Pow(1f - Math.Clamp(edge, 0f, 1f), 2.2f);
        return new Vector4(1f, 1f, 1f, a);
    }
}
