using Kerbly.Platform;
using Kerbly.Platform.Audio;

namespace Zarvex;

/// <summary>Small audio helpers of the player set-up.</summary>
public static class SoundHelper
{
    /// <summary>Split-screen sound is not supported: one listener hears the game.</summary>
    public static bool SoundSupportSplitScreen => false;

    /// <summary>Sounds follow the game's clock as they are; nothing to change for a time scale.</summary>
    public static void ChangeSoundTimeScale(float timeScale) { }

    /// <summary>Adds an audio listener to <paramref name="go"/> and returns it; null when it already has one.</summary>
    public static AudioListener? TryAddAudioListiner(GameObject go)
    {
        if (go == null || go.GetComponent<AudioListener>() != null) return null;
        return go.AddComponent<AudioListener>();
    }

    /// <summary>A new source on <paramref name="go"/> with the 3D and distance settings of <paramref name="template"/>.</summary>
    public static AudioSource CopySource(GameObject go, AudioSource template, AudioClip? clip)
    {
        return go.AddComponent<AudioSource>(s =>
        {
            s.PlayOnAwake = false;
            s.Clip = clip;
            s.Loop = template.Loop;
            s.Volume = template.Volume;
            s.Pitch = template.Pitch;
            s.SpatialBlend = template.SpatialBlend;
            s.MinDistance = template.MinDistance;
            s.MaxDistance = template.MaxDistance;
            s.RolloffMode = template.RolloffMode;
            s.DopplerLevel = template.DopplerLevel;
            s.Mute = template.Mute;
        });
    }
}
