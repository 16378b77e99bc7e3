using System.Numerics;
using Kerbly.Platform;
using Kerbly.Platform.Input;
using Kerbly.Platform.Rendering;
using Kerbly.Platform.UI;
using static Kerbly.Platform.Kit.SceneKit;
using static Kerbly.Platform.Kit.UIKit;

namespace Kerbly.Game;

/// <summary>
/// The frame-rate display in the top right corner of every scene, switched on and off with F9 and remembered under
/// "ShowFrameRate". It lives across scene loads; its label is built the first time it is shown.
/// </summary>
public sealed class FrameRateOverlay : Behaviour
{
    public const string PreferenceKey = "ShowFrameRate";
    public const string ObjectName = "FrameRate";
    public KeyCode ToggleKey = KeyCode.F9;

    private GameObject? canvas;

    /// <summary>The counter behind the label, once shown.</summary>
    public FPSCounter? Counter { get; private set; }

    public bool Shown => canvas.IsAlive() && canvas.ActiveSelf;

    /// <summary>Makes the one overlay of the running engine (once; later calls find it).</summary>
    public static FrameRateOverlay Ensure()
    {
        var existing = GameObject.Find(ObjectName);
        if (existing.IsAlive() && existing.GetComponent<FrameRateOverlay>() is { } found) return found;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<FrameRateOverlay>();
    }

    protected override void Start()
    {
        if (ProgressKeys.IsYes(Prefs.GetInt(PreferenceKey))) Show(true);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(ToggleKey)) return;
        bool show = !Shown;
        Prefs.SetInt(PreferenceKey, show ? ProgressKeys.Yes : 0);
        Show(show);
    }

    public void Show(bool show)
    {
        if (show && !canvas.IsAlive())
        {
            canvas = Child(GameObject, "FrameRateCanvas");
            canvas.AddComponent<Canvas>(c => c.SortOrder = 50);
            var label = Label(canvas, "Fps", "", 22, new Vector2(-50, -22), new Vector2(90, 30));
            label.AnchorMin = label.AnchorMax = new Vector2(1f, 1f);
            label.Color = new Color(0.6f, 1f, 0.6f);
            label.ShadowColor = new Color(0, 0, 0, 0.8f);
            Counter = label.GameObject.AddComponent<FPSCounter>(f => f.Interval = 0.5f);
        }
        if (canvas.IsAlive()) canvas.SetActive(show);
    }
}
