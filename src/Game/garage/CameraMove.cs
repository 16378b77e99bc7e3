/*
 * Keeps a camera on a sphere around a target, with yaw, pitch and distance held between frames and
 * changed by input. A start routine seeds both angles from the current rotation and, after a
 * delay, looks up the player as target. Each late update then turns input into new values and
 * rebuilds position and rotation from them, so changes made to the transform elsewhere do not feed
 * back into the angles.
 */
using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Mathematics;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The orbit view: circles the player's vehicle under finger (or mouse) control, with a pinch or the scroll wheel
/// for the distance. It reacts and moves only while <see cref="canDrag"/> is set.
/// </summary>
public sealed class CameraMove : Behaviour
{
    public const float TargetDelay = 0.3f;

    public Transform? target;
    public float distance = 1.5f;
    public int cameraSpeed = 5;
    public float xSpeed = 175f;
    public float ySpeed = 75f;
    public float pinchSpeed;
    private float lastDist;
    private float curDist;
    public int yMinLimit = 10;
    public int yMaxLimit = 80;
    public float minDistance = 0.5f;
    public float maxDistance = 1.5f;
    private float x;
    private float y;
    private Touch touch;
    public bool canDrag;

    public float Yaw => x;
    public float Pitch => y;

    protected override void Start() => StartRoutine(Begin());

    private IEnumerator Begin()
    {
        var angles = Transform.EulerAngles;
        x = angles.Y;
        y = angles.X;
        var body = GetComponent<Rigidbody>();
        // Rotation is written directly in LateUpdate, so physics must not turn the body as well.
        if (body != null) body!.Constraints |= RigidbodyConstraints.FreezeRotation;
        yield return new WaitForSeconds(TargetDelay);
        var player = GameObject.FindWithTag(Tags.Player);
        // The lookup runs once; when no live player is found, a target assigned beforehand stays
        // in use.
        if (player.IsAlive()) target = player.Transform;
    }

    protected override void LateUpdate()
    {
        if (!canDrag || !target.IsAlive() || GetComponent<Camera>() == null) return;

        // The scroll step scales with the current distance: at 1.0 an axis value of 0.1 gives 1.1,
        // while at 1.5 it gives 1.65, cut to maxDistance 1.5.
        distance = Math.Clamp(distance + Input.GetAxis("Mouse ScrollWheel") * distance, minDistance, maxDistance);

        int count = Input.TouchCount;
        if (count == 1 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            touch = Input.GetTouch(0);
            // With xSpeed 175, a movement of 10 turns the yaw by 10 * 175 * 0.02 = 35 degrees.
            x += touch.DeltaPosition.X * xSpeed * 0.02f;
            y -= touch.DeltaPosition.Y * ySpeed * 0.02f;
        }
        if (count >= 2)
        {
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
            {
                curDist = Vector2.Distance(t0.Position, t1.Position);
                // A length has no sign, so the finger spacing compared with lastDist decides the
                // direction: spreading adds distance. A pinchSpeed of 0 leaves the distance
                // unchanged.
                float v = (t0.DeltaPosition - t1.DeltaPosition).Length() * pinchSpeed / 10f;
                distance += curDist > lastDist ? v : -v;
                lastDist = curDist;
            }
        }
        if (count == 2)
        {
            x += Input.GetAxis("Mouse X") * xSpeed * 0.02f;
            y -= Input.GetAxis("Mouse Y") * ySpeed * 0.02f;
        }

        y = ClampAngle(y, yMinLimit, yMaxLimit);
        var rotation = QuaternionMath.Euler(y, x, 0f);
        // Backing off along the rotated z axis keeps the target straight ahead on the camera's own
        // z axis.
        var wanted = target.Position + Vector3.Transform(new Vector3(0, 0, -distance), rotation);
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, Math.Clamp(cameraSpeed, 0, 1));
        Transform.Rotation = rotation;
    }

    public static float ClampAngle(float angle, float min, float max) => Kv_ShowroomCamera.ClampAngle(angle, min, max);
}
