using Kerbly.Platform;
using Kerbly.Platform.Diagnostics;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;

namespace Zarvex;

/// <summary>
/// A click on its element cycles the graphics quality to the next level (after the last, the first), stores it under
/// "Quality" and shows "Quality: {name}". The stored level is applied again at the next start; a stored value the
/// platform has no level for is clamped to its levels.
/// </summary>
public class QualitySwitch : Behaviour, IPointerClickHandler
{
    public const string PreferenceKey = "Quality";

    /// <summary>
    /// The preference the level is kept under (<see cref="PreferenceKey"/> unless a game keeps "Quality" for a
    /// setting of its own and points this elsewhere).
    /// </summary>
    public string Key = PreferenceKey;

    public TextLabel? CurrentFpsText;

    private int QualityIndex
    {
        get
        {
            int stored = Prefs.GetInt(Key, QualitySettings.GetQualityLevel());
            int top = QualitySettings.LevelCount - 1;
            int clamped = Math.Clamp(stored, 0, top);
            if (clamped != stored) Log.Warning("[{0}] stored quality {1} is not a level here (0..{2}); using {3}", Name, stored, top, clamped);
            return clamped;
        }
        set => Prefs.SetInt(Key, value);
    }

    /// <summary>The level shown and applied.</summary>
    public int Level { get; private set; }

    protected override void Start()
    {
        Level = QualityIndex;
        QualitySettings.SetQualityLevel(Level);
        Show();
    }

    public void OnPointerClick(PointerEventData eventData) => Next();

    /// <summary>Switches to the next level, wrapping to the first after the last.</summary>
    public void Next()
    {
        Level = (QualityIndex + 1).Repeat(0, QualitySettings.LevelCount - 1);
        QualityIndex = Level;
        QualitySettings.SetQualityLevel(Level);
        Show();
    }

    private void Show()
    {
        if (CurrentFpsText != null)
            CurrentFpsText!.Text = "Quality: " + QualitySettings.Get(Level).Name;
    }
}
