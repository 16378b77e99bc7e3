using Kerbly.Platform;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The garage's settings menu: ambient sound, sea and colour-grading switches (saved the moment they change, so a
/// quick scene change or a stopped clock cannot lose one),
/// the graphics quality preset, the screen resolution and the bay colour scheme.
/// </summary>
public sealed class Settings : Behaviour
{
    public Toggle? AmbientSound;
    public Toggle? Sea;
    public Toggle? amplifyColor;
    public TextLabel? resolutionState;
    public TextLabel? qualityState;
    public TextLabel? controlsState;
    public TextLabel? bayColoursState;

    protected override void Start()
    {
        if (AmbientSound) AmbientSound!.SetIsOnWithoutNotify(ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.AmbientSound)));
        if (Sea) Sea!.SetIsOnWithoutNotify(ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.Sea)));
        bool grading = ProgressKeys.IsYes(Prefs.GetInt(ProgressKeys.AmplifyColor));
        if (amplifyColor) amplifyColor!.SetIsOnWithoutNotify(grading);
        ColorGrading.Enabled = grading;
        // Never chosen: the renderer runs its default (high) level, which the menu calls "Good".
        int quality = Prefs.HasKey(ProgressKeys.Quality) ? Prefs.GetInt(ProgressKeys.Quality) : 3;
        if (qualityState.IsAlive() && ScreenModes.QualityLabel(quality) is { } q) qualityState.Text = q;
        ShowControls();
        ShowBayColours();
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

    public void Set_AmbientSound() => Save(ProgressKeys.AmbientSound, AmbientSound);
    public void Set_Sea() => Save(ProgressKeys.Sea, Sea);
    /// <summary>Stores the colour-grading switch and grades the picture (or stops) at once, so the player sees the change.</summary>
    public void amplifyColor_Sea()
    {
        Save(ProgressKeys.AmplifyColor, amplifyColor);
        ColorGrading.Enabled = amplifyColor && amplifyColor!.IsOn;
    }

    private static void Save(string key, Toggle? toggle) =>
        Prefs.SetInt(key, toggle && toggle!.IsOn ? ProgressKeys.Yes : ProgressKeys.No);

    public void SetQualityLevel(int id)
    {
        Prefs.SetInt(ProgressKeys.Quality, id);
        QualitySettings.SetQualityLevel(ScreenModes.RendererLevel(id));
        if (qualityState.IsAlive() && ScreenModes.QualityLabel(id) is { } label) qualityState.Text = label;
    }

    /// <summary>Shows the stored control scheme ("Controll").</summary>
    public void ShowControls()
    {
        if (controlsState.IsAlive()) controlsState.Text = ControllSelection.Label(Prefs.GetInt(ProgressKeys.Controll));
    }

    /// <summary>Stores the bay colour scheme (the next level paints its bay and arrow in it).</summary>
    public void SetBayColours(int scheme)
    {
        BayColours.Choose(scheme);
        ShowBayColours();
    }

    private void ShowBayColours()
    {
        if (bayColoursState.IsAlive()) bayColoursState.Text = BayColours.Scheme == BayColours.ColourBlindSafe ? "Colour-blind" : "Standard";
    }

    public void SetResolution(int id)
    {
        Prefs.SetInt(ProgressKeys.Resolution, id);
        if (resolutionState.IsAlive() && ScreenModes.ResolutionLabel(id) is { } label) resolutionState.Text = label;
        // On a desktop the window can change at once; levels apply the stored size again when they start.
        if (!Application.IsHeadless) ScreenModes.Apply(id);
    }
}
