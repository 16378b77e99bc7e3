using System.Globalization;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The settings menu's screen heights and quality presets and what they mean on this machine: 506, 720 and 1080
/// size the window to 900×506, 1280×720 and 1920×1080; the menu's quality presets 0 to 5 map onto the renderer's
/// quality levels (0 the lowest, 3 "Good" the high one, 5 "Fantastic" the highest).
/// </summary>
public static class ScreenModes
{
    /// <summary>The window size of a stored height, or null for any other value.</summary>
    public static (int Width, int Height)? Size(int height) => height switch
    {
        506 => (900, 506),
        720 => (1280, 720),
        1080 => (1920, 1080),
        _ => null,
    };

    public static string? ResolutionLabel(int height) => height switch
    {
        506 => "506",
        720 => "720P",
        1080 => "1080P",
        _ => null,
    };

    public static string? QualityLabel(int preset) => preset switch
    {
        0 => "Fastest",
        3 => "Good",
        5 => "Fantastic",
        _ => null,
    };

    /// <summary>The renderer quality level of a menu preset (0..5, clamped).</summary>
    public static int RendererLevel(int preset)
    {
        int top = QualitySettings.LevelCount - 1;
        int p = Math.Clamp(preset, 0, 5);
        return p switch { 0 => 0, 1 or 2 => Math.Min(1, top), 3 or 4 => Math.Min(2, top), _ => top };
    }

    /// <summary>
    /// Sizes the window to a stored height at once (a desktop window changes without reloading the scene); keeps
    /// full screen only when the player already chose it. Other values change nothing. True when applied.
    /// </summary>
    public static bool Apply(int height)
    {
        if (Size(height) is not { } size) return false;
        if (Screen.Width == size.Width && Screen.Height == size.Height) return true;
        Screen.SetResolution(size.Width, size.Height, Screen.FullScreen);
        return true;
    }

    public static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
