/*
 * Checks what a vehicle reports about itself: travel direction, speed in the chosen unit, body
 * box, visibility, and its reset, restore and collision events. Most tests hang a car in a scene
 * without gravity, write a velocity straight into its Rigidbody and step once, so the expected
 * numbers follow from that velocity alone. The controller updates its values during a step, so a
 * new velocity shows in them only after the next one. Only the collision test needs ground and
 * gravity.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

public class VehicleControllerTests
{
    /// <summary>
    /// The angle is measured from the car's nose to its horizontal travel, positive to the right.
    /// Travel at (-2, 0, 2) gives -45 degrees and a speed of sqrt(8) = 2.828. Speed includes
    /// falling, but a pure fall has angle 0. Exactly 90 degrees already counts as backwards, and
    /// the slow rows at 0.05 and 0.5 have direction 0.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0f, 0f, 90f, -1, 3f)]
    [InlineData(0f, 0f, 5f, 0f, 0f, 1, 5f)]
    [InlineData(0f, 0f, -5f, 0f, 180f, -1, 5f)]
    [InlineData(-2f, 0f, 2f, 0f, -45f, 1, 2.828427f)]
    [InlineData(0.05f, 0f, 0f, 0f, 0f, 0, 0.05f)]
    [InlineData(0f, -10f, 0f, 0f, 0f, 1, 10f)]
    [InlineData(5f, 0f, 0f, 90f, 0f, 1, 5f)] // heading right, moving right: straight ahead
    [InlineData(0f, 0f, 0.5f, 0f, 0f, 0, 0.5f)]
    public void Velocity_angle_and_direction_follow_the_travel(float vx, float vy, float vz, float heading, float angle, int direction, float speed)
    {
        using var scene = new VehicleScene(gravity: false);
        var car = scene.Car(new Vector3(0, 50, 0), QuaternionMath.Euler(0, heading, 0));
        // Lets the car finish its start-up before the velocity is written; the second step then
        // computes the values under test.
        scene.Step();
        car.RB.Velocity = new Vector3(vx, vy, vz);
        scene.Step();
        Assert.Equal(speed, car.CurrentSpeed, 3);
        // Straight backwards can come out as 180 or -180, which is the same direction, so the sign
        // is dropped for that row only.
        Assert.Equal(angle, MathF.Abs(angle) == 180f ? MathF.Abs(car.VelocityAngle) : car.VelocityAngle, 2);
        Assert.Equal(direction, car.VehicleDirection);
        Assert.False(car.VehicleIsGrounded);
    }

    [Fact]
    public void Previous_velocity_angle_is_the_last_steps()
    {
        using var scene = new VehicleScene(gravity: false);
        var car = scene.Car(new Vector3(0, 50, 0), Quaternion.Identity);
        scene.Step();
        // Sideways first gives 90 degrees, then straight ahead gives 0. The previous value must be
        // the one from the step just before, not a running average or the starting value.
        car.RB.Velocity = new Vector3(3, 0, 0);
        scene.Step();
        car.RB.Velocity = new Vector3(0, 0, 3);
        scene.Step();
        Assert.Equal(90f, car.PrevVelocityAngle, 2);
        Assert.Equal(0f, car.VelocityAngle, 2);
    }

    [Fact]
    public void Reset_from_the_roof_stands_the_car_up_with_its_heading()
    {
        using var scene = new VehicleScene(gravity: false);
        var start = new Vector3(5, 10, -3);
        // A roll of 180 degrees puts the car on its roof with a heading of 30, and only the
        // heading may survive the reset.
        var car = scene.Car(start, QuaternionMath.Euler(0, 30, 180));
        scene.Step();
        car.RB.Velocity = new Vector3(1, 2, 3);
        car.RB.AngularVelocity = new Vector3(1, 1, 0);
        var seen = new List<string>();
        // The handlers note the height at the moment they run. The first must still see the old
        // position and the second the one 2 m higher, which proves the order as well as the move.
        car.BeforeResetVehicleAction += () => seen.Add($"before {car.Transform.Position.Y:0.0}");
        car.AfterResetVehicleAction += () => seen.Add($"after {car.Transform.Position.Y:0.0}");
        var before = car.Transform.Position;
        car.ResetVehicle();
        // No step has run since the reset, so the pose, the velocities, the gear and the engine
        // speed must all be set within the call itself.
        Assert.Equal(new[] { $"before {before.Y:0.0}", $"after {before.Y + 2f:0.0}" }, seen);
        Assert.Equal(Vector3.Zero, car.RB.Velocity);
        Assert.Equal(Vector3.Zero, car.RB.AngularVelocity);
        var e = car.Transform.EulerAngles;
        Assert.Equal(30f, e.Y, 2);
        // An angle of zero may be reported as almost 360, so the shortest difference to zero is
        // compared instead of the raw number.
        Assert.True(MathF.Abs(Mathx.DeltaAngle(0, e.X)) < 0.01f && MathF.Abs(Mathx.DeltaAngle(0, e.Z)) < 0.01f, $"euler {e}");
        Assert.Equal(before + new Vector3(0, 2, 0), car.Transform.Position);
        Assert.Equal(0, car.CurrentGear);
        Assert.Equal(car.MinRPM, car.EngineRPM);
        scene.Step();
        // After one more physics step the car must still be at the new height; a body that kept
        // its old pose would pull it back.
        Assert.Equal(before.Y + 2f, car.Transform.Position.Y, 2);
    }

    [Fact]
    public void Rotated_vehicle_measures_the_same_body_box()
    {
        using var scene = new VehicleScene(gravity: false);
        var plain = scene.Car(new Vector3(0, 20, 0), Quaternion.Identity);
        // The turned car has pitch, heading and roll at once. A box measured along the world axes
        // would come out larger than that of the straight car.
        var turned = scene.Car(new Vector3(30, 20, 0), QuaternionMath.Euler(10, 70, 5));
        Assert.Equal(plain.Bounds.Center.X, turned.Bounds.Center.X, 3);
        Assert.Equal(plain.Bounds.Center.Y, turned.Bounds.Center.Y, 3);
        Assert.Equal(plain.Bounds.Center.Z, turned.Bounds.Center.Z, 3);
        Assert.Equal(plain.Bounds.Extents.X, turned.Bounds.Extents.X, 3);
        Assert.Equal(plain.Bounds.Extents.Z, turned.Bounds.Extents.Z, 3);
        Assert.Equal(2f, plain.Bounds.Extents.Z, 2); // the 4 m body
        Assert.Equal(4f, plain.Size, 2);
        foreach (var car in new[] { plain, turned })
        {
            // The detection box is a child created by the controller and looked up by name. It has
            // to be a trigger, so other objects can sense the car without bumping into it.
            var box = car.Transform.Find(VehicleController.AiDetectionObjectName)!.GameObject.GetComponent<BoxCollider>()!;
            Assert.True(box.IsTrigger);
            Assert.Equal(plain.Bounds.Extents.X * 2f, box.Size.X, 3);
            // Up to the body's top, its foot lifted clear of the ground the wheels stand on.
            float top = plain.Bounds.Center.Y + plain.Bounds.Extents.Y;
            Assert.Equal(top, box.Center.Y + box.Size.Y * 0.5f, 3);
            // Top minus twice the half height is the bottom of the body, and the lift raises the
            // box's foot above that.
            Assert.Equal(top - 2f * plain.Bounds.Extents.Y + VehicleController.AiDetectionLift, box.Center.Y - box.Size.Y * 0.5f, 3);
        }
        // Measuring must leave the car's rotation exactly as it was placed.
        Assert.Equal(QuaternionMath.Euler(10, 70, 5), turned.Transform.Rotation);
    }

    [Fact]
    public void Empty_base_views_get_the_largest_renderer()
    {
        using var scene = new VehicleScene(gravity: false);
        // Leaves the base views unset, so the controller must choose between the body, the roof
        // and the tyres.
        var car = scene.Car(new Vector3(0, 20, 0), Quaternion.Identity, withBaseView: false);
        Assert.Single(car.BaseViews);
        Assert.Equal("Body", car.BaseViews[0].Name);
    }

    [Fact]
    public void Visibility_is_checked_at_most_every_half_second()
    {
        using var scene = new VehicleScene(gravity: false);
        var car = scene.Car(new Vector3(0, 20, 0), Quaternion.Identity);
        // A camera 12 m behind, looking at the car; the headless frame works out what it sees.
        var eye = scene.Engine.CreateObject("Camera");
        eye.Transform.Position = new Vector3(0, 21, -12);
        eye.AddComponent<Kerbly.Platform.Rendering.Camera>();
        // The times below add up from the start: 0.4 s is before the first check and 0.6 s after
        // it.
        Assert.False(car.VehicleIsVisible); // the cached start value
        scene.Seconds(0.4f);
        Assert.False(car.VehicleIsVisible);
        scene.Seconds(0.2f);
        Assert.True(car.VehicleIsVisible);
        eye.Transform.Rotation = QuaternionMath.Euler(0, 180, 0); // looking away
        // At 0.65 s the renderer itself is already out of view, but the vehicle still returns the
        // result of its last check.
        scene.Seconds(0.05f);
        Assert.False(car.BaseViews[0].IsVisible);
        Assert.True(car.VehicleIsVisible);
        // At 0.95 s the next half second is not yet over; at 1.25 s it is, and the car is reported
        // as out of view.
        scene.Seconds(0.3f);
        Assert.True(car.VehicleIsVisible);
        scene.Seconds(0.3f);
        Assert.False(car.VehicleIsVisible);
    }

    /// <summary>
    /// Both rows drive at 10 m/s: times 3.6 gives 36 km/h, and times 2.2369363 gives 22.369363 mph.
    /// </summary>
    [Theory]
    [InlineData(MeasurementSystem.KM, 36f)]
    [InlineData(MeasurementSystem.Mile, 22.369363f)]
    public void Speed_is_reported_in_the_unit_of_the_settings(MeasurementSystem unit, float expected)
    {
        using var scene = new VehicleScene(gravity: false);
        // Registered after the scene's own settings and before the car is built, so the car reads
        // this unit.
        B.Register(scene.Engine, new Settings { GameSettings = new GameSettings { EnumMeasurementSystem = unit }, ResourcesSettings = new ResourcesSettings() });
        var car = scene.Car(new Vector3(0, 20, 0), Quaternion.Identity);
        scene.Step();
        car.RB.Velocity = new Vector3(0, 0, 10);
        scene.Step();
        Assert.Equal(expected, car.SpeedInHour, 3);
    }

    /// <summary>
    /// Stands in for a damage controller and only counts how often it is asked to restore the car.
    /// </summary>
    private sealed class Restorer : Behaviour, IVehicleRestorer
    {
        public int Calls;
        public void RestoreCar() => Calls++;
    }

    [Fact]
    public void Restore_needs_a_damage_controller()
    {
        // Declared before the scene and therefore disposed after it, so the log capture covers the
        // scene's whole life.
        using var cap = Log.Capture();
        using var scene = new VehicleScene(gravity: false);
        var car = scene.Car(new Vector3(0, 20, 0), Quaternion.Identity);
        car.RestoreVehicle();
        Assert.True(cap.Contains(LogLevel.Error, "VehicleDamageController component not found"));
        // Added after the failed attempt. The second call must find it, so a missing controller
        // may not be remembered, and the first call must not be made up for, which keeps the count
        // at 1.
        var restorer = car.GameObject.AddComponent<Restorer>();
        car.RestoreVehicle();
        Assert.Equal(1, restorer.Calls);
    }

    [Fact]
    public void Collisions_reach_the_vehicle_events()
    {
        using var scene = new VehicleScene();
        scene.Ground();
        var car = scene.Car(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        int begins = 0, stays = 0;
        VehicleController? who = null;
        car.CollisionAction += (v, c) => { begins++; who = v; };
        car.CollisionStayAction += (v, c) => stays++;
        var wall = new GameObject("Wall");
        // The wall's near face is at z = 2.95 and the car's nose at z = 2. At 4 m/s the gap of
        // 0.95 m closes in about a quarter of a second, well within the second that is run.
        wall.Transform.Position = new Vector3(0, 1, 3.2f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(4, 2, 0.5f));
        scene.Step();
        car.RB.Velocity = new Vector3(0, 0, 4);
        scene.Seconds(1f);
        // Only a minimum is checked, because bouncing can end a contact and start a new one.
        Assert.True(begins >= 1);
        Assert.True(stays >= 1);
        Assert.Same(car, who);
    }
}
