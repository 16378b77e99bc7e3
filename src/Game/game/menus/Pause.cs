using Kerbly.Platform;
using Kerbly.Platform.Audio;

namespace Kerbly.Game;

/// <summary>Two buttons: stop the game and its sound, or run both again.</summary>
public sealed class Pause : Behaviour
{
    public void PauseGameB()
    {
        Time.TimeScale = 0f;
        AudioListener.Pause = true;
    }

    public void PauseGamea()
    {
        Time.TimeScale = 1f;
        AudioListener.Pause = false;
    }
}
