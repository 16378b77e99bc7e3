/*
 * Start looks up the player once and keeps its transform in target; each LateUpdate then moves the
 * camera first and aims it from the new position, doing nothing without a live target.
 */
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;

namespace Kerbly.Game;

/// <summary>A chase camera fixed to the vehicle's frame: eases to a point behind (or ahead of) and above it and looks at it.</summary>
public sealed class SmoothFollow2 : Behaviour
{
    public Transform? target;
    public float distance = 3f;
    public float height = 3f;
    public float damping = 5f;
    public bool smoothRotation = true;
    public bool followBehind = true;
    public float rotationDamping = 10f;

    protected override void Start()
    {
        var player = GameObject.FindWithTag(Tags.Player);
        if (player.IsAlive()) target = player.Transform;
    }

    protected override void LateUpdate()
    {
        if (!target.IsAlive()) return;
        var t = target;
        var wanted = t.TransformPoint(new Vector3(0, height, followBehind ? -distance : distance));
        // With damping 5, a 0.02 s frame covers 10% of the gap; the clamp keeps frames over 0.2 s
        // from overshooting.
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(Time.DeltaTime * damping, 0f, 1f));
        // Using the target's own up makes the camera roll with the vehicle.
        var up = t.Up;
        var look = t.Position - Transform.Position;
        // Within 0.0001 units there is no dependable direction to face, so the rotation stays
        // unchanged.
        if (look.LengthSquared() < 1e-8f) return;
        if (smoothRotation)
        {
            var wantedRotation = QuaternionMath.LookRotation(look, up);
            Transform.Rotation = QuaternionMath.Slerp(Transform.Rotation, wantedRotation, Time.DeltaTime * rotationDamping);
        }
        else
        {
            Transform.LookAt(t.Position, up);
        }
    }
}
