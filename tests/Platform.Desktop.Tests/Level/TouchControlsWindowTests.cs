using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.UI;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Platform.Desktop.Tests.Level;

/// <summary>
/// Car level 0 in the window with the touch controls chosen: the steering wheel and the pedals are drawn, a
/// finger pressing the gas pedal and dragging the wheel round drives and steers the real car, and the arrow
/// scheme, the drawer and the reset and view buttons work under the finger. Fingers are fed through the event
/// system and the input state as the host feeds a touch screen (the window's own mouse is fed every frame and
/// cannot be pressed from a test). Pictures: levelwin-touch-*.png.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TouchControlsWindowTests(WindowFixture window, ITestOutputHelper output)
{
    private const int Finger = 6, WheelFinger = 7;

    private static LevelWindow TouchLevel(DesktopWindow w, int scheme) => new(w, seed: p =>
    {
        p.SetInt(ProgressKeys.Controll, ControllSelection.Touch);
        p.SetInt(ProgressKeys.MobileControlsIndex, scheme);
    });

    private static T Part<T>(LevelWindow level, string path) where T : Component =>
        level.Engine.FindObjectOfType<MobileUI>()!.Transform.Find(path)!.GameObject.GetComponent<T>()!;

    private static void Down(LevelWindow level, int finger, Vector2 at)
    {
        level.Input.SetTouch(finger, at);
        UIEventSystem.For(level.Engine).PointerDown(finger, at);
    }

    private static void Move(LevelWindow level, int finger, Vector2 to)
    {
        level.Input.SetTouch(finger, to);
        UIEventSystem.For(level.Engine).PointerMove(finger, to);
    }

    private static void Up(LevelWindow level, int finger, Vector2 at)
    {
        level.Input.EndTouch(finger);
        UIEventSystem.For(level.Engine).PointerUp(finger, at);
    }

    /// <summary>Pixels in a screen-space box (y up) that are the wheel's yellow marker.</summary>
    private static int Yellow(Picture pic, Vector2 centre, int half = 30)
    {
        int n = 0;
        int x0 = (int)centre.X - half, y0 = WindowFixture.Height - (int)centre.Y - half;
        for (int y = y0; y < y0 + 2 * half; y++)
            for (int x = x0; x < x0 + 2 * half; x++)
            {
                if (x < 0 || y < 0 || x >= pic.Width || y >= pic.Height) continue;
                var (r, g, b) = pic.At(x, y);
                if (r > 180 && g > 130 && b < 110) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_wheel_and_pedals_are_drawn_and_a_finger_on_them_drives_and_steers_the_car()
    {
        window.Run(w =>
        {
            using var level = TouchLevel(w, 1);
            var wheel = Part<SteerWheelUI>(level, MobileUILayout.WheelName + "/SteerWheel");
            var gas = Part<ButtonCustom>(level, MobileUILayout.WheelName + "/Acceleration");
            var c = wheel.Centre;
            float radius = wheel.GetComponent<Image>()!.ScreenRect.Width * 0.5f;
            var still = level.Shot("touch-wheel");

            // The rim is drawn dark round the centre, the marker at twelve o'clock, the ridged gas pedal bright.
            var markerTop = c + new Vector2(0, radius * 0.86f);
            var markerLeft = c + new Vector2(-radius * 0.86f, 0);
            int topYellow = Yellow(still, markerTop, 12);
            output.WriteLine($"marker at the top: {topYellow} px");
            Assert.True(topYellow > 40, $"no marker at the top of the wheel ({topYellow} px)");
            var rim = c + new Vector2(radius * 0.86f, 0);
            Assert.True(still.Luma((int)rim.X - 3, WindowFixture.Height - (int)rim.Y - 3, 6, 6) < 90, "the rim is not drawn dark");
            var (gx, gy, gw, gh) = LevelWindow.PixelRect(gas);
            int ridges = still.CountBrighter(gx + gw / 4, gy + gh / 4, gw / 2, gh / 2, 150);
            output.WriteLine($"bright ridge pixels on the gas pedal: {ridges}");
            Assert.True(ridges > 300, $"the pedal's ridges show {ridges} bright pixels");

            // Gas, then a quarter turn counter-clockwise with a second finger.
            float heading0 = Heading(level);
            Down(level, Finger, gas.ScreenRect.Center);
            level.Seconds(2f);
            Assert.True(level.Car.CurrentSpeed > 2f, $"the car makes {level.Car.CurrentSpeed:F2} m/s");
            Down(level, WheelFinger, c + new Vector2(radius * 0.7f, 0));
            for (int i = 1; i <= 9; i++)
            {
                float a = i * 10f * MathF.PI / 180f;
                Move(level, WheelFinger, c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius * 0.7f);
                level.Frames(1);
            }
            level.Seconds(1f);
            var turning = level.Shot("touch-wheel-turned");
            float turned = Heading(level) - heading0;
            int leftYellow = Yellow(turning, markerLeft, 12);
            output.WriteLine($"wheel {wheel.SteerAngle:F0} degrees, heading moved {turned:F1}, marker at the left {leftYellow} px, at the top {Yellow(turning, markerTop, 12)} px");
            Assert.Equal(90f, wheel.SteerAngle, 1);
            Assert.True(turned < -8f, $"the car turned {turned:F1} degrees (left is negative)");
            Assert.True(leftYellow > 40, "the drawn wheel did not turn its marker to the left");
            Assert.True(Yellow(turning, markerTop, 12) < topYellow / 3, "the marker is still drawn at the top");

            // A pressed pedal is drawn lit.
            var pressed = turning.Mean(gx + 4, gy + gh - 30, 20, 12);
            var resting = still.Mean(gx + 4, gy + gh - 30, 20, 12);
            Assert.True(pressed.R - pressed.B > resting.R - resting.B + 20, $"pressed {pressed}, resting {resting}");
            Up(level, WheelFinger, c);
            Up(level, Finger, gas.ScreenRect.Center);
        });
    }

    [WindowFact]
    public void The_arrow_scheme_the_drawer_and_the_reset_and_view_buttons_work_under_the_finger()
    {
        window.Run(w =>
        {
            using var level = TouchLevel(w, 0);
            var ui = level.Engine.FindObjectOfType<MobileUI>()!;
            var gas = Part<ButtonCustom>(level, MobileUILayout.ButtonsName + "/Acceleration");
            var right = Part<ButtonCustom>(level, MobileUILayout.ButtonsName + "/RightSteer");
            level.Shot("touch-buttons");

            float heading0 = Heading(level);
            Down(level, Finger, gas.ScreenRect.Center);
            Down(level, WheelFinger, right.ScreenRect.Center);
            level.Seconds(2.5f);
            float turned = Heading(level) - heading0;
            output.WriteLine($"gas and the right arrow: {level.Car.CurrentSpeed:F2} m/s, heading moved {turned:F1}");
            Assert.True(turned > 8f, $"the car turned {turned:F1} degrees");
            Up(level, WheelFinger, right.ScreenRect.Center);
            Up(level, Finger, gas.ScreenRect.Center);

            // The drawer slides down under the clock with its buttons, and is drawn there.
            var drawer = ui.GetComponentInChildren<MobileButtonsPanel>()!;
            var es = UIEventSystem.For(level.Engine);
            es.Click(drawer.OpenButton!.ScreenRect.Center, Finger);
            level.Seconds(0.5f);
            var open = level.Shot("touch-drawer");
            Assert.True(drawer.IsOpen);
            var lights = ui.SwitchLightsBtn!;
            var (lx, ly, lw, lh) = LevelWindow.PixelRect(lights);
            Assert.True(open.CountBrighter(lx, ly, lw, lh, 200) > 30, "the drawer's LIGHTS caption is not drawn");
            es.Click(drawer.CloseButton!.ScreenRect.Center, Finger);
            level.Seconds(0.5f);
            Assert.False(drawer.IsOpen);

            // View: the chase camera moves on to its next preset; reset: a car on its roof stands up again.
            var cameras = level.Engine.FindObjectOfType<CameraController>()!;
            int preset = cameras.ActiveIndex;
            es.Click(ui.ChangeViewBtn!.ScreenRect.Center, Finger);
            level.Frames(2);
            Assert.NotEqual(preset, cameras.ActiveIndex);
            level.Car.RB.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
            level.Frames(2);
            es.Click(ui.ResetCarBtn!.ScreenRect.Center, Finger);
            level.Frames(5);
            Assert.True(level.Car.Transform.Up.Y > 0.9f, $"the car lies at {level.Car.Transform.Up}");
        });
    }

    private static float Heading(LevelWindow level)
    {
        var f = level.Car.Transform.Forward;
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }
}
