/*
 * Loads a regular and a bold face into raylib fonts, then measures and draws strings with them.
 * The constructor loads both faces, so the raylib window must already exist for their textures to
 * be created. Callers pick a face with Get and pass it to Measure and Draw, which both encode the
 * string into one shared buffer and set the same line spacing, so a measured size matches what is
 * drawn. Dispose unloads just the fonts that were loaded here.
 */
using System.Numerics;
using System.Text;
using Kerbly.Platform.Diagnostics;
using Raylib_cs;
using Color = Kerbly.Platform.Rendering.Color;

namespace Kerbly.Platform.Desktop.UI;

/// <summary>
/// The user interface's fonts (DejaVu Sans, regular and bold, shipped in Assets/Fonts), rasterised once at a large
/// size with mipmaps and trilinear filtering so they stay smooth from small labels to 4K headings. Text is handed
/// to raylib through a reused UTF-8 buffer, so drawing allocates nothing.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    public const int AtlasSize = 96;

    private readonly Font regular;
    private readonly Font bold;
    private readonly bool ownRegular, ownBold;
    /// <summary>
    /// Overwritten by each Measure and Draw call and replaced by a larger array when a string needs
    /// it; it does not shrink.
    /// </summary>
    private byte[] utf8 = new byte[1024];

    public FontLibrary()
    {
        (regular, ownRegular) = Load("DejaVuSans.ttf");
        (bold, ownBold) = Load("DejaVuSans-Bold.ttf");
    }

    /// <summary>Folder of the shipped fonts, next to the program.</summary>
    public static string FontFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>
    /// The flag in the result tells Dispose whether the font may be unloaded: raylib's built-in
    /// font belongs to raylib, so both fallbacks return false.
    /// </summary>
    private static (Font, bool) Load(string file)
    {
        string path = Path.Combine(FontFolder, file);
        if (!File.Exists(path))
        {
            Log.Warning("Font {0} is missing; using raylib's built-in font", path);
            return (Raylib.GetFontDefault(), false);
        }
        var codepoints = Codepoints();
        Font font;
        fixed (int* cp = codepoints)
        {
            // raylib expects a C string, hence the explicit zero at the end; both arrays stay
            // pinned while native code reads them.
            var bytes = Encoding.UTF8.GetBytes(path + "\0");
            fixed (byte* p = bytes) font = Raylib.LoadFontEx((sbyte*)p, AtlasSize, cp, codepoints.Length);
        }
        if (font.Texture.Id == 0)
        {
            Log.Warning("Font {0} could not be loaded; using raylib's built-in font", path);
            return (Raylib.GetFontDefault(), false);
        }
        // GenTextureMipmaps records the new mipmap count in the struct it is given, so the copy
        // must be stored back before the trilinear filter is set, as raylib checks that count.
        var tex = font.Texture;
        Raylib.GenTextureMipmaps(ref tex);
        font.Texture = tex;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    /// <summary>
    /// A character outside this list has no glyph in the atlas, so a new symbol in the interface
    /// needs its code added here.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);       // Latin-1 and Latin Extended-A
        for (int c = 0x391; c <= 0x3C9; c++) list.Add(c);  // Greek
        for (int c = 0x410; c <= 0x44F; c++) list.Add(c);  // Cyrillic
        list.AddRange(new[] { 0x401, 0x451, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x2605 });
        return list.ToArray();
    }

    public Font Get(bool boldFace) => boldFace ? bold : regular;

    private int EncodeInto(string text)
    {
        // Room for the worst case plus the terminating zero. 400 characters may need 1203 bytes,
        // so 1204 exceeds the first 1024 and the buffer doubles to 2048.
        int need = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (need > utf8.Length) utf8 = new byte[Math.Max(need, utf8.Length * 2)];
        int n = Encoding.UTF8.GetBytes(text, utf8);
        utf8[n] = 0;
        return n;
    }

    public Vector2 Measure(Font font, string text, float size)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        EncodeInto(text);
        // Line spacing is global state in raylib, so Draw must set the same value or multi-line
        // text would not fit its measured height.
        Raylib.SetTextLineSpacing((int)(size * 0.25f));
        fixed (byte* p = utf8) return Raylib.MeasureTextEx(font, (sbyte*)p, size, 0f);
    }

    public void Draw(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        EncodeInto(text);
        Raylib.SetTextLineSpacing((int)(size * 0.25f));
        var c = new Raylib_cs.Color(B(color.R), B(color.G), B(color.B), B(color.A));
        fixed (byte* p = utf8) Raylib.DrawTextEx(font, (sbyte*)p, topLeft, size, 0f, c);
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps: 0.5 gives 128, and 1.2 gives 255.
    /// </summary>
    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose()
    {
        if (ownRegular) Raylib.UnloadFont(regular);
        if (ownBold) Raylib.UnloadFont(bold);
    }
}
