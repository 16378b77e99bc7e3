using Kerbly.Platform;

namespace Zarvex;

/// <summary>
/// Base of the on-screen driving schemes. A scheme drives its input through the input's setters when its buttons
/// report; after the input has read the keys and the pad in a frame (they keep working beside the screen), the
/// scheme puts back what its held controls say, so a held pedal or a turned wheel wins over idle keys and a
/// pressed key is not cancelled by an idle pedal.
/// </summary>
public abstract class BaseControls : Behaviour
{
    public CarControllerInput? UserInput;

    public virtual void Init(CarControllerInput? userInput) => UserInput = userInput;

    /// <summary>The steering this scheme asks for now, or null when it leaves the steering to the other controls.</summary>
    protected virtual float? HeldSteer => null;

    protected abstract ButtonCustom? Accelerator { get; }
    protected abstract ButtonCustom? Brake { get; }
    protected abstract ButtonCustom? HandBrakeButton { get; }
    protected abstract ButtonCustom? BoostButton { get; }

    /// <summary>Wires the pedals and the held buttons every scheme has (down/up for pedals, enter/exit for the rest).</summary>
    protected void BindCommon()
    {
        if (Accelerator.IsAlive())
        {
            Accelerator.OnPointerDownAction = () => { if (UserInput.IsAlive()) UserInput.SetAcceleration(1f); };
            Accelerator.OnPointerUpAction = () => { if (UserInput.IsAlive()) UserInput.SetAcceleration(0f); };
        }
        if (Brake.IsAlive())
        {
            Brake.OnPointerDownAction = () => { if (UserInput.IsAlive()) UserInput.SetBrakeReverse(1f); };
            Brake.OnPointerUpAction = () => { if (UserInput.IsAlive()) UserInput.SetBrakeReverse(0f); };
        }
        if (HandBrakeButton.IsAlive())
        {
            HandBrakeButton.OnPointerEnterAction = () => { if (UserInput.IsAlive()) UserInput.SetHandBrake(true); };
            HandBrakeButton.OnPointerExitAction = () => { if (UserInput.IsAlive()) UserInput.SetHandBrake(false); };
        }
        if (BoostButton.IsAlive())
        {
            BoostButton.OnPointerEnterAction = () => { if (UserInput.IsAlive()) UserInput.SetBoost(true); };
            BoostButton.OnPointerExitAction = () => { if (UserInput.IsAlive()) UserInput.SetBoost(false); };
        }
    }

    protected override void LateUpdate()
    {
        if (!UserInput.IsAlive()) return;
        var input = UserInput;
        if (Accelerator.IsAlive() && Accelerator.Pressed && input.Acceleration < 1f) input.SetAcceleration(1f);
        if (Brake.IsAlive() && Brake.Pressed && input.BrakeReverse < 1f) input.SetBrakeReverse(1f);
        if (HandBrakeButton.IsAlive() && HandBrakeButton.PointerEnter) input.SetHandBrake(true);
        if (BoostButton.IsAlive() && BoostButton.PointerEnter) input.SetBoost(true);
        if (HeldSteer is { } steer) input.SetSteer(steer);
    }
}
