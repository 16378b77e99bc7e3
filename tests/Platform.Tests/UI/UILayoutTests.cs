/*
 * Checks the rectangles that UILayout.ScreenRect computes from anchors, pivot, position and size
 * for a screen size passed in as an argument. Elements come from the rig with zero anchors and
 * pivot, and tests change those fields afterwards where another layout is needed.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Tests.UI;

public sealed class UILayoutTests : IDisposable
{
    private readonly UiRig rig = new();

    public void Dispose() => rig.Dispose();

    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(3840, 2160, 3f)]
    [InlineData(2560, 1080, 1.5f)]   // wide screens follow the height
    public void The_canvas_scales_with_the_screen_height(int w, int h, float scale)
    {
        // The scale is height / 720: 1080 / 720 = 1.5. At 2560x1080 the width alone would give 2,
        // so the last case tells the two apart.
        Assert.Equal(scale, rig.Canvas.ScaleFactorFor(new Vector2(w, h)), 3);
        var label = rig.Add<TextLabel>("Label", 10, 20, 300, 40);
        var r = UILayout.ScreenRect(label, new Vector2(w, h));
        Assert.Equal(new Rect(10 * scale, 20 * scale, 300 * scale, 40 * scale), r);
    }

    [Fact]
    public void Stretched_anchors_fill_the_parent_and_the_size_adds_to_the_span()
    {
        var panel = rig.Add<Panel>("Panel", 100, 100, 400, 200);
        var fill = rig.Add<Image>("Fill", 0, 0, 0, 0, panel.GameObject);
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        var screen = new Vector2(1280, 720);
        Assert.Equal(new Rect(100, 100, 400, 200), UILayout.ScreenRect(fill, screen));
        fill.Size = new Vector2(-20, -20);
        fill.Pivot = new Vector2(0.5f, 0.5f);
        // The anchors span the parent's 400x200, and a size of -20 shrinks that to 380x180. The
        // centred pivot splits the loss evenly, 10 on each side.
        Assert.Equal(new Rect(110, 110, 380, 180), UILayout.ScreenRect(fill, screen));
    }

    [Fact]
    public void A_top_right_anchor_keeps_an_element_in_the_corner_on_any_screen()
    {
        var e = rig.Add<Image>("Corner", -20, -20, 100, 50);
        e.AnchorMin = e.AnchorMax = Vector2.One;
        e.Pivot = Vector2.One;
        var r = UILayout.ScreenRect(e, new Vector2(1920, 1080));
        // The offset of -20 is in canvas units. At 1080 high the scale is 1.5, so the gap to the
        // corner is 30 pixels.
        Assert.Equal(1920 - 30, r.XMax, 3);
        Assert.Equal(1080 - 30, r.YMax, 3);
    }
}
