using Kerbly.Platform;
using Kerbly.Platform.Rendering;

namespace Kerbly.Game;

/// <summary>
/// The colours that tell the player where to park and whether the vehicle is parked: the bay's marking while it
/// waits and once the vehicle is parked, the guide arrow and the hint under the clock. Two schemes, chosen in the
/// settings and stored: the usual white-to-green one, and one a red-green colour-blind player reads as well
/// (orange to sky blue, after the Okabe-Ito palette, which differ in lightness too). Everything that paints the bay
/// or the arrow reads its colours here.
/// </summary>
public static class BayColours
{
    /// <summary>The preference key of the chosen scheme (0 standard, 1 colour-blind safe).</summary>
    public const string PrefKey = "BayColours";

    public const int Standard = 0;
    public const int ColourBlindSafe = 1;

    /// <summary>The caption of each scheme in the settings.</summary>
    public static readonly string[] Names = { "STANDARD", "COLOUR-BLIND SAFE" };

    private static readonly Color[] waiting = { Color.White, new(0.9f, 0.62f, 0f) };
    private static readonly Color[] parked = { Color.Green, new(0.34f, 0.71f, 0.91f) };
    private static readonly Color[] arrow = { new(0.2f, 0.9f, 0.3f), new(0.34f, 0.71f, 0.91f) };
    private static readonly Color[] hint = { new(1f, 0.78f, 0.2f), new(0.9f, 0.62f, 0f) };

    /// <summary>The stored scheme; anything stored that is no scheme reads as the standard one.</summary>
    public static int Scheme
    {
        get
        {
            if (Engine.Current is null) return Standard;
            int stored = Prefs.GetInt(PrefKey);
            return stored is Standard or ColourBlindSafe ? stored : Standard;
        }
    }

    /// <summary>Stores the scheme; returns false (and stores nothing) for a value that is no scheme.</summary>
    public static bool Choose(int scheme)
    {
        if (scheme is not (Standard or ColourBlindSafe)) return false;
        Prefs.SetInt(PrefKey, scheme);
        return true;
    }

    /// <summary>The bay's marking while the vehicle is not parked.</summary>
    public static Color Waiting => waiting[Scheme];

    /// <summary>The bay's marking while the vehicle is parked (the countdown runs).</summary>
    public static Color Parked => parked[Scheme];

    /// <summary>The guide arrow above the vehicle.</summary>
    public static Color Arrow => arrow[Scheme];

    /// <summary>The hint under the clock ("Straighten up").</summary>
    public static Color Hint => hint[Scheme];

    /// <summary>The colours of <paramref name="scheme"/>, for the settings' preview.</summary>
    public static (Color Waiting, Color Parked) Preview(int scheme)
    {
        int s = scheme is ColourBlindSafe ? ColourBlindSafe : Standard;
        return (waiting[s], parked[s]);
    }
}
