using Kerbly.Platform;

namespace Zarvex;

/// <summary>Pedals and an on-screen steering wheel, whose value is the steering target every frame.</summary>
public class SteerWheelControls : BaseControls
{
    public SteerWheelUI? SteerWheelUI;
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    protected override ButtonCustom? Accelerator => AccelerationBtn;
    protected override ButtonCustom? Brake => BrakeReverseBtn;
    protected override ButtonCustom? HandBrakeButton => HandBrakeBtn;
    protected override ButtonCustom? BoostButton => BoostBtn;

    /// <summary>The wheel's value while it is held or turned; a wheel at rest leaves the keys their steering.</summary>
    protected override float? HeldSteer =>
        SteerWheelUI.IsAlive() && (SteerWheelUI.IsHeld || MathF.Abs(SteerWheelUI.HorizontalControl) > 1e-4f)
            ? SteerWheelUI.HorizontalControl
            : null;

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        if (SteerWheelUI.IsAlive()) SteerWheelUI.Init(userInput);
        BindCommon();
    }
}
