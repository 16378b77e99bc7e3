using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Physics;

namespace Zarvex;

/// <summary>
/// Air drag on a vehicle's body: F = ½ ρ Cd A v², against the velocity whichever way the body travels, applied at
/// the centre of mass. (The tyres' rolling resistance is the wheels' own.)
/// </summary>
public sealed class AerodynamicDrag : Behaviour
{
    /// <summary>Density of air at sea level and 15 °C, kg/m³.</summary>
    public const float SeaLevelAirDensity = 1.225f;

    /// <summary>Drag coefficient Cd of the body shape.</summary>
    public float DragCoefficient = 0.32f;
    /// <summary>Frontal area A, m².</summary>
    public float FrontalArea = 2.2f;
    /// <summary>Air density ρ, kg/m³.</summary>
    public float AirDensity = SeaLevelAirDensity;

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

    /// <summary>½ ρ Cd A, N per (m/s)²; 0 for non-finite or negative settings.</summary>
    public float DragFactor
    {
        get
        {
            float k = 0.5f * AirDensity * DragCoefficient * FrontalArea;
            return float.IsFinite(k) && k > 0f ? k : 0f;
        }
    }

    /// <summary>The drag force on a body moving with <paramref name="velocity"/>, N.</summary>
    public Vector3 ForceAt(Vector3 velocity)
    {
        float speed = velocity.Length();
        if (!(speed > 0f) || !float.IsFinite(speed)) return Vector3.Zero;
        return velocity * (-DragFactor * speed);
    }

    protected override void FixedUpdate()
    {
        if (Vehicle == null) return;
        var rb = Vehicle!.RB;
        var force = ForceAt(rb.Velocity);
        // Never more than stops the body within the step (a tiny body at a very coarse step would turn round).
        float dt = Time.FixedDeltaTime;
        float most = rb.Mass * rb.Velocity.Length() / MathF.Max(dt, 1e-4f);
        float f = force.Length();
        if (f > most && f > 0f) force *= most / f;
        if (force != Vector3.Zero) rb.AddForce(force, ForceMode.Force);
    }
}
