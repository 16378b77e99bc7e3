using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// Marks the choices in force on the shown car in the paint and rim shops: the paint, the neon and the fitted rim
/// each wear the accent ring. It refreshes when its shop opens and after every choice.
/// </summary>
public sealed class ChoiceMarks : Behaviour
{
    public PaintTuning? Paint;
    public RingSport? Rims;
    public List<Button> PaintSwatches = new();
    public List<Button> NeonSwatches = new();
    public List<Button> RimButtons = new();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        if (Paint.IsAlive())
        {
            Mark(PaintSwatches, Prefs.GetInt(ProgressKeys.BodyPaint(Paint.Selected)));
            Mark(NeonSwatches, Prefs.GetInt(ProgressKeys.NeonColor(Paint.Selected)));
        }
        if (Rims.IsAlive()) Mark(RimButtons, Prefs.GetInt(ProgressKeys.RingId(Rims.carID)));
    }

    private static void Mark(List<Button> buttons, int chosen)
    {
        for (int i = 0; i < buttons.Count; i++)
            if (buttons[i]) buttons[i].Selected = i == chosen;
    }
}
