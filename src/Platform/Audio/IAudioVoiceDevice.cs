namespace Kerbly.Platform.Audio;

/// <summary>
/// The voices of an audio output, as <see cref="AudioMixer"/> drives them. Voices are numbered 0 to the mixer's
/// voice count - 1; the mixer decides which is free and what each plays, the device only makes them sound.
/// </summary>
public interface IAudioVoiceDevice
{
    /// <summary>Readies a clip for playing (an upload on first use or after its samples changed); false when it cannot be played.</summary>
    bool PrepareClip(AudioClip clip);

    /// <summary>Puts a prepared clip on a voice, stopped and at its start; false when the device has no voice to give.</summary>
    bool BindVoice(int voice, AudioClip clip);

    /// <summary>Sets a bound voice's gain, pitch, place and motion; <paramref name="force"/> writes every value even when unchanged.</summary>
    void SetVoice(int voice, in VoiceMix mix, bool force);

    /// <summary>Starts a bound voice; when <paramref name="paused"/> it is cued up so that resuming plays it from the start.</summary>
    void PlayVoice(int voice, bool paused);

    void PauseVoice(int voice, bool paused);

    /// <summary>Whether a playing voice came to the end of its clip.</summary>
    bool HasFinished(int voice);

    /// <summary>Stops a voice and takes its clip off it.</summary>
    void StopVoice(int voice);

    /// <summary>Master gain (0..1) of everything heard.</summary>
    void SetListenerGain(float gain);
}
