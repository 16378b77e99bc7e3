/*
 * Builds a small headless world with a pad and one car, then steps it frame by frame and reads the
 * car's rigid body. Each test creates its own Lot and runs it for four seconds, so the body has
 * settled and gone to sleep before anything else is measured. From there one test changes the
 * shared Hands controls to drive away, and the other drops a crate on the roof. Both compare
 * against a position taken while the car slept.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Game.Tests.Physics;

/// <summary>
/// The game's default car parked on a flat pad: it goes to sleep (the cheap way to stand still), reads as standing,
/// and wakes for the driver and for a hit, keeping its ride height.
/// </summary>
public sealed class RestingCarTests
{
    private sealed class Hands : ICarControl
    {
        public float Acceleration { get; set; }
        public float BrakeReverse { get; set; }
        public float Horizontal { get; set; }
        public float Pitch => 0f;
        /// <summary>
        /// Starts pulled, so a new Lot holds its car parked until a test releases it.
        /// </summary>
        public bool HandBrake { get; set; } = true;
        public bool Boost => false;
    }

    private sealed class Lot : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly HeadlessHost Host;
        public readonly CarController Car;
        public readonly Hands Hands = new();

        public Lot()
        {
            Engine.Physics = new PhysicsWorld(Engine);
            Engine.Clock.FixedDeltaTime = 0.01f;
            Host = new HeadlessHost(Engine, 0.01f);
            VehiclePackageContent.Register(Engine);
            VehiclePackageContent.GroundDetectionTemplate.Instantiate();
            var pad = new GameObject("Pad");
            // The pad is 2 m thick, so a centre at -1 puts its top at height 0, just under the
            // car's 0.02 m spawn height.
            pad.Transform.Position = new Vector3(0, -1, 0);
            pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(200, 2, 200));
            Car = VehicleTemplates.Template(VehicleTemplates.Hatchback).Instantiate(new Vector3(0, 0.02f, 0), Quaternion.Identity)
                .GetComponent<CarController>()!;
            Car.CarControl = Hands;
            Car.StartEngineInAwake = true;
        }

        public void Run(float seconds)
        {
            // Rounds because a float quotient can land just under a whole number and a plain cast
            // would drop a frame; 4 s gives 400 frames.
            for (int i = 0; i < (int)MathF.Round(seconds / 0.01f); i++) Host.RunFrame();
        }

        public void Dispose() => Engine.Dispose();
    }

    [Fact]
    public void A_parked_car_falls_asleep_stands_still_and_drives_off_when_told()
    {
        using var lot = new Lot();
        lot.Run(4f);
        var body = lot.Car.RB;
        Assert.True(body.IsSleeping, "the parked car is still awake");
        // Exact equality is meant here: a sleeping body has no leftover creep, however small.
        Assert.Equal(Vector3.Zero, body.Velocity);
        var parked = body.Position;
        lot.Run(2f);
        Assert.True(Vector3.Distance(parked, body.Position) < 1e-4f, "the sleeping car moved");

        // The hand brake has to go as well as the throttle coming on, since Hands keeps each value
        // until it is changed.
        lot.Hands.HandBrake = false;
        lot.Hands.Acceleration = 1f;
        lot.Run(3f);
        Assert.False(body.IsSleeping);
        Assert.True(Vector3.Distance(parked, body.Position) > 2f, $"the car only moved {Vector3.Distance(parked, body.Position):0.00} m");
    }

    [Fact]
    public void A_sleeping_car_hit_from_above_wakes_and_keeps_its_ride_height()
    {
        using var lot = new Lot();
        lot.Run(4f);
        var body = lot.Car.RB;
        Assert.True(body.IsSleeping);
        // Read only once the car sleeps, so the springs have settled and later sinking is due to
        // the crate.
        float rideHeight = body.Position.Y;

        var crate = new GameObject("Crate");
        crate.Transform.Position = body.Position + new Vector3(0f, 2.5f, 0f);
        crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.5f, 0.5f, 0.5f));
        crate.AddComponent<Rigidbody>(r => r.Mass = 40f);
        float lowest = rideHeight;
        bool woke = false;
        // 300 frames of 0.01 s give 3 s for the fall and the springs' response.
        for (int i = 0; i < 300; i++)
        {
            lot.Host.RunFrame();
            // Latched, because the car may be asleep again by the last frame; the lowest height is
            // likewise kept through any rebound.
            woke |= !body.IsSleeping;
            lowest = MathF.Min(lowest, body.Position.Y);
        }
        Assert.True(woke, "the hit did not wake the car");
        // A 40 kg crate on a 1.3 t car's springs presses it down by millimetres, not off its wheels.
        Assert.True(rideHeight - lowest < 0.03f, $"the car dropped {(rideHeight - lowest) * 100f:0.0} cm");
    }
}
