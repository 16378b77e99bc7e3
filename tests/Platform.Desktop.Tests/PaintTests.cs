/*
 * Draws images, sprites, a textured mesh and a needle on a fresh stage, takes one picture per case
 * and reads small blocks of pixels to see which way round things landed. The image tests share a
 * helper that places a red square at a fixed spot on the canvas, and its position constants are
 * also used to find the probes. Canvas positions count up from the bottom while pictures count
 * down from the top, so the image probes are flipped with the window height of 720. The needle
 * test builds its own canvas and measures from the screen's centre.
 */
using System.Numerics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Image = Kerbly.Platform.UI.Image;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>Fills and pictures land the right way round, on the canvas and on meshes.</summary>
[Collection(WindowCollection.Name)]
public sealed class PaintTests(WindowFixture window)
{
    // Image at x 400..800, y 200..600 (screen pixels from the bottom); probes in top-left pixel coordinates.
    private const int Left = 400, Bottom = 200, Size = 400;

    /// <summary>
    /// Each row names the probes that must be red and those that must not. A radial fill starts at
    /// twelve o'clock and runs clockwise, so its first quarter is the top right; reversed, it is
    /// the top left.
    /// </summary>
    [WindowTheory]
    [InlineData(ImageFill.Horizontal, false, "left", "right")]
    [InlineData(ImageFill.Horizontal, true, "right", "left")]
    [InlineData(ImageFill.Vertical, false, "bottom", "top")]
    [InlineData(ImageFill.Vertical, true, "top", "bottom")]
    [InlineData(ImageFill.Radial, false, "top-right", "top-left,bottom-right,bottom-left")]
    [InlineData(ImageFill.Radial, true, "top-left", "top-right,bottom-right,bottom-left")]
    public void A_partly_filled_image_covers_the_side_it_grows_from(ImageFill fill, bool reversed, string filled, string empty)
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            stage.TopDownCamera();
            var image = AddImage(stage);
            image.Fill = fill;
            image.FillReversed = reversed;
            // A quarter turn covers exactly one of the four corner probes, while half a linear
            // fill separates the two probes on its axis.
            image.FillAmount = fill == ImageFill.Radial ? 0.25f : 0.5f;
            var pic = stage.Shot();

            // Probes a quarter of the image in from each side (x from the left, y from the bottom of the image).
            var probes = new Dictionary<string, (int X, int Y)>
            {
                // The corner probes lie 60 px from the centre (200, 200) both ways, well inside
                // their quadrants and away from the edges of a radial fill.
                ["left"] = (100, 200), ["right"] = (300, 200), ["bottom"] = (200, 100), ["top"] = (200, 300),
                ["top-right"] = (260, 260), ["top-left"] = (140, 260), ["bottom-right"] = (260, 140), ["bottom-left"] = (140, 140),
            };
            foreach (var name in filled.Split(',')) Assert.True(Filled(name), $"{fill} reversed={reversed}: {name} should be filled");
            foreach (var name in empty.Split(',')) Assert.False(Filled(name), $"{fill} reversed={reversed}: {name} should be empty");

