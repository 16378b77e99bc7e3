namespace Kerbly.Platform.Audio;

/// <summary>
/// Where the player hears from (position, orientation and movement of its scene object); one per scene. When several
/// are enabled, the most recently enabled one is used. Global volume and pause belong to the engine.
/// </summary>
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

    protected override void OnEnable()
    {
        var list = Engine.AudioWorld.Listeners;
        list.Remove(this);
        list.Add(this);
    }

    protected override void OnDisable() => Engine.AudioWorld.Listeners.Remove(this);
}
