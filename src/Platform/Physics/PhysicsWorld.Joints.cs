/*
 * Builds, breaks and removes the joints between bodies. AddJoint only registers a joint;
 * UpdateJoints, run by Step before its sub-steps, makes the constraints once the bodies exist.
 * After the sub-steps CheckJointBreaks tears down overloaded joints and queues them, and
 * RemoveBrokenJoints reports and destroys them once stepping has ended. TearDown takes a joint out
 * of the simulation but leaves it registered, so it can be built again.
 */
using System.Numerics;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

public sealed partial class PhysicsWorld
{
    private readonly List<Joint> joints = new();
    private readonly List<Joint> brokenJoints = new();

    internal void AddJoint(Joint j)
    {
        // A joint already in this world is left alone, so the list holds no duplicates, and a
        // broken one cannot come back.
        if (ReferenceEquals(j.world, this) || j.broken) return;
        j.world?.RemoveJoint(j);
        j.world = this;
        joints.Add(j);
    }

    internal void RemoveJoint(Joint j)
    {
        if (!ReferenceEquals(j.world, this)) return;
        TearDown(j);
        joints.Remove(j);
        j.world = null;
    }

    private void TearDown(Joint j)
    {
        if (j.built)
        {
            // Wake both bodies while the references still exist; a sleeping body would otherwise
            // hang where the joint held it.
            if (j.ownBody is { } ja) WakeForAWhile(ja.J);
            if (j.otherBody is { } jb) WakeForAWhile(jb.J);
        }
        j.RemoveConstraints(world);
        // Undo the ignored pair only if this joint set it, and before the body references are
        // cleared.
        if (j.collisionIgnored && j.ownBody is { } a && j.otherBody is { } b) IgnoreBodyPair(a, b, false);
        j.collisionIgnored = false;
        j.ownBody = null;
        j.otherBody = null;
    }

    private void RemoveJointsOf(PhysicsBody pb)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            // TearDown does not change the list, so going on by index is fine.
            if (ReferenceEquals(j.ownBody, pb) || ReferenceEquals(j.otherBody, pb)) TearDown(j);
        }
    }

    /// <summary>Makes the constraints of joints whose bodies are ready, and remakes changed ones.</summary>
    private void UpdateJoints(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (j.broken) continue;
            if (j.built && j.builtVersion != j.version) TearDown(j);
            var connected = j.ConnectedBodyAlive;
            if (j.built && connected is null && j.otherBody is not null) TearDown(j); // the connected body is gone
            if (!j.built)
            {
                // Without this, a joint whose connected body is gone would go on with other null
                // and be tied to the world instead.
                if (j.ConnectedBodyGone) continue;
                var own = j.AttachedObject is { } go ? go.GetComponent<Rigidbody>() : null;
                if (own is null)
                {
                    if (!j.warnedNoBody) Log.Warning("[{0}] a {1} needs a Rigidbody on the same object; it does nothing", j.Name, j.GetType().Name);
                    j.warnedNoBody = true;
                    continue;
                }
                // The Rigidbody has no body in the world yet; the next step tries again.
                if (own.body is not { } ownBody) continue;
                PhysicsBody? other = null;
                if (connected is not null)
                {
                    if (connected.body is not { } ob) continue;
                    other = ob;
                }
                if (ReferenceEquals(other, ownBody))
                {
                    Log.Warning("[{0}] a joint cannot connect a body to itself", j.Name);
                    j.builtVersion = j.version;
                    continue;
                }
                j.ownBody = ownBody;
                j.otherBody = other;
                try { j.Build(this, world, other?.J ?? world.NullBody, ownBody.J); }
                catch (Exception e)
                {
                    Log.Error("[{0}] the joint could not be made: {1}", j.Name, e.Message);
                    // Build may have added some constraints before it threw.
                    j.RemoveConstraints(world);
                    j.builtVersion = j.version;
                    continue;
                }
                if (!j.EnableCollision && other is not null)
                {
                    IgnoreBodyPair(ownBody, other, true);
                    j.collisionIgnored = true;
                }
            }
            j.BeforeStep(dt);
        }
    }

    private void CheckJointBreaks(float dt)
    {
        for (int i = 0; i < joints.Count; i++)
        {
            var j = joints[i];
            if (!j.built || j.broken) continue;
            j.ReadImpulses(out var linear, out var angular);
            // Impulse over time gives force. Step passes the sub-step length, so an impulse of 5
            // over 0.01 s reads as 500.
            var force = linear / dt;
            var torque = angular / dt;
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            float f = force.Length();
            float t = torque.Length();
            // An infinite limit never breaks. If both limits are exceeded, the force is the value
            // reported.
            bool breaksByForce = f > j.BreakForce;
            if (!breaksByForce && !(t > j.BreakTorque)) continue;
            j.broken = true;
            // The joint stays in the list until RemoveBrokenJoints, so this loop skips nothing.
            TearDown(j);
            brokenJoints.Add(j);
            pendingBreakForces.Add(breaksByForce ? f : t);
        }
    }

    /// <summary>
    /// Runs parallel to brokenJoints: entry i belongs to broken joint i, so add to and clear both
    /// together.
    /// </summary>
    private readonly List<float> pendingBreakForces = new();

    /// <summary>Tells the broken joints' objects and destroys the joints (they no longer act from this moment).</summary>
    private void RemoveBrokenJoints()
    {
        if (brokenJoints.Count == 0) return;
        for (int i = 0; i < brokenJoints.Count; i++)
        {
            var j = brokenJoints[i];
            joints.Remove(j);
            // Cleared before the message goes out, so a RemoveJoint call from a receiver returns
            // at once.
            j.world = null;
            j.SendBreak(pendingBreakForces[i]);
            EngineObject.Destroy(j);
        }
        brokenJoints.Clear();
        pendingBreakForces.Clear();
    }
}
