namespace Kerbly.Platform.Rendering;

/// <summary>
/// The colour grade applied to the 3D picture after every camera has drawn and before the user interface: richer
/// colour, a little more contrast, warm highlights over cool shadows and darker corners. Off by default; the game
/// switches it from the player's settings. The desktop renderer does the work; headless runs only keep the values.
/// The values belong to the current engine (<see cref="Engine.GetState{T}"/>); without one the defaults are read and
/// a write fails, as <see cref="RenderSettings"/> does.
/// </summary>
public static class ColorGrading
{
    private static readonly ColorGradingState Defaults = new();

    private static ColorGradingState R => Engine.Current is { } engine ? engine.GetState<ColorGradingState>() : Defaults;
    private static ColorGradingState W => Engine.RequireCurrent().GetState<ColorGradingState>();

    /// <summary>Whether the picture is graded.</summary>
    public static bool Enabled { get => R.Enabled; set => W.Enabled = value; }

    /// <summary>1 keeps the colours; above 1 makes them richer.</summary>
    public static float Saturation { get => R.Saturation; set => W.Saturation = value; }

    /// <summary>1 keeps the contrast; above 1 spreads the tones about the middle grey.</summary>
    public static float Contrast { get => R.Contrast; set => W.Contrast = value; }

    /// <summary>How far the highlights lean warm and the shadows cool (0 for none).</summary>
    public static float SplitTone { get => R.SplitTone; set => W.SplitTone = value; }

    /// <summary>How much the corners darken (0 for none, 1 for black at the far corners).</summary>
    public static float Vignette { get => R.Vignette; set => W.Vignette = value; }

    public const float DefaultSaturation = 1.3f;
    public const float DefaultContrast = 1.12f;
    public const float DefaultSplitTone = 0.05f;
    public const float DefaultVignette = 0.45f;

    /// <summary>Grading off and the default grade on the current engine; nothing to do without one.</summary>
    public static void Reset()
    {
        if (Engine.Current is { } engine) engine.GetState<ColorGradingState>().Reset();
    }
}

/// <summary>One engine's colour grade (see <see cref="ColorGrading"/>).</summary>
public sealed class ColorGradingState
{
    public bool Enabled { get; set; }
    public float Saturation { get; set; } = ColorGrading.DefaultSaturation;
    public float Contrast { get; set; } = ColorGrading.DefaultContrast;
    public float SplitTone { get; set; } = ColorGrading.DefaultSplitTone;
    public float Vignette { get; set; } = ColorGrading.DefaultVignette;

    public void Reset()
    {
        Enabled = false;
        Saturation = ColorGrading.DefaultSaturation;
        Contrast = ColorGrading.DefaultContrast;
        SplitTone = ColorGrading.DefaultSplitTone;
        Vignette = ColorGrading.DefaultVignette;
    }
}
