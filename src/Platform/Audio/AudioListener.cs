namespace Kerbly.Platform.Audio;

/// <summary>Where the player hears from; one per scene. Global volume and pause belong to the engine.</summary>
public sealed class AudioListener : Behaviour
{
    public static float Volume
    {
        get => Engine.RequireCurrent().AudioVolume;
        set => Engine.RequireCurrent().AudioVolume = Math.Clamp(value, 0f, 1f);
    }

    public static bool Pause
    {
        get => Engine.RequireCurrent().AudioPaused;
        set => Engine.RequireCurrent().AudioPaused = value;
    }
}
