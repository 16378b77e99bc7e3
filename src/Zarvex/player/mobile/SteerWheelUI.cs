using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// An on-screen steering wheel on the wheel image: a finger circling the centre turns it (half a turn either
/// way for full steering), a released wheel turns back to the middle, or follows the car's slide while it drifts
/// forwards. Positive angles turn the picture counter-clockwise, to the left.
/// </summary>
public class SteerWheelUI : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public float MaxSteerWheelAngle = 180f;
    public float SteerWheelToDefaultSpeed = 360f;

    public CarControllerInput? UserInput;

    private float CurrentSteerAngle;
    private bool WheelIsPressed;
    private Vector2 PrevTouchPos;
    private int PressPointerId;

    public float HorizontalControl { get; private set; }

    /// <summary>Wheel rotation in degrees, counter-clockwise positive.</summary>
    public float SteerAngle => CurrentSteerAngle;

    public bool IsHeld => WheelIsPressed;

    private CarController? Car => UserInput.IsAlive() ? UserInput.Car : null;

    public void Init(CarControllerInput? userInput) => UserInput = userInput;

    /// <summary>The wheel's centre on the screen, pixels.</summary>
    public Vector2 Centre
    {
        get
        {
            var element = GetComponent<UIElement>();
            return element.IsAlive() ? element.ScreenRect.Center : new Vector2(Transform.Position.X, Transform.Position.Y);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        WheelIsPressed = true;
        PressPointerId = eventData.PointerId;
        PrevTouchPos = Centre - eventData.Position;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId == PressPointerId) WheelIsPressed = false;
    }

    protected override void OnDisable() => WheelIsPressed = false;

    protected override void Update()
    {
        float d = 0f;
        var car = Car;
        bool useDrift = car.IsAlive() && car.VehicleDirection >= 0 && car.CurrentSpeed > 1f;
        if (useDrift) d = car!.VelocityAngle / 90f;

        if (WheelIsPressed)
        {
            var centre = Centre;
            var v = centre - PointerPosition(centre);
            CurrentSteerAngle = Math.Clamp(CurrentSteerAngle + SignedAngle(PrevTouchPos, v), -MaxSteerWheelAngle, MaxSteerWheelAngle);
            PrevTouchPos = v;
        }
        else
        {
            float target = useDrift ? d * MaxSteerWheelAngle : 0f;
            float step = SteerWheelToDefaultSpeed * Time.DeltaTime;
            float remaining = target - CurrentSteerAngle;
            CurrentSteerAngle = MathF.Abs(remaining) <= step ? target : CurrentSteerAngle + MathF.Sign(remaining) * step;
        }

        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, CurrentSteerAngle * (MathF.PI / 180f));
        float max = MaxSteerWheelAngle > 0f ? MaxSteerWheelAngle : 1f;
        HorizontalControl = Math.Clamp(-CurrentSteerAngle / max + (useDrift ? d : 0f), -1f, 1f);
    }

    /// <summary>Where the holding finger is: the touch nearest the centre, or the mouse on a desktop.</summary>
    private static Vector2 PointerPosition(Vector2 centre)
    {
        var touches = Input.Touches;
        if (touches.Count == 0) return InputHelper.GetNearestTouchPosition(centre);
        float best = float.PositiveInfinity;
        var result = centre;
        for (int i = 0; i < touches.Count; i++)
        {
            float dist = Vector2.DistanceSquared(touches[i].Position, centre);
            if (dist < best)
            {
                best = dist;
                result = touches[i].Position;
            }
        }
        return result;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/>, counter-clockwise positive; 0 for a zero vector.</summary>
    public static float SignedAngle(Vector2 from, Vector2 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return 0f;
        float cross = from.X * to.Y - from.Y * to.X;
        float dot = Vector2.Dot(from, to);
        return MathF.Atan2(cross, dot) * (180f / MathF.PI);
    }
}
