using System.Numerics;

namespace Kerbly.Platform.Physics;

/// <summary>Where a physics wheel touches the ground in the last step, and how its tyre slips there.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    /// <summary>The tyre's rolling direction on the ground plane.</summary>
    public Vector3 ForwardDir;
    /// <summary>The tyre's sideways direction on the ground plane (to the right of forward).</summary>
    public Vector3 SidewaysDir;
    /// <summary>Longitudinal slip: positive when the tyre spins faster than it rolls (wheel spin), negative when braking.</summary>
    public float ForwardSlip;
    /// <summary>Lateral slip speed, m/s, positive when the contact slides to the right.</summary>
    public float SidewaysSlip;
    /// <summary>The suspension force pressing the tyre on the ground, N.</summary>
    public float Force;
    public Collider? Collider;
}
