using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Sized for a busy level, so the first contacts of a run do not grow them.
    private readonly Dictionary<long, ContactPair> pairs = new(256);
    private readonly List<ContactPair> pairScratch = new(64);
    private readonly List<(ContactPair Pair, ContactMessages.Phase Phase)> outbox = new(128);
    private readonly ProxySink querySink = new();
    // Trigger pairs come and go as bodies pass through zones: the ones that ended wait out the step that sent
    // their exit messages, then serve new overlaps.
    private readonly Stack<ContactPair> freeTriggerPairs = NewTriggerPairPool(32);
    private readonly List<ContactPair> retiredTriggerPairs = new(64);

    private static Stack<ContactPair> NewTriggerPairPool(int count)
    {
        var pool = new Stack<ContactPair>(count * 2);
        for (int i = 0; i < count; i++) pool.Push(new ContactPair(null!, null!, isTrigger: true));
        return pool;
    }

    private ContactPair GetPair(Collider a, Collider b, bool trigger)
    {
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        long key = PairKey(a.InstanceId, b.InstanceId);
        if (!pairs.TryGetValue(key, out var pair) || pair.Dead)
        {
            if (trigger && freeTriggerPairs.TryPop(out var reused))
            {
                reused.Reuse(a, b);
                pair = reused;
            }
            else pair = new ContactPair(a, b, trigger);
            pairs[key] = pair;
        }
        return pair;
    }

    private void Retire(ContactPair p)
    {
        p.Dead = true;
        if (p.IsTrigger) retiredTriggerPairs.Add(p);
    }

    /// <summary>Trigger pairs that ended in an earlier step, their messages delivered, are free for new overlaps.</summary>
    private void RecycleTriggerPairs()
    {
        for (int i = 0; i < retiredTriggerPairs.Count; i++) freeTriggerPairs.Push(retiredTriggerPairs[i]);
        retiredTriggerPairs.Clear();
    }

    /// <summary>Forgets every pair of a collider that leaves the world; no exit message is sent for them.</summary>
    private void DropPairsOf(Collider c)
    {
        if (pairs.Count == 0) return;
        pairScratch.Clear();
        foreach (var p in pairs.Values)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) pairScratch.Add(p);
        foreach (var p in pairScratch)
        {
            pairs.Remove(PairKey(p.A.InstanceId, p.B.InstanceId));
            Retire(p);
        }
        pairScratch.Clear();
    }

    // Overlaps found too deep for the solver to push out in this world step: the two bodies, the normal, the depth
    // and the speed limit.
    private readonly List<(RigidBody A, RigidBody B, JVector Normal, float Depth, float Limit)> deepOverlaps = new(8);

    /// <summary>
    /// Takes a pair of shapes that overlaps deeper than its bodies' push-out limit lets the solver clear in one step
    /// (see <see cref="Rigidbody.MaxDepenetrationVelocity"/>). Of the shape pairs of two bodies the deepest counts.
    /// </summary>
    internal void QueueDeepOverlap(RigidBody a, RigidBody b, in JVector normal, float depth, float limit)
    {
        for (int i = 0; i < deepOverlaps.Count; i++)
        {
            var o = deepOverlaps[i];
            bool same = ReferenceEquals(o.A, a) && ReferenceEquals(o.B, b);
            bool swapped = ReferenceEquals(o.A, b) && ReferenceEquals(o.B, a);
            if (!same && !swapped) continue;
            if (depth > o.Depth) deepOverlaps[i] = swapped ? (b, a, -normal, depth, limit) : (a, b, normal, depth, limit);
            return;
        }
        deepOverlaps.Add((a, b, normal, depth, limit));
    }

    /// <summary>
    /// After a world step: moves the bodies of each deep overlap apart by at most their push-out limit times the
    /// step, shared by inverse mass. The solver has only kept them from closing in, so nothing is added to their
    /// speed: bodies placed into each other slide apart at that speed and come to rest, instead of being thrown out
    /// by a correction of the whole depth at once. Once the overlap is shallow the solver pushes out the rest.
    /// </summary>
    private void SeparateDeepOverlaps(float dt)
    {
        for (int i = 0; i < deepOverlaps.Count; i++)
        {
            var (a, b, n, depth, limit) = deepOverlaps[i];
            if (!a.IsValid || !b.IsValid) continue;
            bool freeA = a.MotionType == MotionType.Dynamic;
            bool freeB = b.MotionType == MotionType.Dynamic;
            float wa = freeA ? 1f / a.Mass : 0f;
            float wb = freeB ? 1f / b.Mass : 0f;
            float w = wa + wb;
            if (!(w > 0f)) continue;
            if (freeA && freeB) n = AlongTheGround(a, b, n);
            float move = MathF.Min(depth - ContactData.Contact.AllowedPenetration, limit * dt);
            if (!(move > 0f)) continue;
            // The contact pushes B along the normal and A against it.
            if (freeA) a.Position -= n * (move * wa / w);
            if (freeB) b.Position += n * (move * wb / w);
            WakeForAWhile(a);
            WakeForAWhile(b);
        }
        deepOverlaps.Clear();
    }

    /// <summary>
    /// The way two free bodies inside each other are moved apart. Side by side (their centres further apart across
    /// gravity than along it) they go apart along the ground, away from each other: pushing one up onto the other
    /// only lifts it off its wheels or its base, and it falls back. Otherwise (one above the other) the overlap's
    /// own normal holds.
    /// </summary>
    private JVector AlongTheGround(RigidBody a, RigidBody b, JVector normal)
    {
        var g = world.Gravity;
        float gl = g.Length();
        if (!(gl > 1e-6f)) return normal;
        var up = g * (-1f / gl);
        var d = b.Position - a.Position;
        float along = JVector.Dot(d, up);
        var across = d - up * along;
        float l = across.Length();
        if (!(l > MathF.Abs(along)) || l < 0.01f) return normal;
        return across * (1f / l);
    }

    /// <summary>Reads the solver's contacts after a world step into the collider pairs.</summary>
    private void CollectContacts(bool lastSubstep)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var pb = bodies[i];
            var j = pb.J;
            foreach (var arbiter in j.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                var other = ReferenceEquals(b1, j) ? b2 : b1;
                // Each arbiter once: from its first body, unless that one is static (not in this list).
                if (!ReferenceEquals(b1, j) && other.Tag is PhysicsBody { IsStatic: false }) continue;
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & ContactData.MaskContactAll) == 0 && (cd.UsageMask >> 4) == 0) continue;
                if (!shapeOwners.TryGetValue(cd.Key.Key1, out var c1) || !shapeOwners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                // Key1 is the shape on Body1.
                if (!ReferenceEquals(c1.body?.J, b1)) (c1, c2) = (c2, c1);
                var pair = GetPair(c1, c2, trigger: false);
                bool aIsBody1 = ReferenceEquals(pair.A, c1);
                if (pair.LastSeenStep != stepIndex)
                {
                    pair.LastSeenStep = stepIndex;
                    pair.ImpulseOnA = Vector3.Zero;
                    pair.RecordForA.ClearContacts();
                    pair.RecordForB.ClearContacts();
                }
                AddContacts(pair, ref cd, b1, b2, aIsBody1, lastSubstep);
            }
        }
    }

    private static void AddContacts(ContactPair pair, ref ContactData cd, RigidBody b1, RigidBody b2, bool aIsBody1, bool recordPoints)
    {
        uint mask = cd.UsageMask | (cd.UsageMask >> 4);
        var p1 = b1.Position.ToN();
        var p2 = b2.Position.ToN();
        for (int k = 0; k < 4; k++)
        {
            if ((mask & (1u << k)) == 0) continue;
            ref var c = ref cd.Contact0;
            if (k == 1) c = ref cd.Contact1;
            else if (k == 2) c = ref cd.Contact2;
            else if (k == 3) c = ref cd.Contact3;
            var n = c.Normal.ToN();
            // A positive impulse pushes body 2 along the normal.
            var impulseOn2 = n * c.Impulse + c.Tangent1.ToN() * c.TangentImpulse1 + c.Tangent2.ToN() * c.TangentImpulse2;
            pair.ImpulseOnA += aIsBody1 ? -impulseOn2 : impulseOn2;
            if (!recordPoints || (cd.UsageMask & (1u << k)) == 0) continue;
            var point1 = p1 + c.RelativePosition1.ToN();
            var point2 = p2 + c.RelativePosition2.ToN();
            float separation = Vector3.Dot(point2 - point1, n);
            var mid = (point1 + point2) * 0.5f;
            // For A the normal points from B towards A.
            var normalForA = aIsBody1 ? -n : n;
            pair.RecordForA.AddContact(new ContactPoint(mid, normalForA, separation, pair.A, pair.B));
            pair.RecordForB.AddContact(new ContactPoint(mid, -normalForA, separation, pair.B, pair.A));
        }
    }

    /// <summary>Finds every overlap of a trigger with another collider after the step.</summary>
    private void DetectTriggers()
    {
        RecycleTriggerPairs();
        for (int i = 0; i < triggers.Count; i++)
        {
            var trig = triggers[i];
            if (trig.body is not { } tb) continue;
            for (int s = 0; s < trig.shapes.Count; s++)
            {
                var shape = trig.shapes[s];
                var box = shape.WorldBoundingBox;
                if (!tb.IsStatic)
                {
                    var to = tb.J.Orientation;
                    var tp = tb.J.Position;
                    shape.CalculateBoundingBox(in to, in tp, out box);
                }
                Grow(ref box, 0.05f);
                querySink.Clear();
                var sink = querySink;
        world.DynamicTree.Query(ref sink, in box);
                for (int h = 0; h < querySink.Count; h++)
                {
                    if (querySink[h] is not RigidBodyShape otherShape || otherShape is not IColliderShape ocs) continue;
                    var other = ocs.Collider;
                    if (ReferenceEquals(other, trig)) continue;
                    // Two triggers: handle the pair once, from the lower id.
                    if (other.IsTrigger && other.InstanceId < trig.InstanceId) continue;
                    if (!MayInteract(trig, other)) continue;
                    if (other.body is not { } ob) continue;
                    var key = PairKey(trig.InstanceId, other.InstanceId);
                    bool wasKnown = pairs.TryGetValue(key, out var known);
                    if (wasKnown && known!.LastSeenStep == stepIndex) continue;
                    // Neither side moved (static or asleep): the overlap is what it was last step.
                    if (!tb.J.IsActive && !ob.J.IsActive)
                    {
                        if (wasKnown && known!.LastSeenStep == stepIndex - 1) known.LastSeenStep = stepIndex;
                        continue;
                    }
                    var oa = tb.J.Orientation;
                    var ob2 = ob.J.Orientation;
                    var pa = tb.J.Position;
                    var pbp = ob.J.Position;
                    if (!NarrowPhase.Overlap(in shape, in otherShape, in oa, in ob2, in pa, in pbp)) continue;
                    var pair = GetPair(trig, other, trigger: true);
                    pair.LastSeenStep = stepIndex;
                }
            }
        }
        querySink.Clear();
    }

    private static void Grow(ref JBoundingBox box, float margin)
    {
        box.Min = new JVector(box.Min.X - margin, box.Min.Y - margin, box.Min.Z - margin);
        box.Max = new JVector(box.Max.X + margin, box.Max.Y + margin, box.Max.Z + margin);
    }

    /// <summary>Sends enter, stay and exit messages for this step's pairs.</summary>
    private void DeliverMessages()
    {
        if (pairs.Count == 0) return;
        outbox.Clear();
        pairScratch.Clear();
        foreach (var p in pairs.Values)
        {
            if (p.LastSeenStep == stepIndex)
            {
                if (!p.Entered)
                {
                    p.Entered = true;
                    if (!p.IsTrigger) FillRecords(p, entering: true);
                    outbox.Add((p, ContactMessages.Phase.Enter));
                }
                else
                {
                    if (!p.IsTrigger) FillRecords(p, entering: false);
                    outbox.Add((p, ContactMessages.Phase.Stay));
                }
            }
            else
            {
                pairScratch.Add(p);
                if (p.Entered)
                {
                    if (!p.IsTrigger)
                    {
                        p.ImpulseOnA = Vector3.Zero;
                        p.RecordForA.ClearContacts();
                        p.RecordForB.ClearContacts();
                        FillRecords(p, entering: false);
                    }
                    outbox.Add((p, ContactMessages.Phase.Exit));
                }
            }
        }
        foreach (var p in pairScratch)
        {
            pairs.Remove(PairKey(p.A.InstanceId, p.B.InstanceId));
            Retire(p);
        }
        pairScratch.Clear();
        for (int i = 0; i < outbox.Count; i++)
        {
            var (p, phase) = outbox[i];
            // A receiver earlier in this batch took one of the colliders out of the world.
            if (p.Dead && phase != ContactMessages.Phase.Exit) continue;
            if (p.IsTrigger) ContactMessages.Trigger(phase, p.A, p.B);
            else
            {
                ContactMessages.Collide(phase, p.A, p.RecordForA);
                ContactMessages.Collide(phase, p.B, p.RecordForB);
            }
        }
        outbox.Clear();
    }

    private static void FillRecords(ContactPair p, bool entering)
    {
        var va = VelocityOf(p.A, entering);
        var vb = VelocityOf(p.B, entering);
        p.RecordForA.Impulse = p.ImpulseOnA;
        p.RecordForB.Impulse = -p.ImpulseOnA;
        p.RecordForA.RelativeVelocity = va - vb;
        p.RecordForB.RelativeVelocity = vb - va;
    }

    private static Vector3 VelocityOf(Collider c, bool atStepStart)
    {
        if (c.body is not { IsStatic: false } pb) return Vector3.Zero;
        return atStepStart ? pb.StepStartVelocity : pb.J.Velocity.ToN();
    }

    /// <summary>Collects tree proxies without allocating.</summary>
    private sealed class ProxySink : ISink<IDynamicTreeProxy>
    {
        private IDynamicTreeProxy[] items = new IDynamicTreeProxy[64];
        public int Count;

        public IDynamicTreeProxy this[int i] => items[i];

        public void Add(in IDynamicTreeProxy item)
        {
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count++] = item;
        }

        public void Clear()
        {
            Array.Clear(items, 0, Count);
            Count = 0;
        }
    }
}
