using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Rig;

/// <summary>
/// The motorbike with real physics: it stands on its side stand at rest, leans into a steady turn as far as the
/// turn's pull asks (tan(lean) = v²/(r g)), crashes on a hard knock and ignores its rider until reset, and the reset
/// puts it back upright on its wheels.
/// </summary>
public sealed class BikeTests
{
    private readonly ITestOutputHelper output;

    public BikeTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void At_rest_it_stands_on_its_side_stand()
    {
        using var t = new RigTrack();
        var bike = (BikeController)t.Car(BikeTemplates.Motorbike, Vector3.Zero);
        t.Seconds(6f);
        output.WriteLine($"lean {bike.Lean:0.0} deg (target {bike.TargetLean:0.0}), up {bike.Transform.Up}, y {bike.Transform.Position.Y:0.000}, stand {bike.StandDown}");
        Assert.True(bike.StandDown);
        Assert.InRange(bike.Lean, -bike.Bike.StandLean - 1f, -bike.Bike.StandLean + 1f);
        Assert.True(bike.Transform.Up.Y > 0.98f);
        Assert.True(bike.FrontWheel!.IsGrounded && bike.RearWheel!.IsGrounded);
    }

    [Theory]
    [InlineData(50, 13f)]
    [InlineData(100, 13f)]
    [InlineData(200, 13f)]
    [InlineData(50, 8f)]
    [InlineData(200, 8f)]
    public void It_leans_into_a_steady_turn_as_far_as_the_turn_asks_at_any_step_rate(int rate, float speed)
    {
        using var t = new RigTrack(1f / rate);
        var bike = (BikeController)t.Car(BikeTemplates.Motorbike, Vector3.Zero);
        t.StartEngine(bike);
        var turn = BikeRoadFigures.SteadyTurn(t, bike, speed, steer: 0.6f);
        float expected = turn.Speed * turn.Speed / (turn.Radius * 9.81f);
        output.WriteLine($"{rate} Hz, {speed} m/s: radius {turn.Radius:0.0} m at {turn.Speed:0.0} m/s, lean {turn.LeanDeg:0.0} deg (spread {turn.LeanSpreadDeg:0.00}), tan(lean) {MathF.Tan(turn.LeanDeg * Mathx.Deg2Rad):0.000} against v^2/(r g) {expected:0.000}");
        Assert.False(bike.InCrash);
        Assert.True(expected > 0.05f, "the bike hardly turned");
        Assert.InRange(MathF.Tan(turn.LeanDeg * Mathx.Deg2Rad), expected * 0.9f, expected * 1.1f);
        // Steady means steady: the bike holds its lean through the turn rather than weaving about a mean.
        Assert.True(turn.LeanSpreadDeg < 1.5f, $"the lean weaves by {turn.LeanSpreadDeg:0.00} deg through the turn");
    }

    [Fact]
    public void A_hard_knock_crashes_it_and_the_reset_puts_it_back_upright()
    {
        using var t = new RigTrack();
        var bike = (BikeController)t.Car(BikeTemplates.Motorbike, Vector3.Zero);
        int crashes = 0;
        bike.OnCrashAction += () => crashes++;
        t.StartEngine(bike);
        t.Driver.Acceleration = 0.5f;
        t.Seconds(2f);
        Assert.False(bike.InCrash);
        // A wall at speed: the local velocity changes by more than 10 m/s within one step.
        bike.RB.Velocity -= bike.Transform.Forward * 11f + Vector3.UnitX * 1f;
        t.Step(2);
        Assert.True(bike.InCrash);
        Assert.True(bike.BlockControl);
        Assert.Equal(1, crashes);
        // Crashed, it neither balances nor heeds the throttle: it falls over.
        t.Seconds(4f);
        output.WriteLine($"crashed: up {bike.Transform.Up}, accel {bike.CurrentAcceleration}");
        Assert.Equal(0f, bike.CurrentAcceleration);
        Assert.True(bike.Transform.Up.Y < 0.8f, $"the crashed bike still stands: up {bike.Transform.Up}");

        bike.ResetVehicle();
        Assert.False(bike.InCrash);
        Assert.False(bike.BlockControl);
        t.Seconds(3f);
        output.WriteLine($"reset: up {bike.Transform.Up}, lean {bike.Lean:0.0}");
        Assert.True(bike.Transform.Up.Y > 0.98f, $"the reset bike does not stand: up {bike.Transform.Up}");
        Assert.True(bike.FrontWheel!.IsGrounded && bike.RearWheel!.IsGrounded);
        t.Driver.Acceleration = 0.5f;
        t.Seconds(2f);
        Assert.True(bike.CurrentSpeed > 3f, "the reset bike does not ride");
        Assert.Equal(1, crashes);
    }
}
