using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Positions beyond this distance from the origin count as a blown-up simulation.</summary>
    private const float MaxCoordinate = 1e6f;
    private const float MaxSpeed = 1e5f;

    private int stepIndex;

    /// <summary>
    /// How far a <see cref="CollisionDetectionMode.Continuous"/> body must move in one step (its surface, turning
    /// included) before its path is swept, metres: about the gap at which the solver counts two shapes as touching.
    /// </summary>
    public const float ContinuousTravel = 0.02f;

    /// <summary>The length of the world step under way (a sub-step of the fixed step).</summary>
    internal float WorldStepDt { get; private set; } = 0.01f;

    /// <summary>Fixed steps run so far.</summary>
    public int StepCount => stepIndex;

    public void Step(float deltaTime)
    {
        if (!(deltaTime > 0f) || !float.IsFinite(deltaTime)) return;
        if (stepping) return;
        stepping = true;
        try
        {
            stepIndex++;
            EnsureUpToDate();
            PushPoses(deltaTime);
            EnsureUpToDate();
            UpdateJoints(deltaTime);
            int n = substepCount;
            float dt = deltaTime / n;
            // Forces given since the last step (behaviours, joint springs) act over the whole fixed step.
            ApplyForces(deltaTime, dt);
            for (int s = 0; s < n; s++)
            {
                // Contributors' forces act over their sub-step.
                RunContributors(dt);
                ApplyForces(dt, dt);
                GuardBodies(beforeStep: true);
                ChooseContinuous(dt);
                WorldStepDt = dt;
                world.Step(dt, false);
                SeparateDeepOverlaps(dt);
                GuardBodies(beforeStep: false);
                CollectContacts(s == n - 1);
            }
            PullPoses();
            CheckJointBreaks(dt);
            DetectTriggers();
        }
        finally
        {
            stepping = false;
        }
        // Messages last: receivers may change the world.
        DeliverMessages();
        RemoveBrokenJoints();
    }

    private void RunContributors(float dt)
    {
        if (contributors.Count == 0) return;
        contributorScratch.Clear();
        contributorScratch.AddRange(contributors);
        foreach (var c in contributorScratch)
        {
            try { c.BeforeWorldStep(this, dt); }
            catch (Exception e) { Log.Error("A physics step contributor ({0}) failed: {1}", c.GetType().Name, e); }
        }
        contributorScratch.Clear();
    }

    /// <summary>Pushes teleported and kinematic poses, moved static colliders and changed collider placements into the world.</summary>
    private void PushPoses(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var rb = pb.Owner!;
            var t = pb.Transform;
            var j = pb.J;
            // A collider of the body moved or scaled relative to it: rebuild the shapes.
            for (int c = 0; c < pb.Colliders.Count; c++)
            {
                var col = pb.Colliders[c];
                var ct = col.Transform;
                if (ReferenceEquals(ct, t) || !ct.HasChanged) continue;
                ct.HasChanged = false;
                if (!ct.IsChildOf(t))
                {
                    // Moved out of the body's hierarchy: it belongs somewhere else now.
                    dirtyColliders.Add(col);
                    continue;
                }
                var inv = Quaternion.Conjugate(t.Rotation);
                var relPos = Vector3.Transform(ct.Position - t.Position, inv);
                var relRot = inv * ct.Rotation;
                if (Vector3.DistanceSquared(relPos, col.builtRelPosition) > 1e-10f ||
                    MathF.Abs(Quaternion.Dot(relRot, col.builtRelRotation)) < 1f - 1e-7f ||
                    ct.LossyScale != col.builtScale)
                    QueueRebuild(pb);
            }
            if (t.HasChanged)
            {
                t.HasChanged = false;
                var p = t.Position;
                var r = t.Rotation;
                if (!ValidPose(p, r))
                {
                    Log.Error("[{0}] was placed at an invalid pose ({1}, {2}); put back at its last good pose", rb.Name, p, r);
                    t.SetPositionAndRotation(pb.LastPosition, pb.LastRotation);
                    t.HasChanged = false;
                }
                else if (p != pb.LastPosition || r != pb.LastRotation)
                {
                    pb.PlaceAt(p, r);
                    WakeForAWhile(j);
                }
            }
            if (rb.hasPendingMove || rb.hasPendingRotation)
            {
                var target = rb.hasPendingMove ? rb.pendingMovePosition : pb.BodyPosition;
                var targetRot = rb.hasPendingRotation ? rb.pendingMoveRotation : pb.BodyRotation;
                rb.hasPendingMove = rb.hasPendingRotation = false;
                if (rb.IsKinematic)
                {
                    // Sweep there in this step so dynamic bodies in the way get pushed.
                    var targetCom = target + Vector3.Transform(pb.CenterOfMassLocal, targetRot);
                    j.Velocity = ((targetCom - j.Position.ToN()) / dt).ToJ();
                    var dq = targetRot * Quaternion.Conjugate(pb.BodyRotation);
                    if (dq.W < 0f) dq = -dq;
                    var axis = new Vector3(dq.X, dq.Y, dq.Z);
                    float sinHalf = axis.Length();
                    j.AngularVelocity = sinHalf > 1e-7f
                        ? (axis / sinHalf * (2f * MathF.Atan2(sinHalf, dq.W) / dt)).ToJ()
                        : JVector.Zero;
                    pb.KinematicSweep = true;
                    j.SetActivationState(true);
                }
                else
                {
                    t.SetPositionAndRotation(target, targetRot);
                    t.HasChanged = false;
                    pb.PlaceAt(target, targetRot);
                    WakeForAWhile(j);
                }
            }
            if (pb.KeepAwakeSteps > 0)
            {
                // Jitter would put a body that was held still for long straight back to sleep, even in mid-air.
                pb.KeepAwakeSteps--;
                j.SetActivationState(true);
            }
            pb.StepStartVelocity = j.Velocity.ToN();
        }
        for (int i = 0; i < statics.Count; i++)
        {
            var pb = statics[i];
            var t = pb.Transform;
            if (!t.HasChanged) continue;
            t.HasChanged = false;
            var c = pb.Colliders[0];
            if (t.Parent is not null && BodyFor(c) is not null)
            {
                // Put under a body: it moves with that body from now on.
                dirtyColliders.Add(c);
                continue;
            }
            if (t.LossyScale != c.builtScale)
            {
                dirtyColliders.Add(c);
                continue;
            }
            var p = t.Position;
            var r = t.Rotation;
            if (p == pb.LastPosition && r == pb.LastRotation) continue;
            if (!ValidPose(p, r))
            {
                Log.Error("[{0}] static collider was placed at an invalid pose ({1}, {2}); it stays where it was", c.Name, p, r);
                continue;
            }
            WakeAround(pb);
            pb.PlaceAt(p, r);
            foreach (var s in c.shapes) s.UpdateWorldBoundingBox();
            WakeAround(pb);
        }
    }

    private static bool ValidPose(Vector3 p, Quaternion r) =>
        JitterMath.IsFinite(p) && float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Z) && float.IsFinite(r.W)
        && MathF.Abs(p.X) < MaxCoordinate && MathF.Abs(p.Y) < MaxCoordinate && MathF.Abs(p.Z) < MaxCoordinate
        && r.LengthSquared() > 0.5f;

    /// <summary>Wakes the sleeping bodies near a static collider that is being moved (moving it drops its contacts).</summary>
    private void WakeAround(PhysicsBody staticBody)
    {
        foreach (var shape in staticBody.J.Shapes)
        {
            var box = shape.WorldBoundingBox;
            Grow(ref box, 0.1f);
            querySink.Clear();
            var sink = querySink;
            world.DynamicTree.Query(ref sink, in box);
            for (int i = 0; i < querySink.Count; i++)
                if (querySink[i] is Jitter2.Collision.Shapes.RigidBodyShape { RigidBody: { } other }) WakeForAWhile(other);
            querySink.Clear();
        }
    }

    /// <summary>
    /// Turns the forces gathered so far into velocity changes over <paramref name="forceDt"/>, and sets drag and spin
    /// limits for a world step of <paramref name="stepDt"/>. (Jitter's own force field would act a step late.)
    /// </summary>
    private void ApplyForces(float forceDt, float stepDt)
    {
        float dt = stepDt;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var rb = pb.Owner!;
            var j = pb.J;
            if (rb.IsKinematic)
            {
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
                continue;
            }
            var v = j.Velocity.ToN();
            var w = j.AngularVelocity.ToN();
            bool changed = false;
            if (rb.pendingForce != Vector3.Zero || rb.pendingTorque != Vector3.Zero)
            {
                var dv = rb.pendingForce * (forceDt / rb.Mass);
                var dw = JitterMath.InverseInertiaWorldTimes(j, rb.pendingTorque) * forceDt;
                rb.pendingForce = rb.pendingTorque = Vector3.Zero;
                // A sleeping body stays asleep under forces too weak to get it going (the trim of a resting
                // body's behaviours); anything stronger wakes it.
                if (j.IsActive || Rigidbody.Moves(dv, dw, forceDt))
                {
                    v += dv;
                    w += dw;
                    pb.StepForceDv += dv;
                    pb.StepForceDw += dw;
                    pb.ForcesApplied = true;
                    changed = true;
                    if (!j.IsActive)
                    {
                        j.SetActivationState(true);
                        pb.WakeRequested = true;
                    }
                }
            }
            // Drag through Jitter's per-step damping, which leaves sleeping alone.
            float lin = rb.Drag * dt / (1f + rb.Drag * dt);
            float ang = rb.AngularDrag * dt / (1f + rb.AngularDrag * dt);
            if (lin != pb.DampingLinear || ang != pb.DampingAngular)
            {
                pb.DampingLinear = lin;
                pb.DampingAngular = ang;
                j.Damping = (lin, ang);
            }
            float maxW = rb.MaxAngularVelocity;
            float w2 = w.LengthSquared();
            if (w2 > maxW * maxW)
            {
                w *= maxW / MathF.Sqrt(w2);
                changed = true;
            }
            if (!changed) continue;
            if (rb.Constraints != RigidbodyConstraints.None) Constrain(rb.Constraints, ref v, ref w);
            if (j.IsActive)
            {
                // Straight into the body's data: the property setters would count this as a push and restart the
                // body's count toward sleep at every step that carries a force.
                ref var data = ref j.Data;
                data.Velocity = v.ToJ();
                data.AngularVelocity = w.ToJ();
            }
            else
            {
                // Waking: the setters carry the velocity over into the awake body.
                j.Velocity = v.ToJ();
                j.AngularVelocity = w.ToJ();
            }
        }
    }

    /// <summary>
    /// Sweeps the continuous bodies that move fast in this step and have something within their step's reach (Jitter
    /// then makes contacts ahead of time where their path meets it). Slow bodies, and fast ones in the open (a car on
    /// a clear road: its body is clear of the road it drives on), are left to the plain overlap test, which costs
    /// nothing extra.
    /// </summary>
    private void ChooseContinuous(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var rb = pb.Owner!;
            var j = pb.J;
            bool sweep = false;
            if (!rb.IsKinematic && rb.CollisionDetectionMode == CollisionDetectionMode.Continuous && j.IsActive)
            {
                float turning = j.AngularVelocity.Length() * pb.Reach;
                float travel = (j.Velocity.Length() + turning) * dt;
                sweep = travel > ContinuousTravel && AnythingInReach(pb, j.Velocity * dt, turning * dt + TouchingGap);
            }
            if (j.EnableCcd != sweep) j.EnableCcd = sweep;
        }
    }

    /// <summary>The gap under which Jitter keeps two shapes in contact, with room to spare, metres.</summary>
    internal const float TouchingGap = 0.05f;

    /// <summary>Whether any solid shape of another body lies where the body's solid shapes move in this step.</summary>
    private bool AnythingInReach(PhysicsBody pb, JVector move, float margin)
    {
        var j = pb.J;
        var min = new JVector(float.MaxValue);
        var max = new JVector(float.MinValue);
        bool any = false;
        for (int c = 0; c < pb.Colliders.Count; c++)
        {
            var col = pb.Colliders[c];
            if (col.IsTrigger) continue;
            for (int s = 0; s < col.shapes.Count; s++)
            {
                col.shapes[s].CalculateBoundingBox(j.Orientation, j.Position, out var box);
                min = JVector.Min(min, box.Min);
                max = JVector.Max(max, box.Max);
                any = true;
            }
        }
        if (!any) return false;
        var grow = new JVector(margin);
        var swept = new JBoundingBox(JVector.Min(min, min + move) - grow, JVector.Max(max, max + move) + grow);
        querySink.Clear();
        var sink = querySink;
        world.DynamicTree.Query(ref sink, in swept);
        bool found = false;
        for (int h = 0; h < querySink.Count && !found; h++)
            found = querySink[h] is RigidBodyShape { RigidBody: { } other } shape && !ReferenceEquals(other, j)
                    && shape is IColliderShape { Collider.IsTrigger: false };
        querySink.Clear();
        return found;
    }

    private static void Constrain(RigidbodyConstraints c, ref Vector3 v, ref Vector3 w)
    {
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) v.X = 0f;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) v.Y = 0f;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) v.Z = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
    }

    /// <summary>Stops every body whose state is not finite (or absurd) and puts it back at its last good pose.</summary>
    private void GuardBodies(bool beforeStep)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var j = pb.J;
            var p = j.Position;
            var q = j.Orientation;
            var v = j.Velocity;
            var w = j.AngularVelocity;
            bool ok = JitterMath.IsFinite(p) && JitterMath.IsFinite(q) && JitterMath.IsFinite(v) && JitterMath.IsFinite(w)
                      && MathF.Abs(p.X) < MaxCoordinate && MathF.Abs(p.Y) < MaxCoordinate && MathF.Abs(p.Z) < MaxCoordinate
                      && v.X * v.X + v.Y * v.Y + v.Z * v.Z < MaxSpeed * MaxSpeed;
            if (ok)
            {
                if (beforeStep) NoteSupport(pb, j);
                else
                {
                    pb.GoodPosition = p;
                    pb.GoodOrientation = q;
                    if (pb.AsleepThroughStep && j.IsActive) RestoreSupport(pb, j);
                    pb.AsleepThroughStep = false;
                    pb.WakeRequested = false;
                }
                continue;
            }
            Log.Error("[{0}] the physics state of the body became invalid (position {1}, velocity {2}); it was stopped and put back at its last good pose",
                pb.Owner!.Name, p.ToN(), v.ToN());
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
            j.Force = JVector.Zero;
            j.Torque = JVector.Zero;
            j.Orientation = pb.GoodOrientation;
            j.Position = pb.GoodPosition;
            pb.Owner!.pendingForce = Vector3.Zero;
            pb.Owner!.pendingTorque = Vector3.Zero;
        }
    }

    /// <summary>Before a world step: what the forces of this step gave the body, and whether it sleeps through them.</summary>
    private static void NoteSupport(PhysicsBody pb, Jitter2.Dynamics.RigidBody j)
    {
        if (j.IsActive && pb.ForcesApplied)
        {
            pb.RestForceDv = pb.StepForceDv;
            pb.RestForceDw = pb.StepForceDw;
        }
        pb.AsleepThroughStep = !j.IsActive && !pb.ForcesApplied && !pb.WakeRequested && j.MotionType == MotionType.Dynamic;
        pb.StepForceDv = pb.StepForceDw = Vector3.Zero;
        pb.ForcesApplied = false;
    }

    /// <summary>
    /// The world woke a sleeping body within the step (something ran into it): it fell for that step without the
    /// forces that held it up while awake, so it gets them back now instead of dropping off its wheels.
    /// </summary>
    private static void RestoreSupport(PhysicsBody pb, Jitter2.Dynamics.RigidBody j)
    {
        if (pb.RestForceDv == Vector3.Zero && pb.RestForceDw == Vector3.Zero) return;
        ref var data = ref j.Data;
        data.Velocity = (data.Velocity.ToN() + pb.RestForceDv).ToJ();
        data.AngularVelocity = (data.AngularVelocity.ToN() + pb.RestForceDw).ToJ();
    }

    /// <summary>
    /// Writes the simulated poses of moving bodies into their transforms. Bodies inside another body's hierarchy go
    /// after their ancestors (deepest last), so a parent's move does not drag a simulated child along.
    /// </summary>
    private void PullPoses()
    {
        int deepest = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            int depth = BodyDepth(pb);
            pb.Depth = depth;
            if (depth > deepest) deepest = depth;
            if (depth == 0) Pull(pb, force: false);
        }
        for (int d = 1; d <= deepest; d++)
            for (int i = 0; i < bodies.Count; i++)
                if (bodies[i].Depth == d) Pull(bodies[i], force: !bodies[i].Owner!.IsKinematic);
    }

    /// <summary>How many bodies sit above this one in the hierarchy.</summary>
    private static int BodyDepth(PhysicsBody pb)
    {
        int depth = 0;
        for (var t = pb.Transform.Parent; t is not null; t = t.Parent)
        {
            var list = t.GameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody { body: not null }) { depth++; break; }
        }
        return depth;
    }

    private static void Pull(PhysicsBody pb, bool force)
    {
        var j = pb.J;
        if (pb.KinematicSweep)
        {
            pb.KinematicSweep = false;
            j.Velocity = JVector.Zero;
            j.AngularVelocity = JVector.Zero;
        }
        else if (pb.Owner!.IsKinematic) return;
        else if (!j.IsActive)
        {
            // Gone to sleep in this step: a sleeping body stands still (the world leaves it the velocity of the
            // forces of its last step, which would read as motion and be its start when it wakes).
            ref var data = ref j.Data;
            data.Velocity = JVector.Zero;
            data.AngularVelocity = JVector.Zero;
            if (!force) return;
        }
        var rot = QuaternionNormalized(j.Orientation.ToN());
        var pos = j.Position.ToN() - Vector3.Transform(pb.CenterOfMassLocal, rot);
        var t = pb.Transform;
        if (!force && pos == pb.LastPosition && rot == pb.LastRotation) return;
        t.SetPositionAndRotation(pos, rot);
        pb.LastPosition = t.Position;
        pb.LastRotation = t.Rotation;
        t.HasChanged = false;
        // Colliders on children moved with their parent, not relative to it.
        for (int c = 0; c < pb.Colliders.Count; c++) pb.Colliders[c].Transform.HasChanged = false;
    }

    private static Quaternion QuaternionNormalized(Quaternion q)
    {
        float l = q.LengthSquared();
        return l > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }
}
