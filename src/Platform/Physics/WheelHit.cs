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
    /// <summary>
    /// Longitudinal slip ratio, (spin speed − ground speed) / the larger of the two (at least 0.5 m/s): positive when
    /// the tyre spins faster than it rolls (wheel spin), negative when braking, −1 for a locked wheel.
    /// </summary>
    public float ForwardSlip;
    /// <summary>
    /// Lateral slip: sideways speed of the contact over its rolling speed (at least 0.5 m/s), positive when the
    /// contact slides to the right. Both slips are in the units of the friction curves' slips.
    /// </summary>
    public float SidewaysSlip;
    /// <summary>The suspension force pressing the tyre on the ground, N.</summary>
    public float Force;
    public Collider? Collider;
}
