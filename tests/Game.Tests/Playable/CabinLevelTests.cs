using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Game.Tests.Playable;

/// <summary>
/// The cabin in the real level with the default car and the scripted driver, run headless: the reversing camera
/// draws into its own picture (as the frame's render plan shows) only while reverse is in, and the cockpit gauges
/// on the car's dashboard follow the drive.
/// </summary>
public sealed class CabinLevelTests
{
    private static CameraView? PictureView(PlayableLevel level)
    {
        var plan = ((NullRenderer)level.Engine.Renderer!).Plan;
        for (int i = 0; i < plan.CameraCount; i++)
            if (plan.GetCamera(i).Target is not null) return plan.GetCamera(i);
        return null;
    }

    [Fact]
    public void The_rear_view_picture_is_drawn_while_reversing_and_goes_once_the_car_drives_forward()
    {
        using var level = new PlayableLevel();
        var display = level.Engine.FindObjectOfType<RearViewDisplay>(includeInactive: true)!;
        var car = level.Car;
        car.StartEngine();
        level.Pedals(1f);
        level.RunSeconds(1.5f);
        Assert.True(car.CurrentGear > 0);
        Assert.Null(PictureView(level));
        Assert.False(display.IsShowing);

        // Brake to a stop and hold the brake: the gearbox goes into reverse and the car backs away.
        level.Pedals(-1f);
        Assert.True(level.Host.RunUntil(() => car.CurrentGear < 0, 400), "the car never went into reverse");
        level.RunSeconds(1.5f);
        Assert.True(level.ForwardSpeed < -0.5f, $"the car is not backing up ({level.ForwardSpeed:F2} m/s)");
        var view = PictureView(level);
        Assert.NotNull(view);
        Assert.True(display.IsShowing);
        Assert.Same(display.Texture, view!.Target);
        Assert.Equal((display.PictureWidth, display.PictureHeight), (view.Width, view.Height));
        // The camera looks back from the rear of the car: behind it, down at the ground, with the ground drawn.
        var back = -car.Transform.Forward;
        Assert.True(System.Numerics.Vector3.Dot(view.Camera.Transform.Forward, back) > 0.7f);
        Assert.True(view.Camera.Transform.Forward.Y < -0.3f);
        Assert.True(System.Numerics.Vector3.Dot(view.Position - car.Transform.Position, back) > 1.5f);
        Assert.True(view.Opaque.Count > 0, "the reversing camera sees nothing");
        Assert.True(display.GuideSegmentCount >= 6, "the guide lines are missing from the picture");
        // The main camera still draws to the screen.
        Assert.Contains(Enumerable.Range(0, ((NullRenderer)level.Engine.Renderer!).Plan.CameraCount),
            i => ((NullRenderer)level.Engine.Renderer!).Plan.GetCamera(i).Target is null);

        level.Pedals(1f);
        Assert.True(level.Host.RunUntil(() => car.CurrentGear > 0, 400), "the car never went back into a forward gear");
        level.Host.RunFrames(2);
        Assert.Null(PictureView(level));
        Assert.False(display.IsShowing);
        Assert.False(display.RearCamera!.Enabled);
    }

    [Fact]
    public void The_cockpit_gauges_on_the_cars_dashboard_follow_the_drive()
    {
        using var level = new PlayableLevel();
        var car = level.Car;
        var gauges = car.GetComponentInChildren<DashboardInsideCar>()!;
        Assert.NotNull(gauges);
        Assert.Same(car, gauges.BoundCar);
        static float Angle(Transform t) => 2f * MathF.Atan2(t.LocalRotation.Z, t.LocalRotation.W) * 180f / MathF.PI;
        float restSpeed = Angle(gauges.SpeedArrow!);

        car.StartEngine();
        level.Pedals(1f);
        level.RunSeconds(3f);
        float kph = car.SpeedInHour;
        Assert.True(kph > 15f, $"the car only reached {kph:F1} km/h");
        // The needle sweeps clockwise from rest by the share of the dial's 260 km/h.
        float expected = DashboardInsideCar.RestAngle + (DashboardInsideCar.FullAngle - DashboardInsideCar.RestAngle) * (kph / DashboardInsideCar.DialKph);
        Assert.Equal(expected, Angle(gauges.SpeedArrow!), 0);
        Assert.True(Angle(gauges.SpeedArrow!) < restSpeed - 10f);
        float revs = Math.Clamp(car.EngineRPM / car.Engine.MaxRPM, 0f, 1f);
        Assert.Equal(DashboardInsideCar.RestAngle + (DashboardInsideCar.FullAngle - DashboardInsideCar.RestAngle) * revs, Angle(gauges.RPMArrow!), 0);
        Assert.Equal(DashboardInsideCar.GearLabel(car.InChangeGear ? 0 : car.CurrentGear), gauges.GearText!.Text);
        Assert.True(gauges.GearText.Enabled, "the player's own gauges hide their figures");
        Assert.Equal(Math.Max(0, car.SpeedInHour.ToInt()).ToString(System.Globalization.CultureInfo.InvariantCulture), gauges.SpeedText!.Text);
    }
}
