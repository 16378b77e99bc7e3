/*
 * Draws the engine's UI elements with raylib once per call to Paint. For each canvas in sorted
 * order it collects the elements, turns each layout rectangle from y-up to raylib's y-down pixels
 * and hands it to the painter for that element's type. Lengths stored on elements, such as radii
 * and font sizes, are multiplied by the canvas scale, while rectangles already come in screen
 * pixels. An expanded dropdown is remembered during the walk and its list painted last, so that it
 * covers everything else.
 */
using System.Numerics;
using Kerbly.Platform.Desktop.Rendering;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Raylib_cs;
using Color = Kerbly.Platform.Rendering.Color;
using Image = Kerbly.Platform.UI.Image;
using Rectangle = Raylib_cs.Rectangle;

namespace Kerbly.Platform.Desktop.UI;

/// <summary>
/// Paints the canvases over the cameras, lowest sort order first, each element after its parent: panels, images
/// (colour, texture or sprite; horizontal, vertical and radial fills), text, buttons in their hover / pressed /
/// disabled looks, toggles, sliders and dropdowns (an open list on top of everything).
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly FontLibrary fonts;
    private readonly GpuResourceCache cache;
    private readonly List<Canvas> canvases = new();
    private readonly List<UIElement> elements = new(128);
    /// <summary>
    /// Set at the start of Paint: ToRaylib flips y with the height, and the image painter passes
    /// the frame number to its cache lookups. Neither may run before Paint has set them.
    /// </summary>
    private int screenH;
    private int frame;

    public UiPainter(FontLibrary fonts, GpuResourceCache cache)
    {
        this.fonts = fonts;
        this.cache = cache;
    }

    public void Paint(Engine engine, int screenW, int screenHeight, int frameNumber)
    {
        screenH = screenHeight;
        frame = frameNumber;
        var es = UIEventSystem.For(engine);
        es.SortedCanvases(canvases);
        var screen = new Vector2(screenW, screenHeight);
        // Holds one dropdown: if several are expanded, the last one in paint order gets its list
        // drawn. Its canvas scale is kept with it because the loop has moved on by then.
        Dropdown? open = null;
        float openScale = 1f;
        for (int c = 0; c < canvases.Count; c++)
        {
            var canvas = canvases[c];
            float scale = canvas.ScaleFactorFor(screen);
            UIEventSystem.CollectElements(canvas, elements);
            for (int i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (!e.IsShown) continue;
                var r = UILayout.ScreenRect(e, screen);
                // Empty rectangles stop here, which also keeps the radial fill from dividing by a
                // zero width or height.
                if (r.Width <= 0 || r.Height <= 0) continue;
                var rr = ToRaylib(r);
                switch (e)
                {
                    case Panel p: PaintPanel(p, rr, scale); break;
                    case Image img: PaintImage(img, rr, scale, RollOnCanvas(img, canvas)); break;
                    case TextLabel t:
                        if (t.ShadowColor.A > 0f)
                        {
                            // The offset is y-up while the rectangle is y-down, so y is
                            // subtracted. An offset of (2, -2) at scale 1.5 moves the shadow 3
                            // pixels right and 3 down. Its alpha is multiplied by the text's, so
                            // both fade together.
                            var off = t.ShadowOffset * scale;
                            var sr = new Rectangle(rr.X + off.X, rr.Y - off.Y, rr.Width, rr.Height);
                            PaintText(t.Text, t.FontSize * scale, t.ShadowColor with { A = t.ShadowColor.A * t.Color.A }, t.Alignment, t.Bold, sr);
                        }
                        PaintText(t.Text, t.FontSize * scale, t.Color, t.Alignment, t.Bold, rr);
                        break;
                    case Button b: PaintButton(b, rr, scale); break;
                    case Toggle tg: PaintToggle(tg, rr, scale); break;
                    case Slider s: PaintSlider(s, rr); break;
                    case Dropdown d:
                        PaintDropdown(d, rr, scale);
                        if (d.IsExpanded) { open = d; openScale = scale; }
                        break;
                }
            }
        }
        if (open is not null) PaintDropdownList(open, es, screen, openScale);
        // raylib only queues shapes; this sends the queued ones to the GPU before Paint returns.
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// The layout's top edge becomes raylib's y. On a 1080-pixel screen, a rectangle with Y 100 and
    /// height 50 has YMax 150 and lands at y 930.
    /// </summary>
    private Rectangle ToRaylib(Rect r) => new(r.X, screenH - r.YMax, r.Width, r.Height);

    private static Raylib_cs.Color C(Color c) => DesktopRenderer.ToRl(c);

    /// <summary>
    /// raylib takes roundness as a fraction of half the shorter side, not as pixels. A radius of 10
    /// on a 200 by 40 rectangle gives 20 / 40 = 0.5; from a radius of 20 upward it stays at 1, a
    /// full half circle.
    /// </summary>
    private static float Roundness(Rectangle r, float radius)
    {
        float m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : Math.Clamp(2f * radius / m, 0f, 1f);
    }

    private static void RoundedRect(Rectangle r, float radius, Color c)
    {
        if (c.A <= 0f) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(r, C(c));
        else Raylib.DrawRectangleRounded(r, Roundness(r, radius), 10, C(c));
    }

    private static void PaintPanel(Panel p, Rectangle r, float scale)
    {
        float radius = p.CornerRadius * scale;
        // A soft drop shadow lifts the panel off the scene.
        var shadow = new Rectangle(r.X + 3 * scale, r.Y + 5 * scale, r.Width, r.Height);
        // Scaled by the panel's alpha, so a panel that fades out takes its shadow with it.
        RoundedRect(shadow, radius, new Color(0, 0, 0, 0.25f * p.Color.A));
        RoundedRect(r, radius, p.Color);
        if (p.OutlineWidth > 0f && p.OutlineColor.A > 0f)
            Raylib.DrawRectangleRoundedLinesEx(r, Roundness(r, radius), 10, p.OutlineWidth * scale, C(p.OutlineColor));
    }

    /// <summary>
    /// How far the element's transform is turned about the screen's normal relative to its canvas, in degrees
    /// counterclockwise (needles turn their holder with a Z rotation).
    /// </summary>
    internal static float RollOnCanvas(UIElement e, Canvas canvas)
    {
        // Undoing the canvas rotation leaves the element's turn relative to the canvas, so a
        // canvas that is itself rotated adds no roll.
        var q = Quaternion.Inverse(canvas.Transform.Rotation) * e.Transform.Rotation;
        // An unturned element returns exactly 0, without rounding noise from the arctangent.
        if (MathF.Abs(q.X) + MathF.Abs(q.Y) + MathF.Abs(q.Z) < 1e-6f) return 0f;
        // The angle is read from where the turned X axis points: after a quarter turn about Z it
        // is (0, 1), which gives 90 degrees.
        var x = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(x.Y, x.X) * (180f / MathF.PI);
    }

    private void PaintImage(Image img, Rectangle r, float scale, float roll)
    {
        var color = img.Color;
        Raylib_cs.Texture2D tex = default;
        Rectangle src = default;
        bool textured = false;
        // The first usable source wins: render texture, then sprite, then plain texture. With none
        // of them, the image is a flat colour.
        if (img.RenderTexture is { } picture && picture)
        {
            // A camera picture: GPU rows bottom first, like an uploaded texture.
            tex = cache.RenderTarget(picture, frame).Texture;
            src = new Rectangle(0, 0, tex.Width, tex.Height);
            textured = true;
        }
        else if (img.Sprite is { } sprite && sprite)
        {
            tex = cache.Texture(sprite.Texture, frame);
            // For example, a 64-pixel-high sprite at the top (Y 0) of a 256-pixel texture starts
            // at GPU row 192.
            var sr = sprite.Rect;
            // GPU rows are bottom first: flip the sprite's top-down rectangle.
            src = new Rectangle(sr.X, tex.Height - sr.Y - sr.Height, sr.Width, sr.Height);
            textured = true;
        }
        else if (img.Texture is { } t && t)
        {
            tex = cache.Texture(t, frame);
            src = new Rectangle(0, 0, tex.Width, tex.Height);
            textured = true;
        }
        // A simple image ignores its fill amount; for the other kinds, zero or less draws nothing.
        float fill = img.Fill == ImageFill.Simple ? 1f : img.FillAmount;
        if (fill <= 0f) return;

        if (img.Fill == ImageFill.Radial)
        {
            if (!textured)
            {
                // raylib's default texture is a single white pixel, so the fan code can serve flat
                // colours too: white times the vertex colour is that colour. The size of 1 by 1
                // matters because texture coordinates are divided by it.
                tex = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1 };
                src = new Rectangle(0, 0, 1, 1);
            }
            PaintRadial(tex, src, r, fill, img.FillReversed, color);
            return;
        }

        var dest = r;
        if (img.Fill == ImageFill.Horizontal)
        {
            // At fill 0.25 a 200-pixel-wide image keeps 50 pixels, at the left edge, or starting
            // 150 pixels in when reversed.
            float w = r.Width * fill;
            dest = img.FillReversed ? new Rectangle(r.X + r.Width - w, r.Y, w, r.Height) : new Rectangle(r.X, r.Y, w, r.Height);
            if (textured)
            {
                // The source is cut by the same fraction as the destination, so the picture is
                // uncovered at a constant size instead of being squeezed.
                float sw = src.Width * fill;
                src = img.FillReversed ? new Rectangle(src.X + src.Width - sw, src.Y, sw, src.Height) : new Rectangle(src.X, src.Y, sw, src.Height);
            }
        }
        else if (img.Fill == ImageFill.Vertical)
        {
            float h = r.Height * fill;
            // Bottom-up on screen (raylib y grows downward).
            dest = img.FillReversed ? new Rectangle(r.X, r.Y, r.Width, h) : new Rectangle(r.X, r.Y + r.Height - h, r.Width, h);
            if (textured)
            {
                // Source rows run bottom first, so the bottom part of the picture starts at src.Y
                // and the top part, used when reversed, ends at src.Y + src.Height.
                float sh = src.Height * fill;
                src = img.FillReversed ? new Rectangle(src.X, src.Y + src.Height - sh, src.Width, sh) : new Rectangle(src.X, src.Y, src.Width, sh);
            }
        }

        // A turned image turns about its pivot (raylib turns clockwise on a y-down screen).
        var origin = Vector2.Zero;
        // raylib places the origin point of the rectangle at its x and y, so the position becomes
        // the pivot and the origin the pivot's offset within the drawn part. The pivot is taken
        // from the full rectangle, so a partly filled image still turns about the same point.
        // Smaller rolls are zeroed, which lets an untextured image keep its rounded corners.
        if (MathF.Abs(roll) > 0.01f)
        {
            var pivot = new Vector2(r.X + img.Pivot.X * r.Width, r.Y + (1f - img.Pivot.Y) * r.Height);
            origin = pivot - new Vector2(dest.X, dest.Y);
            dest = new Rectangle(pivot.X, pivot.Y, dest.Width, dest.Height);
        }
        else roll = 0f;

        if (textured)
        {
            // Negative source height: the texture's first GPU row is the picture's bottom.
            var flippedSrc = img.Mirrored
                ? new Rectangle(src.X + src.Width, src.Y + src.Height, -src.Width, -src.Height)
                : new Rectangle(src.X, src.Y + src.Height, src.Width, -src.Height);
            Raylib.DrawTexturePro(tex, flippedSrc, dest, origin, -roll, C(color));
        }
        else if (roll != 0f) { if (color.A > 0f) Raylib.DrawRectanglePro(dest, origin, -roll, C(color)); }
        else RoundedRect(dest, img.CornerRadius * scale, color);
    }

    /// <summary>
    /// A radial fill over the whole rectangle: a fan from the centre, starting at the top and turning clockwise
    /// (anticlockwise when reversed), with the texture mapped as the unfilled image would show it.
    /// </summary>
    private static void PaintRadial(Raylib_cs.Texture2D tex, Rectangle src, Rectangle r, float fill, bool reversed, Color color)
    {
        const int FullTurnSegments = 96;
        // The step count grows with the fill, so the arc keeps about the same fineness: 0.25 uses
        // 24 triangles, a full turn 96, and a sliver at least one.
        int segments = Math.Max(1, (int)MathF.Ceiling(FullTurnSegments * fill));
        float sweep = MathF.PI * 2f * fill * (reversed ? -1f : 1f);
        var c = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        // Culling is GL state that applies when a batch is sent, not when vertices are queued.
        // Earlier shapes are therefore flushed before it changes, and the fan is flushed before it
        // is restored. It must be off because a reversed fan winds the other way and would
        // otherwise vanish.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.SetTexture(tex.Id); // after Begin: a new triangle batch starts with the default texture
        var prev = Rim(0f);
        // Each triangle shares its first rim point with the previous one's last, so the fan has no
        // gaps.
        for (int i = 1; i <= segments; i++)
        {
            var next = Rim(sweep * i / segments);
            Vertex(c);
            Vertex(prev);
            Vertex(next);
            prev = next;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();

        Vector2 Rim(float angle)
        {
            // From the top, clockwise on screen (y grows downward), out to the rectangle's edge.
            var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
            // Distance along d to the vertical and to the horizontal edges; the nearer one is
            // where the ray leaves the rectangle. For a 200 by 100 rectangle, angle 0 gives 50,
            // the middle of the top edge, and a quarter turn gives 100. A ray parallel to an edge
            // pair gets MaxValue, so the other pair decides.
            float tx = MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue;
            float ty = MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue;
            return c + d * MathF.Min(tx, ty);
        }

        void Vertex(Vector2 p)
        {
            // The position within the full rectangle sets the texture coordinate, so the picture
            // stays still while the fill sweeps over it.
            float u = (p.X - r.X) / r.Width, v = (p.Y - r.Y) / r.Height;
            // GPU rows are bottom first, so the picture's top (v = 0 on screen) is the source rectangle's far end.
            float tu = (src.X + u * src.Width) / tex.Width;
            float tv = (src.Y + (1f - v) * src.Height) / tex.Height;
            // rlgl stamps the current colour and texture coordinate onto a vertex when it is
            // issued, so both must be set before Vertex2f.
            Rlgl.Color4ub(B(color.R), B(color.G), B(color.B), B(color.A));
            Rlgl.TexCoord2f(tu, tv);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// Fractions are y-up, so 1 means the top, and PaintText inverts y for raylib. The default arm
    /// covers the lower right corner and any value without an arm of its own.
    /// </summary>
    internal static Vector2 AnchorFraction(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0f, 1f),
        TextAnchor.UpperCenter => new(0.5f, 1f),
        TextAnchor.UpperRight => new(1f, 1f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 0f),
        TextAnchor.LowerCenter => new(0.5f, 0f),
        _ => new(1f, 0f),
    };

    private void PaintText(string text, float size, Color color, TextAnchor anchor, bool bold, Rectangle r)
    {
        // Invisible text is dropped before it costs any encoding or measuring.
        if (string.IsNullOrEmpty(text) || size < 1f || color.A <= 0f) return;
        var font = fonts.Get(bold);
        var m = fonts.Measure(font, text, size);
        var a = AnchorFraction(anchor);
        // The anchor shares out the space left over: an 80-pixel text centred in a 200-pixel
        // rectangle at x 10 starts at 10 + 120 * 0.5 = 70. Text wider than the rectangle makes
        // that space negative and spills over, as nothing clips it here.
        float x = r.X + (r.Width - m.X) * a.X;
        float y = r.Y + (r.Height - m.Y) * (1f - a.Y);
        // Whole pixels keep glyphs from being smeared between neighbouring ones.
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        fonts.Draw(font, text, pos, size, color);
    }

    private static void PaintButton(Button b, Rectangle r, float scale)
    {
        float radius = b.CornerRadius * scale;
        // The order of the tests matters: a disabled swatch is only dimmed, and the pointer's ring
        // replaces the selection ring while it is shown.
        if (b.KeepsColor)
        {
            // A swatch's own image shows its colour; the pointer only rings it (a thicker ring while pressed), and
            // the choice in force wears the accent ring.
            if (!b.Interactable) RoundedRect(r, radius, new Color(0f, 0f, 0f, 0.45f));
            else if (b.IsHovered || b.IsPressed) Ring(r, radius, (b.IsPressed ? 4f : 2.5f) * scale, 2f * scale, Color.White);
            else if (b.Selected) Ring(r, radius, 3f * scale, 2f * scale, b.SelectedColor);
            return;
        }
        var c = b.CurrentColor;
        var shade = new Color(c.R * 0.6f, c.G * 0.6f, c.B * 0.6f, c.A);
        float lift = b.IsPressed ? 1f * scale : 3f * scale;
        // The darker copy shows as an edge below the face. At scale 1 it peeks out 3 pixels; when
        // pressed, both sit 1 pixel down, so the face covers it and the button looks pushed in.
        RoundedRect(new Rectangle(r.X, r.Y + lift, r.Width, r.Height), radius, shade);
        RoundedRect(new Rectangle(r.X, r.Y + (b.IsPressed ? lift : 0), r.Width, r.Height), radius, c);
        if (b.Selected) Ring(r, radius, 3f * scale, 0f, b.SelectedColor);
    }

    /// <summary>A rounded outline <paramref name="gap"/> outside <paramref name="r"/>.</summary>
    private static void Ring(Rectangle r, float radius, float width, float gap, Color color)
    {
        // Grows by gap plus width on each side: with width 3 and gap 2, a 100 by 40 rectangle
        // becomes 110 by 50, shifted 5 pixels up and left. Roundness is worked out from the grown
        // size.
        var ring = new Rectangle(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        Raylib.DrawRectangleRoundedLinesEx(ring, Roundness(ring, radius + width), 10, width, C(color));
    }

    private static void PaintToggle(Toggle t, Rectangle r, float scale)
    {
        // The box is a square of the shorter side, at the left edge and centred vertically.
        float side = MathF.Min(r.Height, r.Width);
        var box = new Rectangle(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        var bc = t.BoxColor;
        if (t.IsHovered && t.Interactable) bc = Color.Lerp(bc, Color.White, 0.4f);
        if (!t.Interactable) bc = bc with { A = bc.A * 0.5f };
        RoundedRect(new Rectangle(box.X, box.Y + 2 * scale, box.Width, box.Height), side * 0.2f, new Color(0, 0, 0, 0.3f));
        RoundedRect(box, side * 0.2f, bc);
        if (!t.IsOn) return;
        float th = MathF.Max(2f, side * 0.14f);
        // The tick's points are fractions of the box, so it scales with it: in a 40-pixel box the
        // bend lies 16.8 pixels in and 28.8 down.
        var a = new Vector2(box.X + side * 0.22f, box.Y + side * 0.52f);
        var b = new Vector2(box.X + side * 0.42f, box.Y + side * 0.72f);
        var c = new Vector2(box.X + side * 0.80f, box.Y + side * 0.28f);
        Raylib.DrawLineEx(a, b, th, C(t.CheckColor));
        Raylib.DrawLineEx(b, c, th, C(t.CheckColor));
        // A dot as wide as the strokes closes the notch where their square ends meet.
        Raylib.DrawCircleV(b, th * 0.5f, C(t.CheckColor));
    }

    private static void PaintSlider(Slider s, Rectangle r)
    {
        // Clamped so that a value outside its range cannot push the fill or handle past the
        // track's ends.
        float v = Math.Clamp(s.NormalizedValue, 0f, 1f);
        if (s.Vertical)
        {
            float tw = r.Width * 0.35f;
            var track = new Rectangle(r.X + (r.Width - tw) * 0.5f, r.Y, tw, r.Height);
            Raylib.DrawRectangleRounded(track, 1f, 8, C(s.TrackColor));
            // The fill grows upward: at 0.25 on a 100-pixel track it is 25 pixels high and starts
            // 75 below the top, where the handle is centred too.
            float fh = r.Height * v;
            Raylib.DrawRectangleRounded(new Rectangle(track.X, r.Y + r.Height - fh, tw, fh), 1f, 8, C(s.FillColor));
            Raylib.DrawCircleV(new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height - fh), r.Width * 0.5f, C(s.HandleColor));
            return;
        }
        float th = r.Height * 0.35f;
        var tr = new Rectangle(r.X, r.Y + (r.Height - th) * 0.5f, r.Width, th);
        Raylib.DrawRectangleRounded(tr, 1f, 8, C(s.TrackColor));
        float fw = r.Width * v;
        if (fw > 0.5f) Raylib.DrawRectangleRounded(new Rectangle(tr.X, tr.Y, fw, th), 1f, 8, C(s.FillColor));
        // The handle's centre runs the full width, so at either end half of the circle reaches
        // beyond the rectangle.
        var hc = new Vector2(r.X + fw, r.Y + r.Height * 0.5f);
        Raylib.DrawCircleV(hc + new Vector2(0, 2), r.Height * 0.5f, new Raylib_cs.Color(0, 0, 0, 70));
        Raylib.DrawCircleV(hc, r.Height * 0.5f, C(s.HandleColor));
    }

    private void PaintDropdown(Dropdown d, Rectangle r, float scale)
    {
        RoundedRect(r, d.CornerRadius * scale, d.BackgroundColor);
        // Of the 40 units taken off the width, 10 are the left margin and 30 keep the caption
        // clear of the arrow.
        var textRect = new Rectangle(r.X + 10 * scale, r.Y, r.Width - 40 * scale, r.Height);
        PaintText(d.CaptionText, d.FontSize * scale, d.TextColor, TextAnchor.MiddleLeft, false, textRect);
        float s = r.Height * 0.18f;
        var c = new Vector2(r.X + r.Width - 18 * scale, r.Y + r.Height * 0.5f);
        var tc = C(d.TextColor);
        // raylib draws only triangles whose corners run counterclockwise on screen, so the up and
        // down arrows list their corners in different orders.
        if (d.IsExpanded) Raylib.DrawTriangle(new Vector2(c.X - s, c.Y + s * 0.5f), new Vector2(c.X + s, c.Y + s * 0.5f), new Vector2(c.X, c.Y - s * 0.6f), tc);
        else Raylib.DrawTriangle(new Vector2(c.X - s, c.Y - s * 0.5f), new Vector2(c.X, c.Y + s * 0.6f), new Vector2(c.X + s, c.Y - s * 0.5f), tc);
    }

    private void PaintDropdownList(Dropdown d, UIEventSystem es, Vector2 screen, float scale)
    {
        var sr = UILayout.ScreenRect(d, screen);
        // The list rectangle and the hit test both work in y-up layout coordinates, as the pointer
        // position does; only the drawing uses the converted copy.
        var list = d.ListRect(sr);
        var lr = ToRaylib(list);
        RoundedRect(new Rectangle(lr.X + 3 * scale, lr.Y + 5 * scale, lr.Width, lr.Height), d.CornerRadius * scale, new Color(0, 0, 0, 0.3f));
        RoundedRect(lr, d.CornerRadius * scale, d.BackgroundColor);
        // Stays -1, which matches no row, when there is no mouse pointer.
        int hover = -1;
        if (es.GetPointer(UIEventSystem.MousePointerId) is { } mouse) hover = d.OptionAt(mouse.Position, sr);
        for (int i = 0; i < d.Options.Count; i++)
        {
            // Each row is as tall as the closed control, counted down from the list's top: with a
            // height of 30, option 2 starts 60 pixels down.
            var row = new Rectangle(lr.X, lr.Y + i * sr.Height, lr.Width, sr.Height);
            bool chosen = i == d.Value;
            // The hover tint takes precedence over the fainter one of the chosen row, which can
            // still be told apart by its bold text.
            if (i == hover) RoundedRect(row, d.CornerRadius * scale, d.HighlightColor.WithAlpha(0.35f));
            else if (chosen) RoundedRect(row, d.CornerRadius * scale, d.HighlightColor.WithAlpha(0.15f));
            PaintText(d.Options[i], d.FontSize * scale, d.TextColor, TextAnchor.MiddleLeft, chosen,
                new Rectangle(row.X + 10 * scale, row.Y, row.Width - 20 * scale, row.Height));
        }
    }

    /// <summary>
    /// The fonts and the cache are handed in through the constructor and are not released here.
    /// </summary>
    public void Dispose() { }
}
