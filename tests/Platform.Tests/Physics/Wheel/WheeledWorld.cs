using System.Numerics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics.Wheel;

/// <summary>
/// A headless world at a chosen fixed step with a 1,200 kg box body on four physics wheels (child objects FL, FR,
/// RL, RR), and helpers for grounds, slopes and kerbs.
/// </summary>
internal sealed class WheeledWorld : IDisposable
{
    public const float BodyMass = 1200f;
    public const float WheelRadius = 0.35f;
    public const float HalfTrack = 0.8f, HalfBase = 1.35f;

    public Engine Engine { get; }
    public PhysicsWorld World { get; }
    public float Dt { get; }

    public WheeledWorld(float dt = 0.01f)
    {
        Engine = new Engine();
        World = new PhysicsWorld(Engine);
        Engine.Physics = World;
        Engine.Clock.FixedDeltaTime = dt;
        Dt = dt;
    }

    /// <summary>A flat static ground with its top at y = 0.</summary>
    public BoxCollider Ground(float size = 400f)
    {
        var go = new GameObject("Ground");
        go.Transform.Position = new Vector3(0f, -0.5f, 0f);
        return go.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
    }

    /// <summary>A static slope rising towards +Z by <paramref name="grade"/> (rise over run), its surface through the origin.</summary>
    public BoxCollider Slope(float grade, float length = 200f)
    {
        var go = new GameObject("Slope");
        var rot = QuaternionMath.AngleAxis(-MathF.Atan(grade) * Mathx.Rad2Deg, Vector3.UnitX);
        go.Transform.Rotation = rot;
        go.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), rot);
        return go.AddComponent<BoxCollider>(c => c.Size = new Vector3(40f, 1f, length));
    }

    /// <summary>A kerb: a static box of the given height across the X axis at <paramref name="z"/>.</summary>
    public BoxCollider Kerb(float x, float z, float height = 0.12f, float width = 6f)
    {
        var go = new GameObject("Kerb");
        go.Transform.Position = new Vector3(x, height * 0.5f, z);
        return go.AddComponent<BoxCollider>(c => c.Size = new Vector3(width, height, 0.3f));
    }

    /// <summary>The test car at <paramref name="position"/> (its wheel tops), facing <paramref name="rotation"/>'s forward.</summary>
    public TestCar Car(Vector3 position, Quaternion rotation, string name = "Car")
    {
        var root = new GameObject(name);
        root.Transform.SetPositionAndRotation(position, rotation);
        var chassis = new GameObject("Chassis");
        chassis.Transform.SetParent(root.Transform, false);
        chassis.Transform.LocalPosition = new Vector3(0f, 0.35f, 0f);
        chassis.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 0.5f, 4.2f));
        var wheels = new WheelCollider[4];
        string[] names = ["FL", "FR", "RL", "RR"];
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(names[i]);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = new Vector3(i % 2 == 0 ? -HalfTrack : HalfTrack, 0f, i < 2 ? HalfBase : -HalfBase);
            wheels[i] = w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = WheelRadius;
                c.SuspensionDistance = 0.3f;
                c.ForceAppPointDistance = 0.1f;
            });
        }
        var body = root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = BodyMass;
            r.CenterOfMass = new Vector3(0f, 0.1f, 0f);
        });
        return new TestCar(this, body, wheels);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Engine.RunFrame(Dt);
    }

    public void Seconds(float seconds) => Steps((int)MathF.Round(seconds / Dt));

    /// <summary>Runs <paramref name="seconds"/> of steps, calling <paramref name="each"/> after every one.</summary>
    public void Seconds(float seconds, Action each)
    {
        int n = (int)MathF.Round(seconds / Dt);
        for (int i = 0; i < n; i++)
        {
            Engine.RunFrame(Dt);
            each();
        }
    }

    /// <summary>Steps until the condition holds or <paramref name="maxSeconds"/> passed; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, float maxSeconds)
    {
        int n = (int)MathF.Round(maxSeconds / Dt);
        for (int i = 0; i < n; i++)
        {
            Engine.RunFrame(Dt);
            if (condition()) return true;
        }
        return false;
    }

    public void Dispose()
    {
        World.Dispose();
        Engine.Dispose();
    }
}
