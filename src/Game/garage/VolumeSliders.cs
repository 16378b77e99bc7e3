/*
 * Builds the sound rows of a settings panel and keeps them in step with the stored preferences.
 * Build creates the controls under the panel, hands them to a VolumeSliders component on that
 * panel, then connects their change events. Awake fills the controls from stored values without
 * raising those events. After that, a moved slider goes through Changed, which passes the value to
 * SoundVolumes and rewrites the figure beside it, while the switch writes its preference directly.
 */
using System.Globalization;
using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// The settings menu's sound rows: three volume sliders (master, engine and effects, ambient) and the parking-sensor
/// switch. Each shows its stored value when the menu opens and stores and applies a new one the moment it moves.
/// </summary>
public sealed class VolumeSliders : Behaviour
{
    public Slider? Master, Effects, Ambient;
    public TextLabel? MasterValue, EffectsValue, AmbientValue;
    public Toggle? ParkingSensors;

    /// <summary>Builds the rows at the lower part of the settings panel.</summary>
    public static VolumeSliders Build(GameObject panel)
    {
        (Slider, TextLabel) Row(string id, string caption, float y)
        {
            var go = new GameObject(id);
            go.Transform.SetParent(panel.Transform, false);
            var slider = go.AddComponent<Slider>(s =>
            {
                s.AnchoredPosition = new Vector2(40, y);
                s.Size = new Vector2(300, 22);
                // The 0 to 1 range is what Percent relies on to show 0 to 100.
                s.MinValue = 0f;
                s.MaxValue = 1f;
            });
            // The labels sit relative to the slider, their parent.
            var label = Kerbly.Platform.Kit.UIKit.Label(go, "Caption", caption, 20, new Vector2(-235, 0), new Vector2(200, 34));
            label.Alignment = TextAnchor.MiddleLeft;
            // The "100" is only a starting text; Show and Changed overwrite it.
            var value = Kerbly.Platform.Kit.UIKit.Label(go, "Value", "100", 22, new Vector2(215, 0), new Vector2(80, 34));
            value.Color = LevelInterface.Accent;
            return (slider, value);
        }
        var (master, masterValue) = Row("MasterVolume", "MASTER", -135);
        var (effects, effectsValue) = Row("EffectsVolume", "ENGINE, EFFECTS", -170);
        var (ambient, ambientValue) = Row("AmbientVolume", "AMBIENT", -205);
        var sensorsRow = new GameObject("ParkingSensors");
        sensorsRow.Transform.SetParent(panel.Transform, false);
        var sensors = sensorsRow.AddComponent<Toggle>(t => { t.AnchoredPosition = new Vector2(40, 178); t.Size = new Vector2(44, 44); });
        // Beside the colour-grading switch, in the settings' second column.
        var sensorsLabel = Kerbly.Platform.Kit.UIKit.Label(sensorsRow, "Text", "PARKING SENSORS", UiTheme.BodySize, new Vector2(147, 0), new Vector2(240, 44));
        sensorsLabel.Alignment = TextAnchor.MiddleLeft;
        // Awake reads these fields and skips null ones, so a control not assigned here would never
        // show its stored value.
        var sliders = panel.AddComponent<VolumeSliders>(v =>
        {
            v.Master = master; v.MasterValue = masterValue;
            v.Effects = effects; v.EffectsValue = effectsValue;
            v.Ambient = ambient; v.AmbientValue = ambientValue;
            v.ParkingSensors = sensors;
        });
        // Stored at once: 3 on, 0 off.
        sensors.ValueChanged += on => Prefs.SetInt(Zarvex.ParkingSensors.PrefKey, on ? ProgressKeys.Yes : ProgressKeys.No);
        // The handlers capture the component, so they are connected after it exists. Each pairs
        // its slider with its own key and label; a mix-up would store one volume under another's
        // name.
        master.ValueChanged += x => sliders.Changed(SoundVolumes.MasterKey, x, masterValue);
        effects.ValueChanged += x => sliders.Changed(SoundVolumes.EffectsKey, x, effectsValue);
        ambient.ValueChanged += x => sliders.Changed(SoundVolumes.AmbientKey, x, ambientValue);
        return sliders;
    }

    protected override void Awake()
    {
        Show(Master, MasterValue, SoundVolumes.Master);
        Show(Effects, EffectsValue, SoundVolumes.Effects);
        Show(Ambient, AmbientValue, SoundVolumes.Ambient);
        // With nothing stored the default is Yes, so the switch starts on; a stored value other
        // than Yes shows it off.
        if (ParkingSensors != null) ParkingSensors!.SetIsOnWithoutNotify(Prefs.GetInt(Zarvex.ParkingSensors.PrefKey, ProgressKeys.Yes) == ProgressKeys.Yes);
    }

    private static void Show(Slider? slider, TextLabel? label, float value)
    {
        // Setting it silently keeps loading from running Changed and writing the value straight
        // back.
        if (slider != null) slider!.SetValueWithoutNotify(value);
        if (label != null) label!.Text = Percent(value);
    }

    /// <summary>
    /// Rounds to a whole number, with exact halves going to the even neighbour: 0.125 gives 12.5
    /// and shows 12. The label carries no percent sign.
    /// </summary>
    private static string Percent(float value) => MathF.Round(value * 100f).ToString(CultureInfo.InvariantCulture);

    private void Changed(string key, float value, TextLabel label)
    {
        SoundVolumes.Set(key, value);
        label.Text = Percent(value);
    }
}
