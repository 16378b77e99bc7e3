using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Xunit.Abstractions;
using Zarvex;

namespace Kerbly.Game.Tests.Rig;

/// <summary>
/// Coupling a trailer with the real vehicles: a car backs its tow ball to a box trailer's coupling head and couples
/// only once its body is in the connector's reach; uncoupling lets the trailer go and brakes it; a pull beyond the
/// coupling's force tears it and the car lets go.
/// </summary>
public sealed class CouplingTests
{
    private readonly ITestOutputHelper output;

    public CouplingTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void A_car_couples_a_box_trailer_only_within_reach_and_uncouples_it()
    {
        using var t = new RigTrack();
        var design = VehicleTemplates.Hatchback;
        var car = t.Car(design, Vector3.Zero);
        TrailerTemplates.FitHitch(car, design);
        // The trailer stands behind the car, its coupling head 3 m from the tow ball.
        var hitch = TrailerTemplates.HitchOf(design);
        var box = TrailerTemplates.BoxTrailer;
        var trailer = t.Trailer(box, new Vector3(0, 0, hitch.Z - 3f - box.Hitch.Z));
        int events = 0;
        car.OnConnectTrailer += () => events++;
        t.Seconds(1f);

        car.TryConnectDisconnectTrailer();
        Assert.False(car.CanConnectTrailer);
        Assert.Null(car.ConnectedTrailer);
        Assert.Equal(0, events);

        // Roll the car back until its tail is in the connector's reach (the trailer's wheels are braked).
        car.RB.Position += new Vector3(0, 0, -2.4f);
        t.Seconds(0.5f);
        output.WriteLine($"gap {(car.TrailerConnectorPosition!.Position - trailer.TrailerConnectorPosition!.Position).Length():0.00} m, can connect {car.CanConnectTrailer}");
        Assert.True(car.CanConnectTrailer);
        Assert.Same(trailer, car.NearestTrailer);

        car.TryConnectDisconnectTrailer();
        Assert.Same(trailer, car.ConnectedTrailer);
        Assert.Same(car, trailer.ConnectedToCar);
        Assert.Equal(1, events);
        // The gap closes onto the ball, the leg goes up.
        t.Seconds(4f);
        output.WriteLine($"closed gap {trailer.HitchGap:0.000} m, leg at {trailer.TrailerSupportObject!.Transform.LocalPosition.Y:0.00}");
        Assert.True(trailer.HitchGap < 0.06f, $"gap {trailer.HitchGap}");
        Assert.Equal(0f, trailer.ConfigurableJoint!.LinearLimit.Limit);
        Assert.False(trailer.AfterJointCreate);
        Assert.Equal(trailer.ConnectedSupportPosition, trailer.TrailerSupportObject.Transform.LocalPosition);

        // Towed away: the trailer follows.
        t.StartEngine(car);
        t.Driver.Acceleration = 0.5f;
        t.Seconds(4f);
        t.Driver.Acceleration = 0f;
        t.Driver.HandBrake = true;
        t.Seconds(3f);
        output.WriteLine($"car at {car.Transform.Position.Z:0.0}, trailer at {trailer.Transform.Position.Z:0.0}, gap {trailer.HitchGap:0.000}");
        Assert.True(car.Transform.Position.Z > 3f, "the car did not drive off");
        Assert.True(trailer.HitchGap < 0.1f, $"the hitch opened to {trailer.HitchGap} m under tow");

        // Uncoupled: the car lets go, the trailer's leg comes down and its wheels hold it.
        car.TryConnectDisconnectTrailer();
        Assert.Null(car.ConnectedTrailer);
        Assert.Null(trailer.ConnectedToCar);
        Assert.Equal(2, events);
        t.Seconds(2f);
        Assert.Null(trailer.ConfigurableJoint);
        Assert.Equal(trailer.DisconnectedSupportPosition, trailer.TrailerSupportObject.Transform.LocalPosition);
        foreach (var w in trailer.Wheels) Assert.Equal(w.MaxBrakeTorque, w.TargetBrakeTorque);
        var left = trailer.Transform.Position;
        t.Driver.HandBrake = false;
        t.Driver.Acceleration = 0.5f;
        t.Seconds(3f);
        Assert.True((trailer.Transform.Position - left).Length() < 0.3f, "the uncoupled trailer went with the car");
        Assert.True(car.Transform.Position.Z - trailer.Transform.Position.Z > 8f);
    }

    [Theory]
    [InlineData(30000f, false)]
    [InlineData(3000f, true)]
    public void A_pull_past_the_couplings_force_tears_it_and_the_car_lets_go(float breakForce, bool breaks)
    {
        using var t = new RigTrack();
        var design = VehicleTemplates.Hatchback;
        var car = t.Car(design, Vector3.Zero);
        var box = TrailerTemplates.BoxTrailer;
        var trailer = TrailerTemplates.CoupleBehind(car, design, box);
        trailer.ConfigurableJoint!.BreakForce = breakForce;
        int events = 0;
        car.OnConnectTrailer += () => events++;
        t.Seconds(2f);
        Assert.Same(trailer, car.ConnectedTrailer);
        // The trailer snags: its wheels locked, a full-throttle pull in first gear (the hatchback's first gear
        // gives about 5 kN at the tyres, the locked trailer holds back about 2.5 kN).
        t.StartEngine(car);
        for (int i = 0; i < 300; i++)
        {
            foreach (var w in trailer.Wheels) w.SetHandBrake(true);
            t.Driver.Acceleration = 1f;
            t.Step();
            if (trailer.ConfigurableJoint is { } j) trailer.RB.AddForce(-car.Transform.Forward * 6000f);
        }
        output.WriteLine($"break force {breakForce} N: coupled {car.ConnectedTrailer != null}, events {events}");
        Assert.Equal(breaks, car.ConnectedTrailer is null);
        Assert.Equal(breaks, trailer.ConnectedToCar is null);
        Assert.Equal(breaks ? 1 : 0, events);
    }
}
