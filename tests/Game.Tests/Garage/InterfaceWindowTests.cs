using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The interface in a real window as a player sees it: the controls screen of the first run, colour swatches that
/// keep their colour under the pointer, the stars on the level tiles, the KEYS page refusing a key, and the controls
/// opened from a level's pause menu. The pictures are kept in kerbly-garage-shots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceWindowTests
{
    /// <summary>
    /// The pointer the test moves: a finger, since the window feeds the real mouse's place into the mouse pointer
    /// every frame.
    /// </summary>
    private const int Finger = 7;

    private static (int R, int G, int B) Pixel(ImageData image, Vector2 screenPoint)
    {
        int x = (int)screenPoint.X, y = Screen.Height - 1 - (int)screenPoint.Y;
        int i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    private static Vector2 Centre(UIElement e) => new(e.ScreenRect.X + e.ScreenRect.Width * 0.5f, e.ScreenRect.Y + e.ScreenRect.Height * 0.5f);

    /// <summary>Share of an element's pixels brighter than <paramref name="threshold"/>.</summary>
    private static double BrightShare(ImageData image, Rect r, int threshold = 170)
    {
        int x0 = Math.Max(0, (int)r.X), x1 = Math.Min(image.Width, (int)(r.X + r.Width));
        int y0 = Math.Max(0, (int)(Screen.Height - r.YMax)), y1 = Math.Min(image.Height, (int)(Screen.Height - r.Y));
        int n = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                int i = (y * image.Width + x) * 4;
                if (0.299 * image.Pixels[i] + 0.587 * image.Pixels[i + 1] + 0.114 * image.Pixels[i + 2] > threshold) n++;
            }
        return all == 0 ? 0 : n / (double)all;
    }

    /// <summary>Pixels of a rectangle brighter than <paramref name="threshold"/> (text on a dark panel).</summary>
    private static int BrightCount(ImageData image, Rect r, int threshold = 120) =>
        (int)Math.Round(BrightShare(image, r, threshold) * Math.Max(0, (int)r.Width) * Math.Max(0, (int)r.Height));

    private static T Shown<T>(Engine engine, string path) where T : UIElement =>
        engine.FindObjectsOfType<T>().Single(e => GarageRig.PathOf(e.GameObject).EndsWith(path, StringComparison.Ordinal));

    [GarageWindowFact]
    public void The_first_run_opens_on_the_controls_and_swatches_keep_their_colour_under_the_pointer() =>
        WindowCollection.OnWindowThread(FirstRunAndSwatches);

    private void FirstRunAndSwatches()
    {
        using var w = new GarageWindowTests.Window(firstRun: true);
        w.Engine.LoadSceneImmediately(SceneNames.GarageBus);
        w.Frames(20);
        var first = w.Picture("ui-first-run-controls");
        var screen = w.Engine.FindObjectOfType<ControlsScreen>()!;
        Assert.True(screen.IsShown);
        // Every row of the table reads: text on the panel.
        for (int i = 0; i < ControlsScreen.Rows().Length; i++)
            Assert.True(BrightCount(first, Shown<TextLabel>(w.Engine, "ControlsScreen/Panel/Action" + i).ScreenRect) > 60, "row " + i + " does not show");
        w.Click("ControlsScreen/Panel/Close");

        var events = UIEventSystem.For(w.Engine);
        w.Click("CarSelectMenu/PaintButton");
        foreach (var (path, name) in new[] { ("PaintPanel/Paint1", "red"), ("PaintPanel/Paint2", "blue"), ("PaintPanel/Neon3", "green neon") })
        {
            var swatch = Shown<Button>(w.Engine, path);
            var rest = Pixel(w.Picture("ui-swatch-rest"), Centre(swatch));
            events.PointerMove(Finger, Centre(swatch));
            w.Frames(1);
            Assert.True(swatch.IsHovered);
            var hoverShot = w.Picture("ui-swatch-hover");
            var hover = Pixel(hoverShot, Centre(swatch));
            events.PointerDown(Finger, Centre(swatch));
            w.Frames(1);
            var pressed = Pixel(w.Picture("ui-swatch-pressed"), Centre(swatch));
            events.PointerUp(Finger, Centre(swatch));
            foreach (var (state, p) in new[] { ("hovered", hover), ("pressed", pressed) })
                Assert.True(Math.Abs(p.R - rest.R) + Math.Abs(p.G - rest.G) + Math.Abs(p.B - rest.B) < 24,
                    $"the {name} swatch turned {p} when {state} (at rest {rest})");
            // The pointer rings it instead: a light line just outside its edge.
            var r = swatch.ScreenRect;
            var ring = new Rect(r.X + r.Width * 0.25f, r.YMax, r.Width * 0.5f, 8);
            Assert.True(BrightShare(hoverShot, ring, 200) > 0.2, $"the hovered {name} swatch has no ring");
        }
        events.PointerMove(Finger, new Vector2(640, 10));

        // A coloured button keeps its hue too: DRIVE stays green under the pointer.
        var drive = Shown<Button>(w.Engine, "CarMenu/CarSelectMenu/Bar/Drive");
        events.PointerMove(Finger, Centre(drive) + new Vector2(60, 0));
        w.Frames(1);
        var d = Pixel(w.Picture("ui-drive-hover"), Centre(drive) + new Vector2(60, 0));
        Assert.True(d.G > d.R + 40 && d.G > d.B + 40, $"DRIVE turned {d} under the pointer");
    }

    [GarageWindowFact]
    public void Level_tiles_show_their_stars_and_the_KEYS_page_says_why_a_key_is_refused() =>
        WindowCollection.OnWindowThread(TilesAndKeys);

    private void TilesAndKeys()
    {
        using var w = new GarageWindowTests.Window();
        w.Engine.Preferences.SetInt("CarLevelNum", 3);
        w.Engine.Preferences.SetInt("CarStars0", 3);
        w.Engine.Preferences.SetInt("CarStars1", 1);
        w.Engine.Preferences.SetFloat("CarMinutes0", 1f);
        w.Engine.Preferences.SetFloat("CarSeconds0", 20f);
        w.Engine.LoadSceneImmediately(SceneNames.GarageBus);
        w.Frames(20);
        w.Click("CarMenu/CarSelectMenu/Bar/Levels");
        var tiles = w.Picture("ui-level-tiles");
        int Lit(int level)
        {
            int n = 0;
            for (int s = 1; s <= 3; s++)
            {
                var image = w.Engine.FindObjectsOfType<Image>().Single(i => GarageRig.PathOf(i.GameObject).EndsWith("CarMenu/LevelSelectMenu/Level" + level + "/Star" + s, StringComparison.Ordinal));
                var (r, g, b) = Pixel(tiles, Centre(image));
                // Lit: the warm accent (red and green high, blue low); dim: grey.
                if (r > 200 && g > 150 && b < 120) n++;
            }
            return n;
        }
        Assert.Equal(new[] { 3, 1, 0 }, new[] { Lit(0), Lit(1), Lit(2) });
        Assert.True(BrightShare(tiles, Shown<TextLabel>(w.Engine, "CarMenu/LevelSelectMenu/Level0/BestTime").ScreenRect) > 0.05, "the best time does not show");
        w.Click("CarMenu/LevelSelectMenu/Close");

        w.Click("SettingsButton");
        w.Picture("ui-settings");
        w.Click("SettingsPanel/Keys");
        w.Click("KeysPanel/KeyThrottle");
        w.Engine.InputState.TapKey(KeyCode.E);
        w.Frames(2);
        var message = Shown<TextLabel>(w.Engine, "KeysPanel/Message");
        Assert.Equal("E is already used for Right indicator: choose another key", message.Text);
        var refused = w.Picture("ui-keys-refused");
        Assert.True(BrightShare(refused, message.ScreenRect, 110) > 0.03, "the refusal does not show");
    }

    [GarageWindowFact]
    public void The_pause_menu_opens_the_controls_over_the_stopped_level() => WindowCollection.OnWindowThread(PauseControls);

    private void PauseControls()
    {
        using var w = new GarageWindowTests.Window();
        w.Engine.LoadSceneImmediately(SceneNames.MainLevel);
        w.Frames(30);
        w.Engine.InputState.TapKey(KeyCode.Escape);
        w.Frames(2);
        w.Picture("ui-pause");
        w.Click("PausePanel/Controls");
        var shot = w.Picture("ui-pause-controls");
        Assert.Equal(0f, Time.TimeScale);
        for (int i = 0; i < ControlsScreen.Rows().Length; i++)
            Assert.True(BrightCount(shot, Shown<TextLabel>(w.Engine, "ControlsScreen/Panel/Keyboard" + i).ScreenRect) > 15, "row " + i + " does not show");
        // Resuming closes it with the pause menu.
        w.Engine.InputState.TapKey(KeyCode.Escape);
        w.Frames(2);
        Assert.False(w.Engine.FindObjectOfType<PauseMen>()!.IsPaused);
        Assert.DoesNotContain(w.Engine.FindObjectsOfType<ControlsScreen>(), s => s.IsShown);
    }
}
