/*
 * Answers ray, sphere sweep and overlap queries against the shapes in the world's dynamic tree.
 * Each query checks its input, then BeginQuery stores the filter that Accepts reads. Single-hit
 * casts let the tree find the nearest hit through the filter delegates, which InitQueries must
 * have set; the others gather candidates in querySink and test them shape by shape. Their results
 * pass through shared scratch lists that the public methods clear before and after use, so one
 * query must finish before another begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbly.Platform.Physics.Internal;

namespace Kerbly.Platform.Physics;

public sealed partial class PhysicsWorld
{
    // Casts longer than this are cut (an "infinite" ray still ends somewhere).
    private const float FarDistance = 1e5f;
    /// <summary>
    /// Hits no farther than this from the start count as touching at the start and are dropped,
    /// unless a sweep asks to keep them.
    /// </summary>
    private const float StartEpsilon = 1e-5f;

    /// <summary>
    /// The delegates are made once and reused, so a cast does not allocate new ones.
    /// </summary>
    private DynamicTree.RayCastFilterPre rayPre = null!;
    private DynamicTree.RayCastFilterPost rayPost = null!;
    private DynamicTree.SweepCastFilterPre sweepPre = null!;
    private DynamicTree.SweepCastFilterPost sweepPost = null!;

    // The running query's filter (queries are not re-entrant).
    private int queryMask;
    /// <summary>
    /// The final answer for this query, with the global setting already worked in.
    /// </summary>
    private bool queryTriggers;
    private Rigidbody? queryExclude;
    private bool queryKeepStartOverlaps;

    private readonly List<RaycastHit> hitScratch = new();
    private readonly List<Collider> colliderScratch = new();

    /// <summary>
    /// The lambdas read the query fields when they are called, not when they are made, so
    /// BeginQuery can change the filter without making them anew.
    /// </summary>
    private void InitQueries()
    {
        rayPre = proxy => proxy is IColliderShape cs && Accepts(cs.Collider);
        rayPost = result => result.Lambda > StartEpsilon;
        sweepPre = proxy => proxy is IColliderShape cs && Accepts(cs.Collider);
        sweepPost = result => queryKeepStartOverlaps || result.Lambda > StartEpsilon;
    }

    private void BeginQuery(int layerMask, QueryTriggerInteraction triggers, Rigidbody? exclude, bool keepStartOverlaps = false)
    {
        // Outside a step, pending changes are brought in first so the query sees them. During a
        // step this is skipped: Step has already done it, and a rebuild would change the world
        // under the running step.
        if (!stepping) EnsureUpToDate();
        queryMask = layerMask;
        queryTriggers = triggers switch
        {
            QueryTriggerInteraction.Collide => true,
            QueryTriggerInteraction.Ignore => false,
            _ => QueriesHitTriggers,
        };
        queryExclude = exclude;
        queryKeepStartOverlaps = keepStartOverlaps;
    }

    private bool Accepts(Collider c)
    {
        if (c.IsTrigger && !queryTriggers) return false;
        var go = c.AttachedObject;
        // Each layer is one bit of the mask: layer 3 tests bit 8, so a mask of 9 accepts layers 0
        // and 3. A collider without an object is refused.
        if (go is null || (queryMask & (1 << go.Layer)) == 0) return false;
        // Leaves out every collider of the excluded Rigidbody's body; a collider that has no body
        // passes.
        if (queryExclude is not null && c.body is { } b && ReferenceEquals(b.Owner, queryExclude)) return false;
        return true;
    }

    /// <summary>
    /// Infinity becomes 100000 and 250 stays 250. NaN would also become FarDistance, so callers
    /// refuse it beforehand.
    /// </summary>
    private static float Clip(float maxDistance) => float.IsFinite(maxDistance) ? MathF.Min(maxDistance, FarDistance) : FarDistance;

    private static bool Direction(Vector3 direction, out Vector3 unit)
    {
        float len = direction.Length();
        // Written as a negated comparison so that a NaN length fails too, along with zero and
        // nearly zero ones.
        if (!(len > 1e-12f) || !float.IsFinite(len))
        {
            unit = default;
            return false;
        }
        unit = direction / len;
        return true;
    }

    // ---------------------------------------------------------------- rays

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, null);

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Rigidbody? exclude)
    {
        hit = default;
        // The negated test on maxDistance refuses NaN as well as zero and negative lengths;
        // infinity passes and is cut by Clip.
        if (!Direction(direction, out var dir) || !JitterMath.IsFinite(origin) || !(maxDistance > 0f)) return false;
        BeginQuery(layerMask, triggers, exclude);
        float max = Clip(maxDistance);
        if (!world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), max, rayPre, rayPost, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape cs) return false;
        // The direction has unit length, so lambda is already a distance in world units and needs
        // no scaling.
        hit = new RaycastHit { Point = origin + dir * lambda, Normal = normal.ToN(), Distance = lambda, Collider = cs.Collider };
        return true;
    }

    public bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        // Two points this close give no usable direction, so the line hits nothing.
        if (len < 1e-9f)
        {
            hit = default;
            return false;
        }
        // Raycast normalises d itself; the length goes in as the maximum distance, so nothing
        // beyond the end point is reported.
        return Raycast(start, d, out hit, len, layerMask, triggers, null);
    }

    /// <summary>
    /// Returns at most one hit per collider, nearest first, in a new array that later queries do
    /// not touch.
    /// </summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hitScratch.Clear();
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        hitScratch.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var result = hitScratch.ToArray();
        hitScratch.Clear();
        return result;
    }

    /// <summary>Fills <paramref name="results"/> with hits (nearest first when they do not all fit); returns how many.</summary>
    public int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hitScratch.Clear();
        CollectRayHits(origin, direction, maxDistance, layerMask, triggers);
        // Hits are sorted only when there are more than fit, so a caller that needs order must
        // sort the results itself. Slots past the returned count keep their old contents.
        int n = CopyNearest(results);
        hitScratch.Clear();
        return n;
    }

    /// <summary>
    /// Adds the nearest hit of each accepted collider to hitScratch, in no particular order. Bad
    /// input adds nothing, which callers see as no hits.
    /// </summary>
    private void CollectRayHits(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!Direction(direction, out var dir) || !JitterMath.IsFinite(origin) || !(maxDistance > 0f)) return;
        BeginQuery(layerMask, triggers, null);
        float max = Clip(maxDistance);
        var o = origin.ToJ();
        // The ray vector spans the full length, unlike in Raycast, so a lambda of 0.2 with a max
        // of 50 means a hit at 10.
        var d = (dir * max).ToJ();
        querySink.Clear();
        // Results are read back through querySink, so this local must share its storage rather
        // than hold a separate copy.
        var sink = querySink;
        world.DynamicTree.Query(ref sink, in o, in d);
        for (int i = 0; i < querySink.Count; i++)
        {
            // The tree query applies no filter of its own, so layers and triggers are checked
            // here.
            if (querySink[i] is not RigidBodyShape shape || shape is not IColliderShape cs || !Accepts(cs.Collider)) continue;
            // Lambda is a fraction of the whole segment here.
            if (!shape.RayCast(in o, in d, out var normal, out var lambda)) continue;
            float dist = lambda * max;
            if (dist <= StartEpsilon || dist > max) continue;
            AddNearestPerCollider(new RaycastHit { Point = origin + dir * dist, Normal = normal.ToN(), Distance = dist, Collider = cs.Collider });
        }
        querySink.Clear();
    }

    /// <summary>
    /// A collider can have several shapes, and each may be hit. Shapes of one collider hit at 4 and
    /// then at 3 leave a single entry at 3.
    /// </summary>
    private void AddNearestPerCollider(in RaycastHit h)
    {
        for (int i = 0; i < hitScratch.Count; i++)
        {
            if (!ReferenceEquals(hitScratch[i].Collider, h.Collider)) continue;
            if (h.Distance < hitScratch[i].Distance) hitScratch[i] = h;
            return;
        }
        hitScratch.Add(h);
    }

    private int CopyNearest(Span<RaycastHit> results)
    {
        // With five hits and room for three, sorting first makes sure the nearest three are kept.
        // When all fit, the sort is saved and they stay in the order found.
        if (hitScratch.Count > results.Length) hitScratch.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        int n = Math.Min(results.Length, hitScratch.Count);
        for (int i = 0; i < n; i++) results[i] = hitScratch[i];
        return n;
    }

    // ---------------------------------------------------------------- sphere casts

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, null);

    /// <summary>
    /// Sweeps a sphere; colliders the sphere already overlaps at the start are skipped unless
    /// <paramref name="keepStartOverlaps"/>, in which case they are reported at distance 0.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask,
        QueryTriggerInteraction triggers, Rigidbody? exclude, bool keepStartOverlaps = false)
    {
        hit = default;
        // A maxDistance of zero is allowed here, unlike for rays: with keepStartOverlaps it can
        // still report what the sphere touches where it stands.
        if (!Direction(direction, out var dir) || !JitterMath.IsFinite(origin) || !(radius > 0f) || !float.IsFinite(radius) || !(maxDistance >= 0f))
            return false;
        BeginQuery(layerMask, triggers, exclude, keepStartOverlaps);
        float max = Clip(maxDistance);
        // When the closed form can decide the query, settled is the final answer, hit or miss.
        // Otherwise the general sweep below runs. It is not tried when starting overlaps must be
        // kept.
        if (!keepStartOverlaps && TrySweepSphereInClosedForm(origin, radius, dir, max, out bool settled, out hit)) return settled;
        var pos = origin.ToJ();
        var d = dir.ToJ();
        if (!world.DynamicTree.SweepCastSphere(radius, in pos, in d, max, sweepPre, sweepPost, out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        if (proxy is not IColliderShape cs) return false;
        // The sweep direction has unit length, so lambda is the distance travelled by the sphere's
        // centre, not the distance from origin to Point.
        hit = new RaycastHit { Point = pointB.ToN(), Normal = SurfaceNormal(normal.ToN(), dir), Distance = lambda, Collider = cs.Collider };
        return true;
    }

    // Jitter's sweep normal points along the sweep; callers want the surface normal facing the caster.
    private static Vector3 SurfaceNormal(Vector3 n, Vector3 sweepDir)
    {
        // A normal too short to normalise would give NaN, so the direction back towards the caster
        // stands in for it.
        if (n.LengthSquared() < 1e-12f) return -sweepDir;
        n = Vector3.Normalize(n);
        // For a sweep straight down, a normal of (0, -1, 0) has a dot product of 1 with it and is
        // turned to (0, 1, 0).
        return Vector3.Dot(n, sweepDir) > 0f ? -n : n;
    }

    /// <summary>
    /// Like RaycastAll, gives one hit per collider, nearest first. Colliders touched at the start
    /// are left out, with no option to keep them.
    /// </summary>
    public RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hitScratch.Clear();
        CollectSphereHits(origin, radius, direction, maxDistance, layerMask, triggers);
        hitScratch.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        var result = hitScratch.ToArray();
        hitScratch.Clear();
        return result;
    }

    public int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hitScratch.Clear();
        CollectSphereHits(origin, radius, direction, maxDistance, layerMask, triggers);
        int n = CopyNearest(results);
        hitScratch.Clear();
        return n;
    }

    /// <summary>
    /// The sphere counterpart of CollectRayHits: a box query finds candidates, then each shape is
    /// swept exactly.
    /// </summary>
    private void CollectSphereHits(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!Direction(direction, out var dir) || !JitterMath.IsFinite(origin) || !(radius > 0f) || !(maxDistance >= 0f)) return;
        BeginQuery(layerMask, triggers, null);
        float max = Clip(maxDistance);
        var end = origin + dir * max;
        var r = new Vector3(radius);
        // The box holds the sphere at both ends and all along the way. Going from x = 0 to x = 10
        // with radius 1, it spans -1 to 11.
        var box = new JBoundingBox(Vector3.Min(origin, end).ToJ() - r.ToJ(), (Vector3.Max(origin, end) + r).ToJ());
        querySink.Clear();
        var sink = querySink;
        world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var pos = origin.ToJ();
        // The sweep covers the full length, so lambda comes back as a fraction and is multiplied
        // by max below.
        var sweep = (dir * max).ToJ();
        for (int i = 0; i < querySink.Count; i++)
        {
            if (querySink[i] is not RigidBodyShape shape || shape is not IColliderShape cs || !Accepts(cs.Collider)) continue;
            if (!shape.Sweep(in sphere, in identity, in pos, in sweep, out _, out var pointB, out var normal, out var lambda)) continue;
            float dist = lambda * max;
            // Drops shapes already touched at the start, as the single cast does by default.
            if (dist <= StartEpsilon || dist > max) continue;
            AddNearestPerCollider(new RaycastHit { Point = pointB.ToN(), Normal = SurfaceNormal(normal.ToN(), dir), Distance = dist, Collider = cs.Collider });
        }
        querySink.Clear();
    }

    // ---------------------------------------------------------------- overlaps

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        colliderScratch.Clear();
        CollectOverlaps(center, radius, layerMask, triggers, int.MaxValue);
        var result = colliderScratch.ToArray();
        colliderScratch.Clear();
        return result;
    }

    /// <summary>
    /// Fills results in the order the tree gives, not by distance, so a short span may miss the
    /// nearest colliders.
    /// </summary>
    public int OverlapSphereNonAlloc(Vector3 center, float radius, Span<Collider?> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        colliderScratch.Clear();
        // The limit is the span's length, so the copy below cannot run past its end.
        CollectOverlaps(center, radius, layerMask, triggers, results.Length);
        int n = colliderScratch.Count;
        for (int i = 0; i < n; i++) results[i] = colliderScratch[i];
        colliderScratch.Clear();
        return n;
    }

    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        colliderScratch.Clear();
        // One collider is enough for the answer, so the search stops at the first.
        CollectOverlaps(center, radius, layerMask, triggers, 1);
        bool any = colliderScratch.Count > 0;
        colliderScratch.Clear();
        return any;
    }

    /// <summary>
    /// Adds each accepted collider that truly overlaps the sphere to colliderScratch once, up to
    /// limit. An empty result span gives a limit of zero and returns before any query.
    /// </summary>
    private void CollectOverlaps(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers, int limit)
    {
        if (!JitterMath.IsFinite(center) || !(radius > 0f) || !float.IsFinite(radius) || limit <= 0) return;
        BeginQuery(layerMask, triggers, null);
        var r = new Vector3(radius);
        var box = new JBoundingBox((center - r).ToJ(), (center + r).ToJ());
        querySink.Clear();
        var sink = querySink;
        world.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        var c = center.ToJ();
        for (int i = 0; i < querySink.Count && colliderScratch.Count < limit; i++)
        {
            if (querySink[i] is not RigidBodyShape shape || shape is not IColliderShape cs || !Accepts(cs.Collider)) continue;
            // Checked before the exact test, so further shapes of a collider already found cost
            // little.
            if (colliderScratch.Contains(cs.Collider)) continue;
            if (shape.RigidBody is not { } body) continue;
            var o = body.Orientation;
            var p = body.Position;
            // The box query is only coarse: a shape near a corner of the box can miss the sphere,
            // so this tests the real shapes. The sphere needs no rotation; the shape takes its
            // body's pose.
            if (!NarrowPhase.Overlap(in sphere, in shape, in identity, in o, in c, in p)) continue;
            colliderScratch.Add(cs.Collider);
        }
        querySink.Clear();
    }
}
