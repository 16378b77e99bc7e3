/*
 * Static front for the physics world of the current engine. Each call looks the world up afresh
 * through World and passes its arguments on, so the results follow whichever engine is current at
 * that moment. Without a world, casts and overlaps report false, zero or an empty array, and the
 * ignore rules do nothing. The shorter overloads lead into the fuller ones, which alone talk to
 * the world.
 */
using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// Casts, overlaps, gravity and collision rules of the current engine's physics world
/// (<see cref="Engine.Current"/>). Without a physics world casts hit nothing.
/// Layer masks: bit i stands for layer i of <see cref="GameObject.Layer"/>.
/// </summary>
public static class PhysicsQuery
{
    /// <summary>
    /// A mask is built by or-ing bits: layers 0 and 3 give 1 + 8 = 9.
    /// </summary>
    public const int AllLayers = PhysicsWorld.AllLayers;
    /// <summary>
    /// The same value as AllLayers, so passing it filters no more than leaving the mask out.
    /// </summary>
    public const int DefaultRaycastLayers = AllLayers;

    /// <summary>
    /// Stands in for gravity only while there is no world. It is separate from the world's own
    /// value, and nothing here copies one to the other.
    /// </summary>
    private static Vector3 detachedGravity = new(0f, -9.81f, 0f);

    /// <summary>
    /// Not cached, so a change of current engine takes effect on the next call.
    /// </summary>
    private static PhysicsWorld? World => PhysicsWorld.Of(Engine.Current);

    public static Vector3 Gravity
    {
        get => World is { } w ? w.Gravity : detachedGravity;
        set
        {
            // The write goes to one place only: the world if there is one, otherwise the detached
            // value.
            if (World is { } w) w.Gravity = value;
            else detachedGravity = value;
        }
    }

    /// <summary>Whether casts report triggers when asked with <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool QueriesHitTriggers
    {
        // Reads true without a world, since the left side of the or already decides it.
        get => World is not { } w || w.QueriesHitTriggers;
        // Without a world the value is dropped, and the getter goes on returning true.
        set { if (World is { } w) w.QueriesHitTriggers = value; }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        // Needed because the && skips the world's Raycast when there is no world, and the out
        // parameter must be set on that path too.
        hit = default;
        return World is { } w && w.Raycast(origin, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>
    /// For callers that need only a yes or no; the hit is still computed and then discarded.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// The result is a zero-length array, not null, when there is no world, so callers can loop
    /// over it directly.
    /// </summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World is { } w ? w.RaycastAll(origin, direction, maxDistance, layerMask, queryTriggerInteraction) : Array.Empty<RaycastHit>();

    /// <summary>
    /// Fills the caller's buffer and returns a count. Without a world it returns 0 and leaves the
    /// buffer untouched, so entries from an earlier call may still be in it; read only the first
    /// count entries.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, Span<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World is { } w ? w.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction) : 0;

    /// <summary>
    /// AsSpan picks the span overload; passing the array itself would call this method again. A
    /// null array becomes an empty span.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(origin, direction, results.AsSpan(), maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Takes two end points instead of a direction and a distance, so there is no maxDistance to
    /// pass.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World is { } w && w.Linecast(start, end, out hit, layerMask, queryTriggerInteraction);
    }

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Linecast(start, end, out _, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Same pattern as Raycast with a radius added: the hit is cleared first so that it is defined
    /// even without a world.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        return World is { } w && w.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, queryTriggerInteraction);
    }

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World is { } w ? w.SphereCastAll(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction) : Array.Empty<RaycastHit>();

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, Span<RaycastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World is { } w ? w.SphereCastNonAlloc(origin, radius, direction, results, maxDistance, layerMask, queryTriggerInteraction) : 0;

    public static int SphereCastNonAlloc(Vector3 origin, float radius, Vector3 direction, RaycastHit[] results,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCastNonAlloc(origin, radius, direction, results.AsSpan(), maxDistance, layerMask, queryTriggerInteraction);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World is { } w ? w.OverlapSphere(center, radius, layerMask, queryTriggerInteraction) : Array.Empty<Collider>();

    /// <summary>
    /// The element type is nullable because slots past the returned count may hold no collider.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Span<Collider?> results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World is { } w ? w.OverlapSphereNonAlloc(center, radius, results, layerMask, queryTriggerInteraction) : 0;

    /// <summary>
    /// AsSpan throws ArrayTypeMismatchException if the array was created with a derived element
    /// type, such as a MeshCollider[] passed as Collider[].
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider?[] results, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphereNonAlloc(center, radius, results.AsSpan(), layerMask, queryTriggerInteraction);

    /// <summary>
    /// Answers only whether something overlaps, so it needs neither a buffer nor a result array.
    /// </summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        World is { } w && w.CheckSphere(center, radius, layerMask, queryTriggerInteraction);

    /// <summary>
    /// Without a world the call does nothing and the rule is not remembered for a later one.
    /// Passing false for ignore lifts the rule again.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World?.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// False without a world, the same answer as for a pair that is not ignored.
    /// </summary>
    public static bool GetIgnoreCollision(Collider a, Collider b) => World is { } w && w.GetIgnoreCollision(a, b);

    /// <summary>
    /// Takes layer indices, not masks: layer 3 is passed as 3, not as 8. Like the collider rule, it
    /// is lost when there is no world to hold it.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World?.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World is { } w && w.GetIgnoreLayerCollision(layerA, layerB);
}
