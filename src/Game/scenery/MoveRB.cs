using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game;

/// <summary>
/// Shuttles its rigid body between two points at <see cref="Speed"/> m/s, turning back at each end. The points are
/// in the parent's space when the object has a parent.
/// </summary>
public sealed class MoveRB : Behaviour
{
    public Vector3 StartPosition;
    public Vector3 EndPosition;
    public float Speed = 10f;
    public bool UseRBMovePosition;

    private Vector3 globalStart, globalEnd, target;
    private Rigidbody? RB;

    public Vector3 Target => target;

    protected override void Start()
    {
        RB = GetComponent<Rigidbody>();
        var parent = Transform.Parent;
        globalStart = parent is not null ? parent.TransformPoint(StartPosition) : StartPosition;
        globalEnd = parent is not null ? parent.TransformPoint(EndPosition) : EndPosition;
        if (RB != null) RB!.Position = globalStart;
        Transform.Position = globalStart;
        target = globalEnd;
    }

    protected override void FixedUpdate()
    {
        if (RB == null) return;
        var at = RB!.Position;
        if (Vector3.DistanceSquared(at, target) < 1e-10f)
        {
            target = target == globalEnd ? globalStart : globalEnd;
        }
        var next = MoveTowards(at, target, Speed * Time.FixedDeltaTime);
        if (UseRBMovePosition) RB.MovePosition(next);
        else RB.Position = next;
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        return len <= maxStep || len < 1e-9f ? to : from + d / len * maxStep;
    }
}
