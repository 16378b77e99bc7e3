using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Mathematics;

namespace Zarvex;

/// <summary>
/// A motorbike's wheel: its model follows the suspension and spins about its axle, turned only by the steering (no
/// suspension camber: the bike leans as a whole).
/// </summary>
public class BikeWheel : Wheel
{
    private float spinAngle;
    private VehicleController? bike;

    /// <summary>The model's local position before the first frame.</summary>
    public Vector3 StartLocalPos { get; private set; }

    protected override void Start()
    {
        bike = GetComponentInParent<VehicleController>();
        if (WheelView is not null) StartLocalPos = WheelView.LocalPosition;
    }

    protected override void LateUpdate()
    {
        if (bike is null || !bike.VehicleIsVisible || WheelView is null) return;
        var wc = WheelCollider;
        if (wc is null) return;
        wc.GetWorldPose(out var position, out _);
        var view = WheelView;
        view.LocalPosition = Vector3.Lerp(view.LocalPosition, Transform.InverseTransformPoint(position), 0.5f);
        spinAngle = (spinAngle + RPM * Time.DeltaTime * 6f) % 360f;
        view.LocalRotation = QuaternionMath.AngleAxis(wc.SteerAngle, Vector3.UnitY) * QuaternionMath.AngleAxis(spinAngle, Vector3.UnitX);
    }

    public override void RestoreObject()
    {
        base.RestoreObject();
        if (WheelView is not null) WheelView.LocalPosition = StartLocalPos;
    }

    public override void MoveObject(Vector3 damageVelocity)
    {
        base.MoveObject(damageVelocity);
        if (WheelView is not null) WheelView.LocalPosition += damageVelocity;
    }
}
