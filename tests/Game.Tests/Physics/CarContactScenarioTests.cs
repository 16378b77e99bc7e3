using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Zarvex;

namespace Kerbly.Game.Tests.Physics;

/// <summary>
/// The game's default car, built from its template on its physics wheels, on a flat pad at the 50, 100 and 200 Hz
/// fixed steps: driven at 300 km/h into a thin wall, driven with a bumper corner into a thin pole, and spawned
/// into a second car.
/// </summary>
public sealed class CarContactScenarioTests
{
    private static readonly VehicleDesign Car = VehicleTemplates.Hatchback;

    private sealed class Pad : IDisposable
    {
        public readonly Engine Engine = new();
        public readonly HeadlessHost Host;
        public readonly float Dt;

        public Pad(float dt)
        {
            Dt = dt;
            Engine.Physics = new PhysicsWorld(Engine);
            Engine.Clock.FixedDeltaTime = dt;
            Host = new HeadlessHost(Engine, dt);
            VehiclePackageContent.Register(Engine);
            VehiclePackageContent.GroundDetectionTemplate.Instantiate();
            var pad = new GameObject("Pad");
            pad.Transform.Position = new Vector3(0, -1, 0);
            pad.AddComponent<BoxCollider>(c => c.Size = new Vector3(400, 2, 400));
        }

        public CarController Spawn(Vector3 at, float heading = 0f) =>
            VehicleTemplates.Template(Car).Instantiate(at, QuaternionMath.Euler(0, heading, 0)).GetComponent<CarController>()!;

        public void Run(float seconds, Action? afterEachStep = null)
        {
            int n = (int)MathF.Round(seconds / Dt);
            for (int i = 0; i < n; i++)
            {
                Host.RunFrame();
                afterEachStep?.Invoke();
            }
        }

        public void Dispose() => Engine.Dispose();
    }

    private static void AssertFinite(Rigidbody rb)
    {
        var p = rb.Position;
        var v = rb.Velocity;
        Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"the car's state is not finite: {p}, {v}");
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(0.01f)]
    [InlineData(0.005f)]
    public void A_car_at_300_kmh_stops_at_a_thin_wall(float dt)
    {
        using var pad = new Pad(dt);
        var car = pad.Spawn(new Vector3(0, 0.02f, 0));
        // A 0.1 m wall across the pad, its near face at z 39.95.
        var wall = new GameObject("Wall");
        wall.Transform.Position = new Vector3(0, 1f, 40f);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 2f, 0.1f));
        pad.Run(1f);
        car.RB.Velocity = new Vector3(0, 0, 300f / 3.6f);
        // The front of the body: both corners and the middle of the bumper.
        float halfWidth = Car.Width * 0.5f, halfLength = Car.Length * 0.5f;
        float furthest = float.MinValue;
        pad.Run(1.5f, () =>
        {
            for (int side = -1; side <= 1; side++)
                furthest = MathF.Max(furthest, car.Transform.TransformPoint(new Vector3(side * halfWidth, 0.6f, halfLength)).Z);
        });
        AssertFinite(car.RB);
        // A rigid body meeting a wall at 83 m/s may dig in by a few centimetres for a step, not pass its far face.
        Assert.True(furthest < 40.05f + 0.05f, $"at {1 / dt:0} Hz the front of the car reached z {furthest:0.00}, through the wall (far face at 40.05)");
        Assert.True(car.RB.Position.Z < 40f - halfLength && car.RB.Velocity.Z < 5f, $"the car ended at {car.RB.Position} moving {car.RB.Velocity}");
    }

    public static TheoryData<float, float, float> PoleRuns()
    {
        var data = new TheoryData<float, float, float>();
        foreach (float dt in new[] { 0.02f, 0.01f, 0.005f })
        foreach (float kph in new[] { 80f, 115f, 150f })
        foreach (float overlap in new[] { 0.15f, 0.3f })
            data.Add(dt, kph, overlap);
        return data;
    }

    [Theory]
    [MemberData(nameof(PoleRuns))]
    public void A_bumper_corner_that_meets_a_thin_pole_is_stopped_by_it(float dt, float kph, float overlap)
    {
        using var pad = new Pad(dt);
        var car = pad.Spawn(new Vector3(0, 0.02f, 0));
        // A 0.2 m pole that stands <overlap> m inside the car's right-hand side, 10 m ahead of its bumper.
        var pole = new GameObject("Pole");
        pole.Transform.Position = new Vector3(Car.Width * 0.5f + 0.1f - overlap, 1.5f, 12f);
        pole.AddComponent<CapsuleCollider>(c => { c.Radius = 0.1f; c.Height = 3f; });
        pad.Run(1f);
        float start = kph / 3.6f;
        car.RB.Velocity = new Vector3(0, 0, start);
        pad.Run(1f);
        AssertFinite(car.RB);
        float left = car.RB.Velocity.Length() / start;
        Assert.True(left < 0.5f, $"at {1 / dt:0} Hz and {kph} km/h the car kept {left:P0} of its speed past the pole");
    }

    [Theory]
    [InlineData(0.02f, 0.8f, 0f)]
    [InlineData(0.01f, 0.8f, 0f)]
    [InlineData(0.005f, 0.8f, 0f)]
    [InlineData(0.02f, 1f, 15f)]
    [InlineData(0.01f, 1f, 15f)]
    [InlineData(0.005f, 1f, 15f)]
    public void Two_cars_spawned_into_each_other_part_gently_and_come_to_rest(float dt, float offset, float heading)
    {
        using var pad = new Pad(dt);
        // The second car beside the first, <offset> m from it: most of its width inside it.
        var a = pad.Spawn(new Vector3(0, 0.02f, 0));
        var b = pad.Spawn(new Vector3(offset, 0.02f, 0), heading);
        float rise = 0f;
        pad.Run(5f, () => rise = MathF.Max(rise, MathF.Max(a.RB.Position.Y, b.RB.Position.Y)));
        AssertFinite(a.RB);
        AssertFinite(b.RB);
        Assert.True(rise < 0.5f, $"at {1 / dt:0} Hz a car rose {rise:0.00} m");
        Assert.True(a.RB.Velocity.Length() < 0.05f && b.RB.Velocity.Length() < 0.05f,
            $"at {1 / dt:0} Hz the cars still move at {a.RB.Velocity.Length():0.00} and {b.RB.Velocity.Length():0.00} m/s");
        Assert.True(Vector3.Distance(a.RB.Position, b.RB.Position) > Car.Width - 0.1f, "the cars are still inside each other");
    }
}
