using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>
/// A capsule that walks: it moves by a motion or a velocity, slides along what it runs into, climbs steps up to
/// <see cref="StepOffset"/>, stays on the ground over small drops and falls under gravity. It is not a body of the
/// physics world: it sweeps spheres against the world's colliders (the capsule's lower sphere raised by the step
/// height and its upper sphere), so cars and walls stop it while nothing is pushed. The object's position is the
/// capsule's centre.
/// </summary>
public sealed class CharacterController : Behaviour
{
    public float Radius = 0.3f;
    public float Height = 1.8f;

    /// <summary>Ledges up to this high are stepped up onto; drops up to this deep are followed while grounded.</summary>
    public float StepOffset = 0.3f;

    /// <summary>Gap kept to what the capsule walks into.</summary>
    public float SkinWidth = 0.02f;

    /// <summary>Layers the capsule collides with.</summary>
    public int LayerMask = PhysicsQuery.AllLayers;

    private const int SlideIterations = 3;
    private float fallSpeed;

    /// <summary>The capsule stood on something after its last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>Velocity of the last move, m/s.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The capsule ran into something sideways in its last move.</summary>
    public bool HitSides { get; private set; }

    private float HalfSpine => MathF.Max(0f, Height * 0.5f - Radius);

    /// <summary>
    /// Walks at <paramref name="speed"/> (m/s; its vertical part is ignored) for this frame, with gravity added while
    /// in the air. True when grounded afterwards.
    /// </summary>
    public bool SimpleMove(Vector3 speed)
    {
        float dt = Time.DeltaTime;
        if (!(dt > 0f)) return IsGrounded;
        fallSpeed += PhysicsQuery.Gravity.Y * dt;
        var motion = new Vector3(speed.X, fallSpeed, speed.Z) * dt;
        MoveBy(motion, dt);
        if (IsGrounded) fallSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/> (metres), sliding along walls and standing on the ground.</summary>
    public void Move(Vector3 motion) => MoveBy(motion, Time.DeltaTime);

    private void MoveBy(Vector3 motion, float dt)
    {
        if (!float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z)) return;
        var start = Transform.Position;
        var pos = start;
        bool wasGrounded = IsGrounded;
        HitSides = false;

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        for (int i = 0; i < SlideIterations && horizontal.LengthSquared() > 1e-12f; i++)
        {
            float length = horizontal.Length();
            var dir = horizontal / length;
            if (!CastSideways(pos, dir, length + SkinWidth, out float distance, out var normal))
            {
                pos += horizontal;
                break;
            }
            HitSides = true;
            float travel = MathF.Max(0f, distance - SkinWidth);
            pos += dir * travel;
            var rest = horizontal - dir * travel;
            var flat = new Vector3(normal.X, 0f, normal.Z);
            if (flat.LengthSquared() < 1e-8f) break;
            flat = Vector3.Normalize(flat);
            horizontal = rest - flat * Vector3.Dot(rest, flat);
        }

        float dy = motion.Y;
        if (dy > 0f)
        {
            var top = pos + Vector3.UnitY * HalfSpine;
            if (PhysicsQuery.SphereCast(top, Radius, Vector3.UnitY, out var up, dy + SkinWidth, LayerMask, QueryTriggerInteraction.Ignore))
            {
                dy = MathF.Max(0f, up.Distance - SkinWidth);
                fallSpeed = MathF.Min(fallSpeed, 0f);
            }
            pos.Y += dy;
            IsGrounded = false;
        }
        else
        {
            // Down from the lower sphere raised by the step height: a ledge walked onto is climbed, a small drop
            // followed while the capsule stood on the ground.
            float follow = wasGrounded ? StepOffset : 0f;
            var from = pos - Vector3.UnitY * HalfSpine + Vector3.UnitY * StepOffset;
            float reach = StepOffset - dy + follow;
            if (PhysicsQuery.SphereCast(from, Radius, -Vector3.UnitY, out var ground, reach, LayerMask, QueryTriggerInteraction.Ignore)
                && ground.Distance - StepOffset <= -dy + follow)
            {
                pos.Y -= ground.Distance - StepOffset;
                IsGrounded = true;
            }
            else
            {
                pos.Y += dy;
                IsGrounded = false;
            }
        }

        Transform.Position = pos;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
    }

    private bool CastSideways(Vector3 pos, Vector3 dir, float distance, out float hitDistance, out Vector3 normal)
    {
        hitDistance = float.MaxValue;
        normal = default;
        var low = pos - Vector3.UnitY * HalfSpine + Vector3.UnitY * StepOffset;
        var high = pos + Vector3.UnitY * HalfSpine;
        if (high.Y < low.Y) high = low;
        bool any = false;
        if (PhysicsQuery.SphereCast(low, Radius, dir, out var a, distance, LayerMask, QueryTriggerInteraction.Ignore))
        {
            hitDistance = a.Distance;
            normal = a.Normal;
            any = true;
        }
        if (PhysicsQuery.SphereCast(high, Radius, dir, out var b, distance, LayerMask, QueryTriggerInteraction.Ignore) && b.Distance < hitDistance)
        {
            hitDistance = b.Distance;
            normal = b.Normal;
            any = true;
        }
        return any;
    }

    /// <summary>Forgets the fall speed (after a teleport).</summary>
    public void ResetMotion()
    {
        fallSpeed = 0f;
        Velocity = Vector3.Zero;
    }
}