            bool Filled(string name)
            {
                var (x, y) = probes[name];
                // Flips y and centres a 6 by 6 block on the probe. For "left" (100, 200) the block
                // starts at x 400 + 100 - 3 = 497 and y 720 - 200 - 200 - 3 = 317.
                var c = pic.Mean(Left + x - 3, 720 - Bottom - y - 3, 6, 6);
                // Low green is asked for as well as high red, so a white or yellow surface does
                // not pass as the image's red.
                return c.R > 200 && c.G < 80;
            }
        });
    }

    [WindowFact]
    public void A_sprite_shows_its_texture_upright_on_the_canvas_and_on_a_mesh()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            var cam = stage.TopDownCamera(20f);
            // Rows are stored top first: the top half red, the bottom half blue.
            var tex = new Texture2D(8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    tex.SetPixel(x, y, y < 4 ? new Color(1, 0, 0) : new Color(0, 0, 1));
            tex.Apply();
            var image = AddImage(stage);
            // The helper leaves the image red; white lets the texture's own red and blue reach the
            // probes.
            image.Color = Color.White;
            image.Sprite = Sprite.Create(tex);
            // On the ground quad, +Z (the top of the screen) is the texture's top (UV v = 1).
            var quad = Stage.Ground(8);
            stage.Mesh("Quad", quad, new Material("Unlit/Texture") { MainTexture = tex }, new Vector3(-10, 0, 0));
            var pic = stage.Shot();

            // 350 of the image's 400 px up is near its top edge, which is row 720 - 200 - 350 =
            // 170 of the picture; the lower probe lands on row 470.
            var top = pic.Mean(Left + 200, 720 - Bottom - 350, 6, 6);
            var bottom = pic.Mean(Left + 200, 720 - Bottom - 50, 6, 6);
            Assert.True(top.R > 200 && top.B < 60, $"sprite top should be red: {top}");
            Assert.True(bottom.B > 200 && bottom.R < 60, $"sprite bottom should be blue: {bottom}");

            // The mesh is probed 3 units either side of its centre along Z, through the camera's
            // own projection, so no pixel positions are fixed here.
            var meshTop = Stage.Pixel(cam, new Vector3(-10, 0, 3));
            var meshBottom = Stage.Pixel(cam, new Vector3(-10, 0, -3));
            var mt = pic.Mean(meshTop.X - 2, meshTop.Y - 2, 4, 4);
            var mb = pic.Mean(meshBottom.X - 2, meshBottom.Y - 2, 4, 4);
            Assert.True(mt.R > 200 && mt.B < 60, $"mesh far side should be red: {mt}");
            Assert.True(mb.B > 200 && mb.R < 60, $"mesh near side should be blue: {mb}");
        });
    }

    [WindowFact]
    public void A_textured_radial_fill_shows_the_picture_where_it_is_filled_and_nothing_elsewhere()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            stage.TopDownCamera();
            var tex = new Texture2D(8, 8);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 8; x++)
                    tex.SetPixel(x, y, y < 4 ? new Color(1, 0, 0) : new Color(0, 0, 1));
            tex.Apply();
            var image = AddImage(stage);
            image.Color = Color.White;
            image.Texture = tex;
            image.Fill = ImageFill.Radial;
            image.FillAmount = 0.5f; // clockwise from the top: the right half
            var pic = stage.Shot();

            // Two probes on the filled side show that the picture keeps its top and bottom under a
            // radial fill instead of being turned or squeezed into the filled part.
            var topRight = pic.Mean(Left + 350, 720 - Bottom - 350, 6, 6);
            var bottomRight = pic.Mean(Left + 350, 720 - Bottom - 50, 6, 6);
            var left = pic.Mean(Left + 50, 720 - Bottom - 200, 6, 6);
            Assert.True(topRight.R > 200 && topRight.B < 60, $"top right should show the red top: {topRight}");
            Assert.True(bottomRight.B > 200 && bottomRight.R < 60, $"bottom right should show the blue bottom: {bottomRight}");
            // The texture holds nothing but pure red and pure blue, so both channels being low
            // means neither half of it was drawn here.
            Assert.True(left.R < 40 && left.B < 40, $"the left half should be empty: {left}");
        });
    }

    /// <summary>
    /// Positive angles turn counter-clockwise on screen, so 90 points left and -90 right. The last
    /// two rows repeat the check with a texture, covering a needle drawn with a picture as well as
    /// one drawn as a plain fill.
    /// </summary>
    [WindowTheory]
    [InlineData(0f, "up", false)]
    [InlineData(90f, "left", false)]
    [InlineData(-90f, "right", false)]
    [InlineData(180f, "down", true)]
    [InlineData(-45f, "up-right", true)]
    public void A_needle_turned_on_its_holder_is_drawn_turned_about_its_pivot(float degrees, string points, bool textured)
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            stage.TopDownCamera();
            var canvas = stage.Object("Canvas", Vector3.Zero).AddComponent<Canvas>();
            // The holder carries the turn, as the dashboard's needle pivots do; the needle's pivot is its foot.
            var holder = stage.Engine.CreateObject("Holder");
            holder.Transform.SetParent(canvas.Transform, false);
            holder.Transform.LocalRotation = Kerbly.Platform.Mathematics.QuaternionMath.AngleAxis(degrees, Vector3.UnitZ);
            var needle = stage.Engine.CreateObject("Needle");
            needle.Transform.SetParent(holder.Transform, false);
            needle.AddComponent<Image>(i =>
            {
                i.Size = new Vector2(14, 160);
                // With the pivot in the middle of the bottom edge the needle extends 160 px from
                // the holder; a centred pivot would cover the opposite probe too.
                i.Pivot = new Vector2(0.5f, 0f);
                i.Color = new Color(1f, 0.1f, 0.1f);
                if (textured)
                {
                    // A plain white texture leaves the image's red as it is, so the same colour
                    // test serves both kinds of row.
                    var tex = new Texture2D(2, 2);
                    for (int y = 0; y < 2; y++) for (int x = 0; x < 2; x++) tex.SetPixel(x, y, Color.White);
                    tex.Apply();
                    i.Texture = tex;
                }
            });
            var pic = stage.Shot();

            // The foot sits at the screen's centre (640, 360 from the top); probes 110 px out along each way.
            var ways = new Dictionary<string, (float X, float Y)>
            {
                ["up"] = (0, -1), ["down"] = (0, 1), ["left"] = (-1, 0), ["right"] = (1, 0),
                ["up-right"] = (0.7071f, -0.7071f), ["up-left"] = (-0.7071f, -0.7071f),
            };
            // All six directions are checked, not just the expected one: a needle turned about the
            // wrong point would miss its probe or cover another. No row points "up-left", so that
            // probe must stay clear throughout.
            foreach (var (name, (dx, dy)) in ways)
            {
                // 110 px out is well within the needle's length of 160, and the 4 px block fits
                // its width of 14. For "up-right", 0.7071 * 110 is cut to 77, so the block starts
                // at (715, 281).
                var c = pic.Mean(640 + (int)(dx * 110) - 2, 360 + (int)(dy * 110) - 2, 4, 4);
                bool red = c.R > 180 && c.G < 80;
                Assert.True(red == (name == points), $"turned {degrees}: {name} is {(red ? "" : "not ")}covered ({c})");
            }
        });
    }

    private static Image AddImage(Stage stage)
    {
        // Every call makes a canvas of its own, so a test should call this once per stage.
        var canvas = stage.Object("Canvas", Vector3.Zero).AddComponent<Canvas>();
        var go = stage.Engine.CreateObject("Image");
        go.Transform.SetParent(canvas.Transform, false);
        return go.AddComponent<Image>(i =>
        {
            // Anchors and pivot at zero make the position count from the canvas's bottom-left
            // corner to the image's own, which is what the probe arithmetic relies on.
            i.AnchorMin = i.AnchorMax = Vector2.Zero;
            i.Pivot = Vector2.Zero;
            i.AnchoredPosition = new Vector2(Left, Bottom);
            i.Size = new Vector2(Size, Size);
            i.Color = new Color(1f, 0.1f, 0.1f);
        });
    }
}
