using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>Shows the game time since the scene started as minutes : seconds : hundredths.</summary>
public sealed class Timer : Behaviour
{
    public TextLabel? timerLabel;

    private float elapsedSeconds;
    private float time;
    private double startTime;
    private int fraction, minutes, seconds;
    private int shownFraction = -1, shownMinutes = -1, shownSeconds = -1;

    protected override void Start() => startTime = Engine.RequireCurrent().Clock.GameTimeExact;

    protected override void Update()
    {
        time = Platform.Time.GameTime;
        // Count whole hundredths from the exact clock, with a little slack for the fixed step's binary rounding
        // (0.01 s is not exact in a float: 6537 steps would otherwise read 65.36 s).
        double elapsed = Engine.RequireCurrent().Clock.GameTimeExact - startTime;
        long hundredths = (long)Math.Floor(elapsed * 100.0 + 1e-3);
        elapsedSeconds = (float)elapsed;
        minutes = (int)(hundredths / 6000);
        seconds = (int)(hundredths / 100 % 60);
        fraction = (int)(hundredths % 100);
        if (!timerLabel.IsAlive()) return;
        if (fraction == shownFraction && seconds == shownSeconds && minutes == shownMinutes) return;
        shownFraction = fraction;
        shownSeconds = seconds;
        shownMinutes = minutes;
        timerLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00} : {1:00} : {2:00}", minutes, seconds, fraction);
    }
}
