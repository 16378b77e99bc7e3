/*
 * Bundles a wheeled body with its world and turns driver inputs into torque and steer settings on
 * the wheel colliders. The methods rely on the wheel order: 0 and 1 steer, 2 and 3 drive.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics.Wheel;

/// <summary>The wheeled test body and its driver's controls.</summary>
internal sealed class TestCar(WheeledWorld world, Rigidbody body, WheelCollider[] wheels)
{
    public WheeledWorld World { get; } = world;
    public Rigidbody Body { get; } = body;
    /// <summary>FL, FR, RL, RR.</summary>
    public WheelCollider[] Wheels { get; } = wheels;

    public Vector3 Position => Body.Position;
    public float ForwardSpeed => Vector3.Dot(Body.Velocity, Body.Transform.Forward);

    public void Motor(float torquePerWheel, bool allWheels = false)
    {
        // Writes all four wheels, so a rear-drive call also clears front torque left by an
        // all-wheel one.
        for (int i = 0; i < 4; i++) Wheels[i].MotorTorque = allWheels || i >= 2 ? torquePerWheel : 0f;
    }

    public void Brake(float torque)
    {
        foreach (var w in Wheels) w.BrakeTorque = torque;
    }

    public void Steer(float degrees)
    {
        Wheels[0].SteerAngle = degrees;
        Wheels[1].SteerAngle = degrees;
    }
}
