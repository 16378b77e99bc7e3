using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game.Tests.Fixtures;

/// <summary>
/// Plays the physics world's part for the level tests. Nothing is simulated: the scripted driver moves the vehicle,
/// and each fixed step this world looks at which box colliders overlap (world-space boxes around each collider) and
/// reports it the way a physics world does: Enter on the first step of an overlap, Stay on every step while it
/// lasts, Exit on the first step it is gone. Only pairs of a collider on a body against a collider without one are
/// looked at. A pair with a trigger in it gives trigger messages, any other pair collision messages. A collider that
/// is destroyed, switched off or deactivated while overlapping is forgotten without an Exit.
/// </summary>
public sealed class OverlapPhysics : IPhysicsSystem
{
    private readonly Engine engine;
    private HashSet<(Collider Moving, Collider Static)> previous = new();
    private HashSet<(Collider Moving, Collider Static)> current = new();
    private readonly List<Collider> moving = new();
    private readonly List<Collider> statics = new();

    public OverlapPhysics(Engine engine) => this.engine = engine;

    /// <summary>Fixed steps run so far.</summary>
    public int Steps { get; private set; }

    /// <summary>Collision Enter messages delivered so far (one per pair).</summary>
    public int CollisionsEntered { get; private set; }

    public void Step(float deltaTime)
    {
        Steps++;
        moving.Clear();
        statics.Clear();
        foreach (var c in engine.FindObjectsOfType<BoxCollider>())
        {
            if (!Live(c)) continue;
            if (c.AttachedRigidbody is not null) moving.Add(c);
            else statics.Add(c);
        }

        current.Clear();
        foreach (var m in moving)
        {
            var mb = WorldBounds((BoxCollider)m);
            foreach (var s in statics)
                if (Overlaps(mb, WorldBounds((BoxCollider)s))) current.Add((m, s));
        }

        foreach (var pair in current)
            Deliver(previous.Contains(pair) ? ContactMessages.Phase.Stay : ContactMessages.Phase.Enter, pair);
        foreach (var pair in previous)
            if (!current.Contains(pair) && Live(pair.Moving) && Live(pair.Static)) Deliver(ContactMessages.Phase.Exit, pair);

        (previous, current) = (current, previous);
    }

    public void OnObjectRemoved(GameObject gameObject)
    {
        previous.RemoveWhere(p => ReferenceEquals(p.Moving.GameObject, gameObject) || ReferenceEquals(p.Static.GameObject, gameObject));
    }

    /// <summary>Whether the two colliders overlapped in the last step.</summary>
    public bool Touching(Collider a, Collider b) => previous.Contains((a, b)) || previous.Contains((b, a));

    private void Deliver(ContactMessages.Phase phase, (Collider Moving, Collider Static) pair)
    {
        var (m, s) = pair;
        if (m.IsTrigger || s.IsTrigger)
        {
            ContactMessages.Trigger(phase, s, m);
            return;
        }
        if (phase == ContactMessages.Phase.Enter) CollisionsEntered++;
        var velocity = m.AttachedRigidbody is { } body ? body.Velocity : Vector3.Zero;
        ContactMessages.Collide(phase, s, new Collision { Collider = m, RelativeVelocity = velocity });
        ContactMessages.Collide(phase, m, new Collision { Collider = s, RelativeVelocity = -velocity });
    }

    private static bool Live(Collider c) => c && c.Enabled && c.GameObject.ActiveInHierarchy && !c.IsPendingDestroy;

    /// <summary>The world-space axis-aligned box around a box collider (its eight corners transformed).</summary>
    public static (Vector3 Min, Vector3 Max) WorldBounds(BoxCollider box)
    {
        var half = box.Size * 0.5f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var corner = box.Center + new Vector3(
                (i & 1) == 0 ? -half.X : half.X,
                (i & 2) == 0 ? -half.Y : half.Y,
                (i & 4) == 0 ? -half.Z : half.Z);
            var w = box.Transform.TransformPoint(corner);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    private static bool Overlaps((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X &&
        a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y &&
        a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;
}
