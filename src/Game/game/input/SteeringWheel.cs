using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// An on-screen steering wheel turned with one finger: the finger's direction from the centre is followed
/// while it is held (more than 20 px from the centre), up to <see cref="maximumSteeringAngle"/> either way;
/// released, the wheel turns back to the middle at <see cref="wheelReleasedSpeed"/>. Positive angles are
/// clockwise. <see cref="GetClampedValue"/> offers the position as -1..1 to any driver that reads it.
/// </summary>
public sealed class SteeringWheel : Behaviour
{
    /// <summary>Pointers this close to the centre do not turn the wheel (their direction is meaningless).</summary>
    public const float CentreDeadRadius = 20f;

    public UIElement? UI_Element;
    public float maximumSteeringAngle = 200f;
    public float wheelReleasedSpeed = 200f;

    private UIElement? rectT;
    private Vector2 centerPoint;
    private float wheelAngle;
    private float wheelPrevAngle;
    private Vector2 wheelPrevDirection;
    private bool wheelBeingHeld;

    public bool IsHeld => wheelBeingHeld;

    protected override void Start()
    {
        if (!UI_Element.IsAlive())
        {
            Kerbly.Platform.Diagnostics.Log.Error("[{0}] SteeringWheel without UI_Element: the wheel does nothing", Name);
            Enabled = false;
            return;
        }
        rectT = UI_Element;
        var trigger = UI_Element.GetComponent<EventTrigger>();
        if (!trigger.IsAlive()) trigger = UI_Element.GameObject.AddComponent<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, PressEvent);
        trigger.AddListener(EventTriggerType.Drag, DragEvent);
        trigger.AddListener(EventTriggerType.PointerUp, ReleaseEvent);
        UpdateCentre();
    }

    /// <summary>The wheel's centre on the screen: the middle of the graphic's bottom-left and top-right corners.</summary>
    private void UpdateCentre()
    {
        if (!rectT.IsAlive()) return;
        Span<Vector2> corners = stackalloc Vector2[4];
        rectT.GetScreenCorners(corners);
        centerPoint = (corners[0] + corners[2]) * 0.5f;
    }

    public float GetClampedValue() => maximumSteeringAngle > 0f ? wheelAngle / maximumSteeringAngle : 0f;

    public float GetAngle() => wheelAngle;

    public void PressEvent(PointerEventData eventData)
    {
        UpdateCentre();
        // The wheel follows from the first pixel, not after the drag threshold.
        eventData.UseDragThreshold = false;
        wheelBeingHeld = true;
        wheelPrevAngle = FingerDirection(eventData.Position);
        wheelPrevDirection = eventData.Position - centerPoint;
    }

    public void DragEvent(PointerEventData eventData)
    {
        var p = eventData.Position;
        var direction = p - centerPoint;
        float a = FingerDirection(p);
        if (direction.Length() > CentreDeadRadius)
        {
            // The turn is the clockwise angle from the last direction to this one. On one half of the wheel it is
            // the change of the unsigned direction from the top (with its sign flipped on the left half); taken
            // from the two directions it also holds for a step that crosses the vertical through the centre,
            // which the half rule would count as no turn or as a turn the wrong way.
            wheelAngle += ClockwiseAngle(wheelPrevDirection, direction);
        }
        wheelAngle = Math.Clamp(wheelAngle, -maximumSteeringAngle, maximumSteeringAngle);
        wheelPrevAngle = a;
        wheelPrevDirection = direction;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, clockwise on screen positive; 0 for a zero vector.</summary>
    private static float ClockwiseAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-15f || to.LengthSquared() < 1e-15f) return 0f;
        float cross = from.X * to.Y - from.Y * to.X; // positive counter-clockwise (+Y up)
        return -MathF.Atan2(cross, Vector2.Dot(from, to)) * (180f / MathF.PI);
    }

    public void ReleaseEvent(PointerEventData eventData)
    {
        DragEvent(eventData);
        wheelBeingHeld = false;
    }

    /// <summary>Unsigned degrees (0..180) between the screen's up and the pointer's direction from the centre.</summary>
    private float FingerDirection(Vector2 p)
    {
        var d = p - centerPoint;
        float len = d.Length();
        if (len < 1e-15f) return 0f;
        float cos = Math.Clamp(d.Y / len, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    protected override void Update()
    {
        if (!wheelBeingHeld && MathF.Abs(wheelAngle) > 1e-5f)
        {
            float step = wheelReleasedSpeed * Time.DeltaTime;
            wheelAngle = step > MathF.Abs(wheelAngle) ? 0f : wheelAngle - MathF.Sign(wheelAngle) * step;
        }
        if (UI_Element.IsAlive())
            UI_Element.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -wheelAngle * (MathF.PI / 180f));
    }
}
