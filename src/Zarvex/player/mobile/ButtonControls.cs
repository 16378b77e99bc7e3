/*
 * Turns two on-screen buttons into full left or right steering on top of the shared pedals. The
 * enter and exit actions set the steering at once, and BaseControls.LateUpdate then reapplies
 * HeldSteer in each frame where it is not null.
 */
using Kerbly.Platform;

namespace Zarvex;

/// <summary>Pedals and two steering buttons: a finger on the left or right button steers fully that way.</summary>
public class ButtonControls : BaseControls
{
    public ButtonCustom? AccelerationBtn;
    public ButtonCustom? BrakeReverseBtn;
    public ButtonCustom? LeftSteerBtn;
    public ButtonCustom? RightSteerBtn;
    public ButtonCustom? HandBrakeBtn;
    public ButtonCustom? BoostBtn;

    protected override ButtonCustom? Accelerator => AccelerationBtn;
    protected override ButtonCustom? Brake => BrakeReverseBtn;
    protected override ButtonCustom? HandBrakeButton => HandBrakeBtn;
    protected override ButtonCustom? BoostButton => BoostBtn;

    protected override float? HeldSteer
    {
        get
        {
            bool left = LeftSteerBtn.IsAlive() && LeftSteerBtn.PointerEnter;
            bool right = RightSteerBtn.IsAlive() && RightSteerBtn.PointerEnter;
            // Both buttons held cancel out to 0, while neither gives null, which leaves the
            // steering to the keys and the pad.
            return left == right ? (left ? 0f : null) : left ? -1f : 1f;
        }
    }

    public override void Init(CarControllerInput? userInput)
    {
        base.Init(userInput);
        BindCommon();
        if (LeftSteerBtn.IsAlive())
        {
            LeftSteerBtn.OnPointerEnterAction = () => { if (UserInput.IsAlive()) UserInput.SetSteer(-1f); };
            // This zeroes the steering even if the right button is still held; HeldSteer then
            // returns 1 and LateUpdate restores it.
            LeftSteerBtn.OnPointerExitAction = () => { if (UserInput.IsAlive()) UserInput.SetSteer(0f); };
        }
        if (RightSteerBtn.IsAlive())
        {
            RightSteerBtn.OnPointerEnterAction = () => { if (UserInput.IsAlive()) UserInput.SetSteer(1f); };
            RightSteerBtn.OnPointerExitAction = () => { if (UserInput.IsAlive()) UserInput.SetSteer(0f); };
        }
    }
}
