using Kerbly.Platform;

namespace Zarvex;

/// <summary>
/// Pedals, with steering by tilting the device: tilt inside the dead zone is ignored, the next
/// <see cref="MaxAngle"/> degrees give full steering, and a car sliding forwards gets its slide angle added.
/// </summary>
public class AccelerometerControls : BaseControls
{
    public float DeadZone = 5f;
    public float MaxAngle = 45f;
    public float AccelerometerLerpSpeed = 500f;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    private float HorizontalAxis;

    protected override ButtonCustom? Accelerator => AccelerationBtn;
    protected override ButtonCustom? Brake => BrakeReverseBtn;
    protected override ButtonCustom? HandBrakeButton => HandBrakeBtn;
    protected override ButtonCustom? BoostButton => BoostBtn;

    protected override float? HeldSteer => HorizontalAxis;

    private CarController? Car => UserInput.IsAlive() ? UserInput.Car : null;

    /// <summary>The smoothed steering value.</summary>
    public float Steering => HorizontalAxis;

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        BindCommon();
    }

    protected override void OnEnable() => InputHelper.EnableAccelerometer();

    protected override void OnDisable() => InputHelper.DisableAccelerometer();

    /// <summary>The steering a tilt asks for before smoothing, -1..1.</summary>
    public float TiltSteering(float accelerationX)
    {
        float a = accelerationX * 90f;
        float angle = 0f;
        if (a < -DeadZone || a > DeadZone)
        {
            float moved = a - MathF.Sign(a) * DeadZone;
            float max = MaxAngle > 0f ? MaxAngle : 1f;
            angle = Math.Clamp(moved / max, -1f, 1f) * 90f;
        }
        var car = Car;
        if (car.IsAlive() && !car.InHandBrake && car.VehicleDirection >= 0 && car.CurrentSpeed > 1f) angle += car.VelocityAngle;
        return Math.Clamp(angle, -90f, 90f) / 90f;
    }

    protected override void Update()
    {
        float target = TiltSteering(InputHelper.GetAccelerometerData().X);
        float k = Math.Clamp(Time.DeltaTime * AccelerometerLerpSpeed, 0f, 1f);
        HorizontalAxis += (target - HorizontalAxis) * k;
        if (UserInput.IsAlive()) UserInput.SetSteer(HorizontalAxis);
    }
}
