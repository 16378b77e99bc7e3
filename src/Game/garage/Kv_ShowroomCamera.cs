using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>The showroom camera: circles the vehicle slowly, follows finger or mouse drags, and eases to its pose.</summary>
public sealed class Kv_ShowroomCamera : Behaviour
{
    public Transform? target;
    public float distance = 8f;
    public bool orbitingNow = true;
    public float orbitSpeed = 5f;
    public bool smooth = true;
    public float smoothingFactor = 5f;
    public float minY = 5f;
    public float maxY = 35f;
    public float dragSpeed = 10f;
    public float orbitX;
    public float orbitY;
    /// <summary>Height above the target's origin that the camera circles and looks at.</summary>
    public float lookHeight;

    public void ToggleAutoRotation(bool state) => orbitingNow = state;

    protected override void LateUpdate()
    {
        if (target == null)
        {
            Log.Warning("Camera target not found!");
            Enabled = false;
            return;
        }
        if (orbitingNow) orbitX += Time.DeltaTime * orbitSpeed;
        orbitY = ClampAngle(orbitY, minY, maxY);
        var (position, rotation) = Pose();
        if (smooth)
        {
            float s = Time.UnscaledDeltaTime * 10f;
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, rotation, Math.Clamp(s, 0f, 1f));
            Transform.Position = Vector3.Lerp(Transform.Position, position, Math.Clamp(s, 0f, 1f));
        }
        else
        {
            Transform.Position = position;
            Transform.Rotation = rotation;
        }
    }

    /// <summary>Where the camera is heading: on the orbit at the current yaw and pitch, looking at the target.</summary>
    public (Vector3 Position, Quaternion Rotation) Pose()
    {
        var rotation = QuaternionMath.Euler(orbitY, orbitX, 0f);
        var centre = (target != null ? target!.Position : Vector3.Zero) + new Vector3(0, lookHeight, 0);
        return (centre + Vector3.Transform(new Vector3(0, 0, -distance), rotation), rotation);
    }

    /// <summary>Jumps to the pose at once (when the shown vehicle changes size).</summary>
    public void Snap()
    {
        if (target == null) return;
        orbitY = ClampAngle(orbitY, minY, maxY);
        var (p, r) = Pose();
        Transform.Position = p;
        Transform.Rotation = r;
    }

    public void OnDrag(PointerEventData pointerData) => OnDrag(pointerData.Delta);

    /// <summary>A drag of <paramref name="delta"/> pixels since the last drag event.</summary>
    public void OnDrag(Vector2 delta)
    {
        orbitX += delta.X * dragSpeed * 0.02f;
        orbitY -= delta.Y * dragSpeed * 0.02f;
    }

    public static float ClampAngle(float angle, float min, float max)
    {
        if (angle < -360f) angle += 360f;
        if (angle > 360f) angle -= 360f;
        return Math.Clamp(angle, min, max);
    }
}
