using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Input;

namespace Kerbly.Game;

/// <summary>
/// The tab key runs the game three times faster, except while the game is paused (a stopped clock stays stopped);
/// <see cref="Pause"/> stops and restarts time and sound.
/// </summary>
public sealed class TimeScript : Behaviour
{
    public const float FastTimeScale = 3f;

    public bool Paused;

    protected override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Tab) || Paused || Time.TimeScale == 0f) return;
        Time.TimeScale = FastTimeScale;
    }

    /// <summary>Pauses when running, runs again when paused.</summary>
    public void Pause()
    {
        bool wasPaused = Paused;
        Paused = !Paused;
        float value = wasPaused ? 1f : 0f;
        // Back to the player's master volume, not to full.
        AudioListener.Volume = wasPaused ? SoundVolumes.Master : 0f;
        Time.TimeScale = value;
    }
}
