using Kerbly.Platform;

namespace Kerbly.Game;

/// <summary>
/// Remembers the control scheme the player chose under "Controll": keyboard and gamepad, or touch controls on
/// the screen as well (the level then shows them; the keys and the pad keep working).
/// </summary>
public sealed class ControllSelection : Behaviour
{
    public const int KeyboardGamepad = 0;
    public const int Touch = 1;

    /// <summary>Whether the stored choice is the touch controls.</summary>
    public static bool TouchChosen => Prefs.GetInt(ProgressKeys.Controll) == Touch;

    /// <summary>How the settings show a scheme id.</summary>
    public static string Label(int id) => id == Touch ? "Touch" : "Keys/pad";

    public void SelectControl(int id) => Prefs.SetInt(ProgressKeys.Controll, id);

    public void SetFalse(GameObject target)
    {
        if (target.IsAlive()) target.SetActive(false);
    }
}
