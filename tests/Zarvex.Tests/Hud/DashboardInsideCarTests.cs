/*
 * Checks gauge and fading-text behaviour by stepping a simulated scene and comparing what the
 * components show with values worked out from the car or from elapsed time. Gauge tests go through
 * Cockpit, which builds ground, car, anchor and gauges, and Angle turns a needle's rotation back
 * into degrees for the comparison. The fading-text test goes through TextScene, which sends a box
 * through a trigger zone. Nothing moves between steps, so a test sets its inputs first, steps, and
 * only then reads the result.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests.Hud;

/// <summary>
/// The cockpit gauges on a car's dashboard anchor, driven by a real car on the ground: the needles follow speed
/// and revs, the small displays the gear and speed; a dead gauge freezes, a disabled one rests, one outside a car
/// removes itself. And the world text that fades away once something drives through its trigger.
/// </summary>
public sealed class DashboardInsideCarTests
{
    /// <summary>The needle's turn about its forward axis, degrees in -180..180.</summary>
    private static float Angle(Transform pivot)
    {
        // Reads only Z and W, so the result is right only for a rotation purely about the Z axis.
        var q = pivot.LocalRotation;
        // Doubling the half angle can give anything from -360 to 360, because q and -q are the
        // same rotation. For Z = -0.5, W = -0.866 it gives -300, which the next line folds to 60,
        // the same as for Z = 0.5, W = 0.866.
        float a = 2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    /// <summary>
    /// Owns its scene, so a test holds it in a using statement. The constructor leaves a car that
    /// has run one frame with its engine not yet started by the test.
    /// </summary>
    private sealed class Cockpit : IDisposable
    {
        public readonly VehicleScene Scene = new();
        public readonly ScriptedDriver Driver = new();
        public readonly CarController Car;
        public readonly DashboardInsideCar Gauges;

        public Cockpit(Action<DashboardInsideCar>? configure = null)
        {
            Scene.Ground();
            Car = Scene.Car(new Vector3(0, 0.05f, 0), Quaternion.Identity, driver: Driver,
                configure: c => c.Gearbox.AutomaticGearBox = true);
            // Held in a local because AttachTo returns null when it finds no anchor; the readonly
            // field is set only after that has been ruled out.
            DashboardInsideCar? built = null;
            using (Scene.Engine.BeginBuild())
            {
                // Any cabin with a named anchor on its dashboard gets the gauges.
                var anchor = new GameObject(DashboardInsideCar.AnchorName);
                anchor.Transform.SetParent(Car.Transform, false);
                anchor.Transform.LocalPosition = new Vector3(-0.35f, 1f, 0.9f);
                built = DashboardInsideCar.AttachTo(Car);
                // The settings are applied inside the build scope, before the first step, so the
                // gauges never run a frame with the default scale.
                if (built is not null) configure?.Invoke(built);
            }
            Gauges = built ?? throw new InvalidOperationException("no gauges on the anchor");
            Scene.Step();
        }

        public void Drive(float seconds, float throttle = 1f, float brake = 0f)
        {
            // The pedals stay where they are put after this returns, so later steps go on with the
            // same throttle and brake until the next call.
            Driver.Acceleration = throttle;
            Driver.BrakeReverse = brake;
            Scene.Seconds(seconds);
        }

        public void Dispose() => Scene.Dispose();
    }

    [Fact]
    public void A_car_without_a_dashboard_anchor_gets_no_gauges()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var car = scene.Car();
        Assert.Null(DashboardInsideCar.AttachTo(car));
        Assert.Null(car.GetComponentInChildren<DashboardInsideCar>(true));
    }

    [Theory]
    // Full scale in m/s: the class default of 280 barely moves, a small scale pins the needle at full deflection,
    // none leaves it at rest.
    [InlineData(280f)]
    [InlineData(3f)]
    [InlineData(0f)]
    public void The_speed_and_rev_needles_follow_the_car(float maxSpeed)
    {
        using var c = new Cockpit(g => g.MaxSpeed = maxSpeed);
        c.Scene.Step(2);
        // The car stands still here, so the needle must be at rest. The window allows a degree
        // below the rest angle but only 0.01 above it.
        Assert.InRange(Angle(c.Gauges.SpeedArrow!), DashboardInsideCar.RestAngle - 1f, DashboardInsideCar.RestAngle + 0.01f);
        c.Car.StartEngine();
        c.Drive(3f);
        float speed = c.Car.CurrentSpeed;
        // Being faster than 4 m/s guarantees that the row with a scale of 3 really goes past full
        // scale and tests the clamp.
        Assert.True(speed > 4f, $"the car only reached {speed:F1} m/s");
        // Without the zero check, speed / 0 would be infinity and clamp to 1, so the test would
        // expect full deflection instead of rest.
        float share = maxSpeed > 0f ? Math.Clamp(speed / maxSpeed, 0f, 1f) : 0f;
        // Keeps its sign, so the formula below holds whether full deflection lies above or below
        // the rest angle.
        float sweep = DashboardInsideCar.FullAngle - DashboardInsideCar.RestAngle;
        Assert.Equal(DashboardInsideCar.RestAngle + sweep * share, Angle(c.Gauges.SpeedArrow!), 1);
        float revShare = Math.Clamp(c.Car.EngineRPM / c.Car.Engine.MaxRPM, 0f, 1f);
        // A share of at least 0.1 keeps the next check from passing with a needle that never left
        // its rest angle.
        Assert.InRange(revShare, 0.1f, 1f);
        Assert.Equal(DashboardInsideCar.RestAngle + sweep * revShare, Angle(c.Gauges.RPMArrow!), 1);
    }

    [Fact]
    public void The_small_displays_show_the_gear_and_speed_the_car_has()
    {
        using var c = new Cockpit();
        c.Car.StartEngine();
        c.Scene.Step(2);
        Assert.Equal("0", c.Gauges.SpeedText!.Text);
        c.Drive(4f);
        // Rolling backwards counts as 0, since the display shows no negative speed. The invariant
        // culture keeps the expected text the same on every machine.
        Assert.Equal(Math.Max(0, c.Car.SpeedInHour.ToInt()).ToString(System.Globalization.CultureInfo.InvariantCulture), c.Gauges.SpeedText.Text);
        // The expected letter depends on the moment: during a gear change the display reads N,
        // whatever CurrentGear says.
        Assert.Equal(c.Car.InChangeGear ? "N" : c.Car.CurrentGear.ToString(System.Globalization.CultureInfo.InvariantCulture), c.Gauges.GearText!.Text);
        // With the automatic gearbox this one pedal first brakes the car and then takes it into
        // reverse, so it is held for six seconds in all.
        c.Drive(4f, throttle: 0f, brake: 1f);
        c.Drive(2f, throttle: 0f, brake: 1f);
        Assert.True(c.Car.CurrentGear < 0, $"the car is in gear {c.Car.CurrentGear}, not reverse");
        Assert.Equal("R", c.Gauges.GearText.Text);

        // The figures are drawn only in the player's own car; an unmanned car keeps them current but hidden.
        Assert.False(c.Gauges.GearText.Enabled || c.Gauges.SpeedText.Enabled);
        // The flag alone changes nothing yet; the gauges pick it up in the step that follows.
        c.Car.IsPlayerVehicle = true;
        c.Scene.Step();
        Assert.True(c.Gauges.GearText.Enabled && c.Gauges.SpeedText.Enabled);
    }

    [Fact]
    public void A_dead_gauge_freezes_a_disabled_one_rests_and_a_restored_one_moves_again()
    {
        using var c = new Cockpit();
        c.Car.StartEngine();
        c.Drive(2f);
        c.Gauges.Kill();
        float frozen = Angle(c.Gauges.SpeedArrow!);
        // Full throttle goes on for two more seconds, so a needle still following the car would
        // have moved.
        c.Drive(2f);
        Assert.Equal(frozen, Angle(c.Gauges.SpeedArrow!), 3);

        c.Gauges.Enabled = false;
        // Read without a step in between: disabling puts the needles back at once, even on a
        // killed gauge.
        Assert.Equal(DashboardInsideCar.RestAngle, Angle(c.Gauges.SpeedArrow!), 2);
        Assert.Equal(DashboardInsideCar.RestAngle, Angle(c.Gauges.RPMArrow!), 2);

        c.Gauges.Enabled = true;
        // Both are needed, as the gauge was disabled as well as killed. The throttle is still
        // down, so one step is enough to swing the needle away from rest.
        c.Gauges.RestoreObject();
        c.Scene.Step();
        Assert.True(MathF.Abs(Angle(c.Gauges.SpeedArrow!) - DashboardInsideCar.RestAngle) > 5f, "the restored gauge stays at rest");
    }

    [Fact]
    public void A_gauge_outside_any_car_logs_and_removes_itself()
    {
        using var scene = new VehicleScene();
        // Opened before the gauge is built, so an error logged at any point of its start is
        // caught.
        using var cap = Log.Capture();
        GameObject go;
        using (scene.Engine.BeginBuild())
        {
            var anchor = new GameObject("Loose dashboard");
            go = DashboardInsideCar.Build(anchor, 7000f, 6500f).GameObject;
        }
        scene.Step(2);
        Assert.True(cap.Contains(LogLevel.Error, DashboardInsideCar.MissingCarError));
        // The variable still refers to the object after its removal, so IsAlive has to be asked
        // rather than comparing with null.
        Assert.False(go.IsAlive());
    }

    // ------------------------------------------------------------------ fading text

    private static (VehicleScene Scene, DisappearingText Text, WorldText Label, Rigidbody Box) TextScene(DisappearingText.DisappearAction action)
    {
        // Without gravity the box needs no ground and flies straight along Z at the speed the test
        // gives it.
        var scene = new VehicleScene(gravity: false);
        DisappearingText text;
        WorldText label;
        Rigidbody box;
        using (scene.Engine.BeginBuild())
        {
            // The zone is 2 m wide around the origin and the box 0.5 m, so they touch from z =
            // -1.25 to z = 1.25. The position checks in the test rest on these numbers.
            var zone = new GameObject("Hint zone");
            zone.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 2f, 2f); b.IsTrigger = true; });
            var labelObject = new GameObject("Hint");
            labelObject.Transform.SetParent(zone.Transform, false);
            label = labelObject.AddComponent<WorldText>(t => { t.Text = "Park here"; t.Color = new Color(1f, 0.9f, 0.2f, 1f); });
            text = zone.AddComponent<DisappearingText>(d => { d.Text = label; d.Action = action; });
            var mover = new GameObject("Mover");
            mover.Transform.Position = new Vector3(0, 0, -4f);
            mover.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
            box = mover.AddComponent<Rigidbody>(r => r.Mass = 10f);
        }
        // The caller takes over the scene and has to dispose it.
        return (scene, text, label, box);
    }

    [Theory]
    [InlineData(DisappearingText.DisappearAction.OnEnter, 4f)]
    [InlineData(DisappearingText.DisappearAction.OnExit, 8f)]
    public void The_text_fades_over_three_seconds_after_its_trigger_event_and_is_then_gone(DisappearingText.DisappearAction action, float speed)
    {
        var (scene, text, label, box) = TextScene(action);
        using var _ = scene;
        // Taken now because the label itself will be gone by the last check.
        var labelObject = label.GameObject;
        scene.Step();
        // 4 m/s reaches the zone from 4 m away in about 0.6 s; at 8 m/s it is through and out in 0.9 s.
        box.Velocity = new Vector3(0, 0, speed);
        float waited = 0f;
        // The three-second limit turns a fade that never starts into a failed assertion instead of
        // an endless loop.
        while (!text.IsFading && waited < 3f)
        {
            scene.Step();
            waited += scene.Dt;
        }
        Assert.True(text.IsFading, $"nothing started the fade; the box is at {box.Transform.Position}, moving {box.Velocity}");
        // The box clears the zone at about z = 1.25 and first touches it at about z = -1.25, so
        // the sign of Z tells leaving from entering.
        if (action == DisappearingText.DisappearAction.OnExit) Assert.True(box.Transform.Position.Z > 1f, "the fade began before the box left");
        else Assert.True(box.Transform.Position.Z < 0f, "the fade began only after the box was well inside");

        scene.Seconds(1.5f);
        // Half of the three seconds have passed, so alpha is near 0.5; the green check shows that
        // the colour itself is left alone.
        Assert.InRange(label.Color.A, 0.45f, 0.55f);
        Assert.Equal(0.9f, label.Color.G, 3);
        // A second pass through the zone changes nothing.
        box.Transform.Position = new Vector3(0, 0, -2f);
        // From z = -2 the box is back in the zone within this time at either speed. The fade is
        // now 1.8 s old, so alpha should be 1 - 1.8 / 3 = 0.4; a restart would have raised it.
        scene.Seconds(0.3f);
        Assert.InRange(label.Color.A, 0.35f, 0.45f);
        scene.Seconds(1.3f);
        Assert.False(labelObject.IsAlive(), $"the text is still there 3 s after its trigger (alpha {label.Color.A}, fading {text.IsFading}, dt {scene.Dt})");
    }
}
