using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Physics;

namespace Kerbly.Game.Tests.Fixtures;

/// <summary>
/// Drives the test vehicle in a straight line towards <see cref="Target"/> at <see cref="Speed"/>, one fixed step at
/// a time, before the physics step looks at the overlaps. A kinematic (frozen) body is not moved.
/// </summary>
public sealed class ScriptedDriver : Behaviour
{
    public Vector3? Target;
    public float Speed = 5f;

    public bool Arrived => Target is null;

    protected override void FixedUpdate()
    {
        var body = GetComponent<Rigidbody>();
        if (Target is not { } target || (body is not null && body.IsKinematic))
        {
            if (body is not null) body.Velocity = Vector3.Zero;
            return;
        }
        var position = Transform.Position;
        var toTarget = target - position;
        float step = Speed * Time.DeltaTime;
        if (toTarget.Length() <= step)
        {
            Transform.Position = target;
            Target = null;
            if (body is not null) body.Velocity = Vector3.Zero;
            return;
        }
        var direction = Vector3.Normalize(toTarget);
        Transform.Position = position + direction * step;
        if (body is not null) body.Velocity = direction * Speed;
    }
}
