namespace Kerbly.Platform.Physics;

/// <summary>
/// Something that applies forces inside the world step (the physics wheel). The world calls every registered
/// contributor before each world sub-step, after kinematic and teleported poses were pushed and before the solver
/// integrates; forces added to bodies there act in that very sub-step.
/// </summary>
public interface IPhysicsStepContributor
{
    void BeforeWorldStep(PhysicsWorld world, float deltaTime);
}
