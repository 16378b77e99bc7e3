using Kerbly.Game;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;
using Xunit.Abstractions;
using Image = Kerbly.Platform.UI.Image;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>
/// The menus of car level 0 as a player sees them: the finish menu above the dashboard with its run and best times,
/// the failure menu saying why, and the pause screen over everything. Pictures are kept as levelwin-menu-*.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class LevelMenuWindowTests(WindowFixture window, ITestOutputHelper output)
{
    private static int Bright(Picture pic, UIElement e, double threshold = 170)
    {
        var (x, y, w, h) = LevelWindow.PixelRect(e);
        return pic.CountBrighter(x, y, w, h, threshold);
    }

    [WindowFact]
    public void The_finish_menu_shows_its_times_clear_of_the_dashboard()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            level.Seconds(0.5f);
            level.PutCarInBay();
            Assert.True(level.Until(() => level.Manager.IsFinished, 500), "the level finished");
            level.Frames(2);
            var pic = level.Shot("menu-finish");
            output.WriteLine($"{level.Manager.currentTime!.Text} / {level.Manager.bestTime!.Text}");
            Assert.StartsWith("Current Time : 00:0", level.Manager.currentTime.Text);
            Assert.True(Bright(pic, level.Manager.currentTime) > 150, "the run's time does not show");
            Assert.True(Bright(pic, level.Manager.bestTime) > 150, "the best time does not show");
            // The dashboard's rev dial is still drawn in full: nothing of the menu lies over it.
            var dial = level.Find<Image>("RevDial");
            var (dx, dy, dw, dh) = LevelWindow.PixelRect(dial);
            var (mx, my, mw, mh) = LevelWindow.PixelRect(level.Manager.FinishMenu!.GetComponent<Image>()!);
            Assert.True(my + mh <= dy || dx >= mx + mw, "the finish menu covers the dashboard");
        });
    }

    [WindowFact]
    public void The_failure_menu_says_why_and_the_pause_screen_covers_the_level()
    {
        window.Run(w =>
        {
            using (var level = new LevelWindow(w))
            {
                level.Seconds(0.5f);
                level.Input.TapKey(KeyCode.Escape);
                level.Frames(2);
                var pause = level.Engine.FindObjectOfType<PauseMen>()!;
                Assert.True(pause.IsPaused);
                var pic = level.Shot("menu-pause");
                Assert.StartsWith(PauseMen.ScorePrefix, pause.AllScore!.Text);
                Assert.True(Bright(pic, pause.AllScore) > 100, "the coin balance does not show");
                // Outside the panel the level is dimmed.
                var dimmed = pic.Luma(20, 300, 100, 100);
                output.WriteLine($"dimmed level brightness {dimmed:F0}");
                Assert.True(dimmed < 110, $"the level around the pause panel is not dimmed: {dimmed:F0}");
            }
            using (var level = new LevelWindow(w))
            {
                level.Seconds(0.5f);
                level.Manager.TimeFailed();
                level.Frames(2);
                var pic = level.Shot("menu-failed");
                var reason = level.Manager.FailReasonText!;
                Assert.Equal(ParkingManager.TimeUpText, reason.Text);
                Assert.True(Bright(pic, reason) > 150, "the failure menu does not say why");
            }
        });
    }

    [WindowFact]
    public void A_night_choice_plays_a_day_level_under_a_dark_sky_with_its_lamps_lit()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            level.Seconds(0.3f);
            double daySky = level.Shot("menu-day").Luma(300, 120, 680, 60);
            level.Engine.Preferences.SetInt(ProgressKeys.NightMode, ProgressKeys.Yes);
            level.Engine.LoadSceneImmediately(SceneNames.MainLevel);
            level.Frames(20);
            var pic = level.Shot("menu-night");
            double nightSky = pic.Luma(300, 120, 680, 60);
            output.WriteLine($"sky brightness: day {daySky:F0}, night {nightSky:F0}");
            Assert.True(daySky > 100, $"the day sky is dark: {daySky:F0}");
            Assert.True(nightSky < 50, $"the night sky is lit: {nightSky:F0}");
            // The ground round the foot of the lamp beside the spawn point is lit; the same spot on the other side is not.
            var lamp = level.Engine.FindObjectsOfType<Kerbly.Platform.Rendering.Light>()
                .First(l => l.Type == Kerbly.Platform.Rendering.LightType.Point && l.Enabled && l.Transform.Position.Z < 10f);
            // A spot on the ground a metre in from the lamp's foot (clear of the pole), and its mirror across the lot.
            var spot = lamp.Transform.Position with { Y = 0f, X = lamp.Transform.Position.X - MathF.Sign(lamp.Transform.Position.X) };
            var mirror = spot with { X = -spot.X };
            var cam = Kerbly.Platform.Rendering.Camera.Main!;
            double Ground(System.Numerics.Vector3 p)
            {
                var sp = cam.WorldToScreenPoint(p);
                return pic.Luma((int)sp.X - 6, (int)(Kerbly.Platform.Rendering.Screen.Height - sp.Y) - 6, 12, 12);
            }
            double lit = Ground(spot), dark = Ground(mirror);
            output.WriteLine($"ground by the lamp {lit:F0}, across the lot {dark:F0}");
            Assert.True(lit > dark * 1.5 + 5, $"the lamp lights nothing: {lit:F0} against {dark:F0}");
        });
    }
}
