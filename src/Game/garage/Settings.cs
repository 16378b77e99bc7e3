using System.Collections;
using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The garage's settings menu: ambient sound, sea and colour-grading switches (saved a moment after they change),
/// the graphics quality preset and the screen resolution.
/// </summary>
public sealed class Settings : Behaviour
{
    public Toggle? AmbientSound;
    public Toggle? Sea;
    public Toggle? amplifyColor;
    public TextLabel? resolutionState;
    public TextLabel? qualityState;

    /// <summary>How long a switch waits before it is saved, seconds of game time.</summary>
    public const float SaveDelay = 0.3f;

    protected override void Start()
    {
        if (AmbientSound.IsAlive()) AmbientSound.SetIsOnWithoutNotify(ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.AmbientSound)));
        if (Sea.IsAlive()) Sea.SetIsOnWithoutNotify(ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.Sea)));
        if (amplifyColor.IsAlive()) amplifyColor.SetIsOnWithoutNotify(ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.AmplifyColor)));
        // Never chosen: the renderer runs its default (high) level, which the menu calls "Good".
        int quality = Prefs.HasKey(ProgressKeys.Quality) ? Prefs.GetInt(ProgressKeys.Quality) : 3;
        if (qualityState.IsAlive() && ScreenModes.QualityLabel(quality) is { } q) qualityState.Text = q;
        int resolution = Prefs.GetInt(ProgressKeys.Resolution);
        if (resolution == 0)
        {
            Prefs.SetInt(ProgressKeys.Resolution, 720);
            if (resolutionState.IsAlive()) resolutionState.Text = "720P";
        }
        else if (resolutionState && ScreenModes.ResolutionLabel(resolution) is { } r)
        {
            resolutionState!.Text = r;
        }
    }

    public void Set_AmbientSound() => StartRoutine(AmbiantSound_Save());
    public void Set_Sea() => StartRoutine(Sea_Save());
    public void amplifyColor_Sea() => StartRoutine(amplifyColor_Save());

    private IEnumerator AmbiantSound_Save() => SaveLater(ProgressKeys.AmbientSound, AmbientSound);
    private IEnumerator Sea_Save() => SaveLater(ProgressKeys.Sea, Sea);
    private IEnumerator amplifyColor_Save() => SaveLater(ProgressKeys.AmplifyColor, amplifyColor);

    private static IEnumerator SaveLater(string key, Toggle? toggle)
    {
        yield return new WaitForSeconds(SaveDelay);
        Prefs.SetInt(key, toggle.IsAlive() && toggle.IsOn ? ProgressKeys.Yes : ProgressKeys.No);
    }

    public void SetQualityLevel(int id)
    {
        Prefs.SetInt(ProgressKeys.Quality, id);
        QualitySettings.SetQualityLevel(ScreenModes.RendererLevel(id));
        if (qualityState.IsAlive() && ScreenModes.QualityLabel(id) is { } label) qualityState.Text = label;
    }

    public void SetResolution(int id)
    {
        Prefs.SetInt(ProgressKeys.Resolution, id);
        if (resolutionState.IsAlive() && ScreenModes.ResolutionLabel(id) is { } label) resolutionState.Text = label;
        // On a desktop the window can change at once; levels apply the stored size again when they start.
        if (!Application.IsHeadless) ScreenModes.Apply(id);
    }
}
