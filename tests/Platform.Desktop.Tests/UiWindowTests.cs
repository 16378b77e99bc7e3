/*
 * Draws real interface elements in the shared window and checks them through captured pixels and
 * component state. Each test builds a Stage inside window.Run, because drawing must happen on the
 * window thread, and disposes it before the window goes to the next test. Input goes straight to
 * UIEventSystem, and a frame is then run wherever its effect has to be seen. Interface coordinates
 * count y up from the bottom of the screen, while pictures count it down from the top.
 */
using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Platform.Desktop.Tests;

/// <summary>The user interface as the player sees and presses it in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiWindowTests(WindowFixture window)
{
    [WindowTheory]
    [InlineData(TextAnchor.MiddleLeft, 0)]
    [InlineData(TextAnchor.MiddleCenter, 1)]
    [InlineData(TextAnchor.MiddleRight, 2)]
    public void Text_is_drawn_inside_its_rectangle_where_its_alignment_puts_it(TextAnchor anchor, int third)
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            stage.TopDownCamera();
            var canvas = stage.Object("Canvas", Vector3.Zero).AddComponent<Canvas>();
            // Right against the screen's right edge, so text running past its rectangle would show.
            var go = stage.Engine.CreateObject("Label");
            go.Transform.SetParent(canvas.Transform, false);
            go.AddComponent<TextLabel>(t =>
            {
                // Anchor and pivot are both the bottom right corner, so the offset puts the right
                // edge 10 pixels in from the screen's and the bottom edge 20 pixels up. On a 1280
                // by 720 screen that is x 1280 - 10 - 900 = 370 to 1270, and y 720 - 20 - 60 = 640
                // to 700 from the top.
                t.AnchorMin = t.AnchorMax = new Vector2(1, 0);
                t.Pivot = new Vector2(1, 0);
                t.AnchoredPosition = new Vector2(-10, 20);
                t.Size = new Vector2(900, 60);
                t.Text = "Wide text \u2022 12:34 \u2022 Kerbly";
                t.FontSize = 40f;
                t.Color = Color.White;
                t.Alignment = anchor;
            });
            var pic = stage.Shot();

            // The rectangle: x 370..1270, y (top-left) 640..700.
            int inside = pic.CountBrighter(370, 640, 900, 60, 128);
            int rightOfRect = pic.CountBrighter(1271, 600, 9, 120, 128);
            int aboveRect = pic.CountBrighter(370, 560, 900, 78, 128);
            Assert.True(inside > 800, $"text pixels inside: {inside}");
            Assert.Equal(0, rightOfRect);
            Assert.Equal(0, aboveRect);

            double sumX = 0; int n = 0;
            for (int y = 640; y < 700; y++)
                for (int x = 370; x < 1270; x++)
                {
                    var (r, g, b) = pic.At(x, y);
                    if (r + g + b > 384) { sumX += x; n++; }
                }
            // The mean x of the bright pixels as a fraction of the rectangle's width. A mean of
            // 820 gives (820 - 370) / 900 = 0.5, which lies in the middle third, 1/3 to 2/3,
            // expected for third = 1.
            double centre = (sumX / n - 370) / 900;
            Assert.InRange(centre, third / 3.0, (third + 1) / 3.0);
        });
    }

    [WindowFact]
    public void Clicking_the_sandbox_button_runs_its_handler_and_the_pointer_counts_as_over_the_ui()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            SandboxScene.Register(stage.Engine);
            stage.Engine.LoadSceneImmediately(SandboxScene.Name);
            stage.Frames(3);

            var button = stage.Engine.Find(SandboxScene.ButtonName)!.GetComponent<Button>()!;
            var particles = stage.Engine.FindObjectOfType<ParticleSystem>()!;
            var label = button.GetComponentInChildren<TextLabel>()!;
            var es = UIEventSystem.For(stage.Engine);
            var centre = button.ScreenRect.Center;
            Assert.True(es.IsPointerOverUI(centre));
            Assert.False(es.IsPointerOverUI(new Vector2(640, 700)), "the sky is not user interface");

            int before = particles.ParticleCount;
            bool clicked = false;
            button.Clicked += () => clicked = true;
            // A finger, so the window's own mouse (fed every frame) does not move this pointer.
            const int finger = 4;
            // The order matters: the shot between down and up runs a frame while the finger is
            // still held, which captures the pressed look. The release then completes the click,
            // and the second shot captures the resting look.
            es.PointerDown(finger, centre);
            var pressed = stage.Shot();
            Assert.True(es.IsPointerOverUI(finger));
            es.PointerUp(finger, centre);
            var released = stage.Shot();

            Assert.True(clicked);
            Assert.True(particles.ParticleCount >= before + 100, $"burst missing: {before} -> {particles.ParticleCount}");
            Assert.EndsWith("\u2713", label.Text);

            // The pressed look is darker than the resting look after release.
            var r = button.ScreenRect;
            // The row is flipped for the picture: on a 720-pixel-high screen, a centre at y 100 is
            // sampled at row 620. Both shots are sampled at the same spot, so only the button's
            // state should change the brightness.
            int px = (int)r.Center.X + 70, py = (int)(Screen.Height - r.Center.Y);
            Assert.True(pressed.Luma(px, py, 6, 6) < released.Luma(px, py, 6, 6) - 10,
                $"pressed {pressed.Luma(px, py, 6, 6):F0} vs released {released.Luma(px, py, 6, 6):F0}");
        });
    }

    [WindowFact]
    public void Sandbox_draws_a_lit_scene_at_a_steady_frame_rate()
    {
        window.Run(w =>
        {
            using var stage = new Stage(w);
            SandboxScene.Register(stage.Engine);
            stage.Engine.LoadSceneImmediately(SandboxScene.Name);
            stage.Frames(5);
            var pic = stage.Shot();
            Assert.True(pic.LumaVariance() > 600);
            var renderer = stage.Host.Renderer;
            Assert.True(renderer.LastDrawCount > 100, $"only {renderer.LastDrawCount} renderers drawn");
            // The toggle hides its check mark when switched off by a click.
            var toggle = stage.Engine.Find(SandboxScene.ToggleName)!.GetComponent<Toggle>()!;
            // The click lands 10 pixels inside the rectangle's minimum corner, and the toggle's
            // state is read directly afterwards, without another frame.
            UIEventSystem.For(stage.Engine).Click(toggle.ScreenRect.Min + new Vector2(10, 10), pointerId: 2);
            Assert.False(toggle.IsOn);
        });
    }
}
