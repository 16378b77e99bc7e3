using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>Speed-dependent downforce (and drag or thrust) at this object's position on its vehicle.</summary>
public sealed class AerodynamicForce : Behaviour
{
    /// <summary>Force along this object's forward axis at full effect, N.</summary>
    public float MaxForvardForce;
    /// <summary>Force along this object's up axis at full effect, N (negative presses down).</summary>
    public float MaxUpForce = -1000f;
    /// <summary>Speed of the full effect, m/s.</summary>
    public float MaxSpeed = 100f;

    private VehicleController? Vehicle;

    protected override void Start()
    {
        Vehicle = GetComponentInParent<VehicleController>();
        if (Vehicle is null)
        {
            Log.Error("VehicleController not found");
            Destroy(this);
        }
    }

    /// <summary>The force at a speed, in this object's local axes.</summary>
    public Vector3 LocalForceAt(float speed) =>
        new Vector3(0f, MaxUpForce, MaxForvardForce) * (MaxSpeed > 0f ? Mathx.Clamp01(speed / MaxSpeed) : 1f);

    protected override void FixedUpdate()
    {
        if (Vehicle == null) return;
        var force = Transform.TransformDirection(LocalForceAt(Vehicle!.CurrentSpeed));
        Vehicle.RB.AddForceAtPosition(force, Transform.Position, ForceMode.Force);
    }
}
