/*
 * Plays car level 0 and a night level in the shared window, and checks both the game's objects and
 * the pixels drawn. Each test builds its own LevelWindow inside window.Run, steers it by keys,
 * preferences or calls on the manager, runs frames, takes a shot and then checks state and
 * picture. Shot runs one more frame, so values read straight after it belong to the frame in the
 * picture. RenderSettings is static and outlives a single level, which is what the last test is
 * about.
 */
using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using Xunit.Abstractions;
using Image = Kerbly.Platform.UI.Image;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>
/// Car level 0 played in the window as a player sees it: driving on the throttle key with the dashboard and the
/// guide arrow, parked in the bay with the finish menu up, out of time with the failure menu, and paused. Each
/// case saves its picture (levelwin-*.png) for a look.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MainLevelWindowTests(WindowFixture window, ITestOutputHelper output)
{
    [WindowFact]
    public void Two_seconds_on_the_throttle_key_show_a_speed_a_turned_rev_needle_and_the_guide_arrow()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            level.Input.PressKey(KeyCode.W);
            level.Seconds(2f);
            var pic = level.Shot("driving");

            int shown = int.Parse(level.Dashboard.CurrentSpeedText!.Text);
            output.WriteLine($"speed {level.Car.CurrentSpeed:F2} m/s shown {shown} {level.Dashboard.MeasurementUnits!.Text}");
            Assert.True(shown > 0, $"the dashboard shows {shown}");
            Assert.True(level.Car.CurrentSpeed > 1f);

            // The rev needle is drawn turned about the dial's centre to the angle its holder has.
            var dial = level.Find<Image>("RevDial");
            var needle = level.Dashboard.ArrowImage!;
            float angle = Kerbly.Platform.Mathematics.QuaternionMath.ToEuler(level.Dashboard.ArrowRotateTransform!.LocalRotation).Z;
            // Brings the angle into -180..180, so that 300 becomes -60 and the size check further
            // down means a turn either way.
            if (angle > 180f) angle -= 360f;
            var (dx, dy, dw, dh) = LevelWindow.PixelRect(dial);
            var centre = new Vector2(dx + dw * 0.5f, dy + dh * 0.5f);
            float mid = needle.Size.Y * (0.5f - needle.Pivot.Y); // the needle's middle from the pivot
            // Finds the needle's middle in picture pixels, where y grows downwards: 0 degrees lies
            // straight above the centre and 90 degrees to its left.
            Vector2 At(float degrees)
            {
                float a = degrees * MathF.PI / 180f;
                return centre + new Vector2(-MathF.Sin(a), -MathF.Cos(a)) * mid;
            }
            var tip = At(angle);
            double onNeedle = pic.Luma((int)tip.X - 2, (int)tip.Y - 2, 4, 4);
            output.WriteLine($"needle at {angle:F0} degrees, brightness there {onNeedle:F0}");
            Assert.True(onNeedle > 170, $"no needle at {tip}: brightness {onNeedle:F0}");
            // The upright spot should be dark once the needle has left it; within 30 degrees the
            // two may overlap, so the check is skipped.
            var upright = At(0f);
            if (MathF.Abs(angle) > 30f)
                Assert.True(pic.Luma((int)upright.X - 2, (int)upright.Y - 2, 4, 4) < 120, "the needle is still drawn upright");

            // The green guide arrow floats above the car, in the upper middle of the picture.
            int green = CountGreen(pic, 400, 120, 480, 330);
            output.WriteLine($"arrow pixels {green}");
            Assert.True(green > 400, $"the guide arrow shows {green} pixels");
            var arrow = level.Engine.FindObjectOfType<Helper>()!.Transform;
            var toBay = level.Bay.Position - arrow.Position;
            // Height is dropped from both directions, as the arrow floats above the car; a dot
            // product over 0.99 allows about 8 degrees of error.
            var flat = Vector3.Normalize(new Vector3(toBay.X, 0, toBay.Z));
            var nose = Vector3.Normalize(new Vector3(arrow.Forward.X, 0, arrow.Forward.Z));
            Assert.True(Vector3.Dot(flat, nose) > 0.99f, $"the arrow points {nose}, the bay lies {flat}");
        });
    }

    [WindowFact]
    public void Parking_in_the_bay_brings_up_the_finish_menu_with_three_stars()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            level.Input.PressKey(KeyCode.W);
            level.Seconds(1f);
            // PutCarInBay also stops the car, releases W and holds the hand brake, so the drive
            // before it cannot carry the car out of the bay.
            level.PutCarInBay();
            Assert.True(level.Until(() => level.Manager.IsParked, 120), "the car counts as parked in the bay");
            // This picture has to be taken between IsParked and IsFinished, while the countdown is
            // on screen; it is examined at the end, after the ring has gone.
            var countdown = level.Shot("countdown");
            Assert.True(level.Until(() => level.Manager.IsFinished, 400), "the level finished after the countdown");
            level.Frames(2);
            var pic = level.Shot("finish");

            var menu = level.Manager.FinishMenu!;
            Assert.True(menu.ActiveSelf);
            Assert.True(menu.Transform.Find("Stars3")!.GameObject.ActiveSelf);
            var (x, y, width, height) = LevelWindow.PixelRect(menu.GetComponent<Image>()!);
            Assert.True(pic.CountBrighter(x, y, width, height, 200) > 3000, "the finish menu's texts and buttons show");
            // The countdown ring was up while the car stood in the bay, and is gone with the finish.
            var (cx, cy, cw, ch) = LevelWindow.PixelRect(level.Manager.TimerCountMen!.GetComponent<Image>()!);
            // The rectangle is read after the finish but applied to the earlier picture, so the
            // ring must keep its place when it is switched off.
            Assert.True(countdown.CountBrighter(cx, cy, cw, ch, 150) > 300, "the countdown figure shows");
            Assert.False(level.Manager.TimerCountMen!.ActiveSelf);
        });
    }

    [WindowFact]
    public void Running_out_of_time_shows_the_failure_menu()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            level.Seconds(0.5f);
            // Calls the failure directly instead of waiting for the level clock to run out.
            level.Manager.TimeFailed();
            level.Frames(2);
            var pic = level.Shot("failed");
            var menu = level.Manager.FailedMenu!;
            Assert.True(menu.ActiveSelf);
            var (x, y, width, height) = LevelWindow.PixelRect(menu.GetComponent<Image>()!);
            Assert.True(pic.CountBrighter(x, y, width, height, 200) > 900, "the failure menu's texts and buttons show");
        });
    }

    [WindowFact]
    public void Escape_pauses_the_level_under_the_pause_menu()
    {
        window.Run(w =>
        {
            using var level = new LevelWindow(w);
            level.Input.PressKey(KeyCode.W);
            level.Seconds(1f);
            level.Input.ReleaseKey(KeyCode.W);
            level.Input.TapKey(KeyCode.Escape);
            level.Frames(2);
            var pause = level.Engine.FindObjectOfType<PauseMen>()!;
            Assert.True(pause.IsPaused);
            // The pause stops game time, but the host goes on running frames, so the menu can
            // still be drawn and shot.
            Assert.Equal(0f, level.Engine.Clock.TimeScale);
            var pic = level.Shot("pause");
            var (x, y, width, height) = LevelWindow.PixelRect(pause.PauseMenu!.GetComponent<Image>()!);
            Assert.True(pic.CountBrighter(x, y, width, height, 200) > 2000, "the pause menu's texts and buttons show");
        });
    }

    [WindowFact]
    public void The_night_level_has_a_dark_sky_and_the_next_level_the_day_sky_again()
    {
        window.Run(w =>
        {
            // RenderSettings may hold what an earlier test left, so the reference colour is read
            // after a reset.
            RenderSettings.Reset();
            var daySky = RenderSettings.SkyTopColor;
            int night = -1;
            // Takes the last night level in the catalogue; -1 stays if there is none, and the
            // check below stops the test.
            for (int i = 0; i < LevelCatalog.CarLevels.Count; i++)
                if (LevelCatalog.CarLevels[i].Night) night = i;
            Assert.True(night >= 0, "the car levels have a night level");
            using var level = new LevelWindow(w, night);
            level.Seconds(0.5f);
            double nightSky = level.Shot("night").Luma(300, 120, 680, 60);
            // On to level 0, as the finish menu's next button or the level list would load it.
            level.Engine.Preferences.SetInt("CarLevelID", 0);
            // The preference is written first, because the scene has to find the chosen level when
            // it loads.
            level.Engine.LoadSceneImmediately(SceneNames.MainLevel);
            level.Frames(3);
            // Loading the day level must undo the night colours, which would otherwise carry over
            // in the shared RenderSettings.
            Assert.Equal(daySky, RenderSettings.SkyTopColor);
            double daySkyLuma = level.Shot("day").Luma(300, 120, 680, 60);
            output.WriteLine($"sky brightness: night {nightSky:F0}, day {daySkyLuma:F0}");
            Assert.True(nightSky < 50, $"the night sky is lit: {nightSky:F0}");
            Assert.True(daySkyLuma > 100, $"the day sky after the night level is dark: {daySkyLuma:F0}");
        });
    }

    /// <summary>Pixels of a block with the arrow's green hue, however it is lit: green well above red and blue.</summary>
    private static int CountGreen(Picture pic, int x0, int y0, int w, int h)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = pic.At(x, y);
                // Ratios rather than fixed levels let shaded parts pass: (40, 150, 60) counts, as
                // 150 is above both 72 and 96, while grey (150, 150, 150) does not.
                if (p.G > 90 && p.G > p.R * 1.8 && p.G > p.B * 1.6) n++;
            }
        return n;
    }
}
