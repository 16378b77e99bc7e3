/*
 * Drives the garage in a real desktop window and judges what reaches the screen by counting bright
 * pixels in screenshots. The single test hands its body to WindowCollection.OnWindowThread, opens
 * a GarageWindowTests.Window and walks through one session: locked notice, level list, settings,
 * help, then colour grading. Each step starts from the menu state the last one left, so the clicks
 * depend on their order. Label finds an element by the end of its scene path, and Bright measures
 * the pixels inside that element's rectangle.
 */
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.Storage;
using Kerbly.Platform.UI;

namespace Kerbly.Game.Tests.Garage;

/// <summary>
/// The garage's menus drawn in a real window as a player sees them: the locked notice under DRIVE, the night switch
/// with its caption, the settings panel and the help screen. Each picture is kept in kerbly-garage-shots.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GarageMenuWindowTests
{
    /// <summary>Pixels of an element's rectangle brighter than <paramref name="threshold"/> (text, lit parts).</summary>
    private static int Bright(ImageData image, UIElement element, int threshold = 170)
    {
        var r = element.ScreenRect;
        int x0 = Math.Max(0, (int)r.X), x1 = Math.Min(image.Width, (int)(r.X + r.Width));
        // ScreenRect measures Y upward while image rows run downward, so the top edge YMax gives
        // the first row. On a screen 720 high, Y 100 and YMax 140 become rows 580 to 619. Clamping
        // keeps the index inside the image when an element is partly off screen.
        int y0 = Math.Max(0, (int)(Screen.Height - r.YMax)), y1 = Math.Min(image.Height, (int)(Screen.Height - r.Y));
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                // Pixels take four values, and the fourth is left out of the brightness. The three
                // weights add up to 1, so the result stays on the scale of the channels.
                int i = (y * image.Width + x) * 4;
                if (0.299 * image.Pixels[i] + 0.587 * image.Pixels[i + 1] + 0.114 * image.Pixels[i + 2] > threshold) n++;
            }
        return n;
    }

    private static TextLabel Label(Engine engine, string path)
    {
        foreach (var l in engine.FindObjectsOfType<TextLabel>())
            if (GarageRig.PathOf(l.GameObject).EndsWith(path, StringComparison.Ordinal)) return l;
        throw new Xunit.Sdk.XunitException("no shown label " + path);
    }

    [GarageWindowFact]
    public void The_locked_notice_night_switch_settings_and_help_read_on_screen() => Kerbly.Game.Tests.Garage.WindowCollection.OnWindowThread(The_locked_notice_night_switch_settings_and_help_read_on_screen_body);

    private void The_locked_notice_night_switch_settings_and_help_read_on_screen_body()
    {
        using var w = new GarageWindowTests.Window();
        w.Engine.LoadSceneImmediately(SceneNames.GarageBus);
        w.Frames(30);

        // A car not yet owned: DRIVE says why nothing happens.
        w.Click("CarMenu/CarSelectMenu/Next");
        w.Click("CarSelectMenu/Bar/Drive");
        var notice = Label(w.Engine, "CarSelectMenu/LockedNotice");
        var locked = w.Picture("garage-locked");
        Assert.Equal(SceneNames.GarageBus, w.Engine.ActiveScene.Name);
        // The threshold drops from the default 170 to 120, so dimmer text counts as well.
        Assert.True(Bright(locked, notice, 120) > 400, "the locked notice does not show");

        w.Click("CarSelectMenu/Bar/Levels");
        var caption = Label(w.Engine, "LevelSelectMenu/NightMode/Text");
        var levels = w.Picture("garage-levels-night-switch");
        Assert.True(Bright(levels, caption) > 200, "the night switch has no caption on screen");

        var settingsButton = w.Engine.Find("SettingsButton")!.GetComponent<Image>()!;
        var r = settingsButton.ScreenRect;
        Assert.True(r.X >= 0 && r.X + r.Width <= Screen.Width && r.Y >= 0 && r.YMax <= Screen.Height, $"SETTINGS reaches past the screen: {r}");
        w.Click("LevelSelectMenu/Close");
        w.Click("SettingsButton");
        // The caption is measured in the rectangle of the button found earlier, so that button has
        // to stay visible while the panel is open.
        var settings = w.Picture("garage-settings-panel");
        Assert.True(Bright(settings, settingsButton) > 150, "the SETTINGS caption does not show");

        w.Click("SettingsPanel/Help");
        var help = w.Engine.Find("ControlsScreen")!;
        Assert.True(help.ActiveSelf);
        var helpShot = w.Picture("garage-help");
        // The count comes from ControlsScreen.Rows(), so an added control is checked too, provided
        // its label is named Action plus the row index.
        for (int i = 0; i < ControlsScreen.Rows().Length; i++)
            Assert.True(Bright(helpShot, Label(w.Engine, "ControlsScreen/Panel/Action" + i)) > 60, "control row " + i + " does not show");
        w.Click("ControlsScreen/Panel/Close");
        Assert.False(help.ActiveSelf);

        // The colour-grading switch changes the showroom picture at once: richer colour, darker corners.
        w.Click("SettingsPanel/Close");
        w.Frames(5);
        var plain = w.Picture("garage-grading-off");
        w.Click("SettingsButton");
        w.Engine.FindObjectOfType<Settings>()!.amplifyColor!.IsOn = true;
        w.Click("SettingsPanel/Close");
        w.Frames(5);
        var graded = w.Picture("garage-grading-on");
        try
        {
            double Corner(ImageData i)
            {
                double sum = 0;
                // The block is fixed at 60 by 40 pixels, so the picture must be at least 1240 wide
                // and 600 high for the index to hit the intended place.
                for (int y = 560; y < 600; y++)
                    for (int x = 1180; x < 1240; x++)
                    {
                        int k = (y * i.Width + x) * 4;
                        sum += 0.299 * i.Pixels[k] + 0.587 * i.Pixels[k + 1] + 0.114 * i.Pixels[k + 2];
                    }
                return sum / (40 * 60);
            }
            // The corner has to lose more than a tenth of its brightness: from 100 it must fall
            // below 90.
            Assert.True(Corner(graded) < Corner(plain) * 0.9, $"grading left the corner at {Corner(graded):F0} (was {Corner(plain):F0})");
        }
        finally
        {
            // Grading is static state shared by the process, so it is put back even when the
            // corner assertion fails.
            Kerbly.Platform.Rendering.ColorGrading.Reset();
        }
    }
}
