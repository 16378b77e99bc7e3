/*
 * Keeps the camera turned towards target in every Update and slides it between the points of
 * camPosition. NextTarget, GoTarget and DeActivateTarget each choose an index and hand it to
 * MoveTo, which starts MoveResource as a routine. That routine changes only the position, so the
 * view stays on the vehicle during a move.
 */
using System.Collections;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;

namespace Kerbly.Game;

/// <summary>Moves the garage camera between fixed viewpoints while it keeps looking at the vehicle; N goes to the next one.</summary>
public sealed class GarageCamera : Behaviour
{
    public Transform? target;
    public List<Vector3> camPosition = new();
    public float cameraMoveSpeed = 1f;
    private int targetPosition;
    private Routine? move;

    public int TargetPosition => targetPosition;
    public bool IsMoving => move is { IsRunning: true };

    protected override void Start() => StartRoutine(FirstFrame());

    private static IEnumerator FirstFrame()
    {
        yield return new WaitForEndOfFrame();
    }

    protected override void Update()
    {
        if (target != null) Transform.LookAt(target!.Position);
        if (Input.GetKeyDown(KeyCode.N)) NextTarget();
    }

    public void NextTarget()
    {
        if (camPosition.Count == 0) return;
        // Wraps round at the end: with three positions the index runs 0, 1, 2, 0.
        targetPosition = targetPosition + 1 >= camPosition.Count ? 0 : targetPosition + 1;
        MoveTo(targetPosition);
    }

    public void DeActivateTarget()
    {
        // Only viewpoint 1 returns to 0; from another index the call does nothing.
        if (targetPosition != 1) return;
        targetPosition = 0;
        MoveTo(0);
    }

    public void GoTarget(int number)
    {
        if (number < 0 || number >= camPosition.Count) return;
        targetPosition = number;
        MoveTo(number);
    }

    public void SetTarget(Transform transform_t) => target = transform_t;

    private void MoveTo(int index)
    {
        // A new move replaces the one still running, so two moves never fight over the camera.
        if (move is { IsRunning: true }) StopRoutine(move);
        move = StartRoutine(MoveResource(Transform, camPosition[index], cameraMoveSpeed));
    }

    public static IEnumerator MoveResource(Transform resourceTransform, Vector3 endPosition, float speed)
    {
        var start = resourceTransform.Position;
        float t = 0f;
        while (t < 1f)
        {
            // The last step may overshoot: 0.3 s frames at speed 1 give 0.3, 0.6, 0.9, 1.2, and
            // the clamp lands exactly on endPosition. Speed must be above zero, or t never reaches
            // 1.
            t += Time.DeltaTime * speed;
            resourceTransform.Position = start + (endPosition - start) * Math.Clamp(t, 0f, 1f);
            yield return null;
        }
    }
}
