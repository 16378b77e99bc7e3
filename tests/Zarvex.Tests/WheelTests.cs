/*
 * Checks the single wheel: slip smoothing, sideways grip under wheel spin, steering and torque
 * commands, removal without a vehicle, and damage. The smoothing and grip rules are static
 * functions, tested with plain numbers and no scene. The other tests use a VehicleScene without
 * gravity, and two of them rely on the wheel roles its test car is built with.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Zarvex.Tests;

public class WheelTests
{
    [Fact]
    public void Slip_smoothing_halves_the_distance_each_step()
    {
        float s = 0f;
        var seen = new List<float>();
        // A reading of -0.4 is followed as its size, 0.4, so the value climbs 0.2, 0.3, 0.35 and
        // stays positive.
        for (int i = 0; i < 3; i++) seen.Add(s = Wheel.SmoothSlip(s, -0.4f));
        Assert.Equal(new[] { 0.2f, 0.3f, 0.35f }, seen.Select(x => MathF.Round(x, 5)));
    }

    [Theory]
    [InlineData(50)]
    [InlineData(100)]
    [InlineData(200)]
    public void Slip_smoothing_follows_time_not_steps(int rate)
    {
        // Over 40 ms a reading is followed as far at any physics rate: four halvings of 10 ms.
        float dt = 1f / rate, s = 0f;
        // At 50 Hz two steps each keep a quarter of the distance, at 100 Hz four steps each keep
        // half, and at 200 Hz eight steps each keep about 0.707. Each way 1/16 of the distance is
        // left, which gives 0.4 * 15/16 = 0.375.
        for (int i = 0; i < (int)MathF.Round(0.04f / dt); i++) s = Wheel.SmoothSlip(s, -0.4f, dt);
        Assert.Equal(0.4f * (1f - 1f / 16f), s, 4);
        // Without a time argument the step counts as 10 ms.
        Assert.Equal(Wheel.SmoothSlip(0.1f, 0.5f), Wheel.SmoothSlip(0.1f, 0.5f, 0.01f), 5);
    }

    /// <summary>
    /// Full grip holds up to a forward slip of 1, then falls in line to 0.3 at 2 and stays there.
    /// At 1.5 the share is 1 - 0.7 * 0.5 = 0.65.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 0.65f)]
    [InlineData(0.8f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.3f)]
    [InlineData(5f, 0.3f)]
    public void Sideways_grip_gives_way_to_wheel_spin(float forwardNormalized, float share) =>
        Assert.Equal(2f * share, Wheel.SidewaysStiffness(2f, forwardNormalized), 4);

    [Fact]
    public void Commands_respect_the_wheel_roles()
    {
        using var scene = new VehicleScene(gravity: false);
        var car = scene.Car(new Vector3(0, 50, 0), Quaternion.Identity);
        var front = car.Wheels[0];
        var rear = car.Wheels[2];
        // A negative share steers against the wheel: -0.5 * 20 = -10.
        front.SteerPercent = -0.5f;
        front.SetSteerAngle(20f);
        Assert.Equal(-10f, front.WheelCollider.SteerAngle, 4);
        rear.SetSteerAngle(20f);
        Assert.Equal(0f, rear.WheelCollider.SteerAngle);
        // The flag overrides the drive role. Without it the undriven rear wheel ignores the
        // torque.
        rear.SetMotorTorque(300f, false);
        Assert.Equal(0f, rear.WheelCollider.MotorTorque);
        rear.SetMotorTorque(300f, true);
        Assert.Equal(300f, rear.WheelCollider.MotorTorque);
        front.SetMotorTorque(120f, false);
        Assert.Equal(120f, front.WheelCollider.MotorTorque);
        rear.SetBrakeTorque(0.5f);
        // Half of the rear wheel's 900 maximum.
        Assert.Equal(450f, rear.TargetBrakeTorque);
        front.SetHandBrake(true);
        Assert.Equal(0f, front.TargetBrakeTorque);
        rear.SetHandBrake(true);
        // The hand brake raises the 450 still set from the foot brake to the full 900.
        Assert.Equal(900f, rear.TargetBrakeTorque);
    }

    [Fact]
    public void Wheel_without_a_vehicle_removes_itself_and_subscribes_to_nothing()
    {
        using var cap = Log.Capture();
        using var scene = new VehicleScene(gravity: false);
        var go = new GameObject("Stray wheel");
        go.AddComponent<WheelCollider>();
        var wheel = go.AddComponent<Wheel>();
        Assert.True(cap.Contains(LogLevel.Error, "[Wheel] Parents without CarController"));
        scene.Step(2);
        // The variable is not reassigned after the component is added, so this comparison reports
        // the removal of the component.
        Assert.True(wheel == null);
        // Exactly one error in total: the two steps after the removal log nothing more.
        Assert.Equal(0, cap.Count(LogLevel.Error) - 1);
    }

    [Fact]
    public void Damage_bends_the_view_and_restore_straightens_it()
    {
        using var scene = new VehicleScene(gravity: false);
        var car = scene.Car(new Vector3(0, 50, 0), Quaternion.Identity);
        var wheel = car.Wheels[1];
        var tyre = wheel.WheelView!.GetChild(0);
        var before = tyre.LocalRotation;
        wheel.SetDamage(50f); // half the health: half the largest bend
        var bend = Kerbly.Platform.Mathematics.QuaternionMath.Angle(before, tyre.LocalRotation);
        // Half of a largest bend of 5 degrees.
        Assert.Equal(2.5f, bend, 2);
        // Damage adds up, so the second 50 uses up the remaining health of 100.
        wheel.SetDamage(50f);
        Assert.True(wheel.IsDead);
        wheel.RestoreObject();
        Assert.Equal(before, tyre.LocalRotation);
        Assert.Equal(100f, wheel.Health);
    }
}
