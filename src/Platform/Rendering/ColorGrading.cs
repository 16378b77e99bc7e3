namespace Kerbly.Platform.Rendering;

/// <summary>
/// The colour grade applied to the 3D picture after every camera has drawn and before the user interface: richer
/// colour, a little more contrast, warm highlights over cool shadows and darker corners. Off by default; the game
/// switches it from the player's settings. The desktop renderer does the work; headless runs only keep the values.
/// </summary>
public static class ColorGrading
{
    /// <summary>Whether the picture is graded.</summary>
    public static bool Enabled { get; set; }

    /// <summary>1 keeps the colours; above 1 makes them richer.</summary>
    public static float Saturation { get; set; } = DefaultSaturation;

    /// <summary>1 keeps the contrast; above 1 spreads the tones about the middle grey.</summary>
    public static float Contrast { get; set; } = DefaultContrast;

    /// <summary>How far the highlights lean warm and the shadows cool (0 for none).</summary>
    public static float SplitTone { get; set; } = DefaultSplitTone;

    /// <summary>How much the corners darken (0 for none, 1 for black at the far corners).</summary>
    public static float Vignette { get; set; } = DefaultVignette;

    public const float DefaultSaturation = 1.3f;
    public const float DefaultContrast = 1.12f;
    public const float DefaultSplitTone = 0.05f;
    public const float DefaultVignette = 0.45f;

    /// <summary>Grading off and the default grade.</summary>
    public static void Reset()
    {
        Enabled = false;
        Saturation = DefaultSaturation;
        Contrast = DefaultContrast;
        SplitTone = DefaultSplitTone;
        Vignette = DefaultVignette;
    }
}
