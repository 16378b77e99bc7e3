using System.Globalization;

namespace Kerbly.Game;

/// <summary>
/// The countdown arithmetic shared by the level clock and the standalone clock, and the "MM:SS" texts of the
/// result menu. The clock holds whole minutes and a seconds part; when the seconds run out a minute is taken
/// off and the seconds restart at 59 (not 60).
/// </summary>
public static class LevelClock
{
    public enum Tick
    {
        /// <summary>The seconds were counted down by the frame time.</summary>
        Counted,
        /// <summary>The seconds had run out: a minute was taken off and the seconds restart at 59.</summary>
        MinuteTaken,
        /// <summary>The seconds had run out with no minute left: both are now 0.</summary>
        RanOut,
    }

    public static Tick Advance(ref float minutes, ref float seconds, float frameTime)
    {
        if (seconds <= 0f)
        {
            seconds = 59f;
            if (minutes >= 1f)
            {
                minutes -= 1f;
                return Tick.MinuteTaken;
            }
            minutes = 0f;
            seconds = 0f;
            return Tick.RanOut;
        }
        seconds -= frameTime;
        return Tick.Counted;
    }

    public static bool IsUp(float minutes, float seconds) => minutes <= 0f && seconds <= 0f;

    /// <summary>A stored clock pair is a real result: both parts finite and not negative.</summary>
    public static bool IsResult(float minutes, float seconds) =>
        float.IsFinite(minutes) && float.IsFinite(seconds) && minutes >= 0f && seconds >= 0f;

    /// <summary>
    /// Whether (<paramref name="minutes"/>, <paramref name="seconds"/>) left on the clock beats the stored best pair:
    /// more minutes, or as many and more seconds. A stored pair that is no real result (NaN, negative) is always beaten.
    /// </summary>
    public static bool Beats(float minutes, float seconds, float storedMinutes, float storedSeconds)
    {
        if (!IsResult(minutes, seconds)) return false;
        if (!IsResult(storedMinutes, storedSeconds)) return true;
        return minutes > storedMinutes || (minutes == storedMinutes && seconds > storedSeconds);
    }

    /// <summary>
    /// The time a run took, as "MM:SS": the clock's start less what was left on it (minutes and seconds each), never
    /// below 0. A pair that is no real result reads "--:--".
    /// </summary>
    public static string TakenText(float startMinutes, float startSeconds, float minutesLeft, float secondsLeft)
    {
        if (!IsResult(minutesLeft, secondsLeft) || !IsResult(startMinutes, startSeconds)) return "--:--";
        float taken = MathF.Max(0f, startMinutes * 60f + startSeconds - (minutesLeft * 60f + secondsLeft));
        int whole = (int)MathF.Floor(taken + 1e-3f);
        return Padded(whole / 60, whole % 60);
    }

    /// <summary>Minutes as shortest decimal text (2.0 gives "2").</summary>
    public static string MinutesText(float minutes) => minutes.ToString(CultureInfo.InvariantCulture);

    /// <summary>Whole seconds, rounded down, never below 0.</summary>
    public static int WholeSeconds(float seconds) => seconds > 0f ? (int)MathF.Floor(seconds) : 0;

    /// <summary>"MM:SS": each part gets a leading "0" below 10; the seconds are rounded down and never negative.</summary>
    public static string Padded(float minutes, float seconds)
    {
        // Whole minutes below 100 read from the table, so a running clock makes no new text each second.
        int whole = WholeSeconds(seconds);
        if (minutes >= 0f && minutes < CachedMinutes && minutes == MathF.Floor(minutes) && whole < 60)
        {
            int i = (int)minutes * 60 + whole;
            return paddedTexts[i] ??= Compose(minutes, seconds);
        }
        return Compose(minutes, seconds);
    }

    private const int CachedMinutes = 100;
    private static readonly string?[] paddedTexts = new string?[CachedMinutes * 60];

    /// <summary>Makes the texts of every whole second up to <paramref name="minutes"/>:59 ahead, as a level starts.</summary>
    public static void WarmPadded(float minutes)
    {
        int last = (int)Math.Clamp(MathF.Floor(minutes), 0f, CachedMinutes - 1);
        for (int m = 0; m <= last; m++)
            for (int s = 0; s < 60; s++)
                Padded(m, s);
    }

    private static string Compose(float minutes, float seconds)
    {
        string mm = MinutesText(minutes);
        if (minutes < 10f) mm = "0" + mm;
        string ss = WholeSeconds(seconds).ToString(CultureInfo.InvariantCulture);
        if (seconds < 10f) ss = "0" + ss;
        return mm + ":" + ss;
    }

    /// <summary>"M:S" with no padding, as the standalone clock shows it.</summary>
    public static string Plain(float minutes, float seconds) =>
        MinutesText(minutes) + ":" + WholeSeconds(seconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>What the level clock shows when it ran out: both parts with no decimals, joined by ":0".</summary>
    public static string RanOutText(float minutes, float seconds) =>
        minutes.ToString("F0", CultureInfo.InvariantCulture) + ":0" + seconds.ToString("F0", CultureInfo.InvariantCulture);
}
