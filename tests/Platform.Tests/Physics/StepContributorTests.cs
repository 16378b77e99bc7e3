/*
 * Checks that a registered step contributor is called once per sub-step with the sub-step's own
 * length, and no longer once it is removed. The thruster pushes back exactly the body's weight and
 * logs its calls, so the box hovers while it is registered and falls when it is gone.
 */
using System.Numerics;
using Kerbly.Platform.Physics;

namespace Kerbly.Platform.Tests.Physics;

public class StepContributorTests
{
    private sealed class Thruster : IPhysicsStepContributor
    {
        public Rigidbody Body = null!;
        public readonly List<float> Steps = new();
        public void BeforeWorldStep(PhysicsWorld world, float deltaTime)
        {
            Steps.Add(deltaTime);
            // Cancels gravity exactly, inside the step.
            Body.AddForce(-world.Gravity * Body.Mass);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Contributors_act_inside_every_sub_step(int substeps)
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Hover", new Vector3(0, 5, 0), Vector3.One, 3f);
        var thruster = new Thruster { Body = rb };
        s.World.SubstepCount = substeps;
        s.World.AddStepContributor(thruster);
        s.Steps(50);
        Assert.Equal(50 * substeps, thruster.Steps.Count);
        Assert.All(thruster.Steps, dt => Assert.Equal(s.FixedDt / substeps, dt, 6));
        // Jitter's gravity lags one step behind the force: at most one step's fall.
        Assert.True(MathF.Abs(rb.Velocity.Y) <= 9.81f * s.FixedDt / substeps + 1e-4f, $"velocity {rb.Velocity}");
        s.World.RemoveStepContributor(thruster);
        // With the thruster removed the call count must stay where it was, and gravity alone must
        // give the box a clear fall speed.
        s.Steps(10);
        Assert.Equal(50 * substeps, thruster.Steps.Count);
        Assert.True(rb.Velocity.Y < -0.5f);
    }
}
