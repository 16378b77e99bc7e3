using Kerbly.Platform;
using Kerbly.Platform.UI;

namespace Kerbly.Game;

/// <summary>
/// A standalone level clock: counts down like the level clock, shows "M:S" without padding, and fails the level of
/// the <see cref="ParkingManager"/> on its own object once when time is up. It stops counting once that level has
/// finished, so it cannot fail a finished level.
/// </summary>
public sealed class TimeDown : Behaviour
{
    public TextLabel? _text;
    public float seconds = 59.0f;
    public float minutes = 0.0f;

    private bool stopped;
    private ParkingManager? manager;

    public bool IsStopped => stopped;

    protected override void Update()
    {
        if (stopped) return;
        if (!manager) manager = GetComponent<ParkingManager>();
        if (manager.IsAlive() && manager.HasEnded)
        {
            stopped = true;
            return;
        }
        var tick = LevelClock.Advance(ref minutes, ref seconds, Time.DeltaTime);
        if (tick != LevelClock.Tick.MinuteTaken && _text) _text!.Text = LevelClock.Plain(minutes, seconds);
        if (!LevelClock.IsUp(minutes, seconds)) return;
        stopped = true;
        if (manager.IsAlive()) manager.TimeFailed();
    }
}
