namespace Kerbly.Platform.Audio;

/// <summary>
/// The audio output of a run without sound: the same <see cref="AudioMixer"/> step as the speakers (voices start,
/// pause, fade with distance, pan and end when their clip has played), with each voice's play position kept in time
/// instead of sent to a device. Headless runs and tests hear, in numbers, what a player would.
/// </summary>
public sealed class NullAudioOutput : IAudioSystem, IAudioVoiceDevice
{
    private readonly State[] states;

    private struct State
    {
        public AudioClip? Clip;
        public bool Playing;
        public bool Paused;
        public double Position;
    }

    public NullAudioOutput(int maxVoices = 64)
    {
        Mixer = new AudioMixer(maxVoices);
        states = new State[Mixer.MaxVoices];
    }

    public AudioMixer Mixer { get; }

    /// <summary>Pauses every voice, as a window without focus does.</summary>
    public bool Suspended { get; set; }

    /// <summary>Master gain last set by the mixer.</summary>
    public float ListenerGain { get; private set; } = 1f;

    public int ActiveVoiceCount => Mixer.ActiveVoiceCount;

    /// <summary>Seconds of its clip a voice has played (wrapped for loops), or 0 when the voice is free.</summary>
    public float PositionOf(int voice) => Mixer.IsInUse(voice) ? (float)states[voice].Position : 0f;

    public void Update(Engine engine)
    {
        float dt = engine.Clock.UnscaledDeltaTime;
        for (int i = 0; i < states.Length; i++)
        {
            ref var s = ref states[i];
            if (!s.Playing || s.Paused || s.Clip is null) continue;
            s.Position += dt * Mixer.MixOf(i).Pitch;
            if (Mixer.MixOf(i).Looping && s.Clip.Length > 0f) s.Position %= s.Clip.Length;
        }
        Mixer.Mix(engine, this, Suspended);
    }

    bool IAudioVoiceDevice.PrepareClip(AudioClip clip) => true;

    bool IAudioVoiceDevice.BindVoice(int voice, AudioClip clip)
    {
        states[voice] = new State { Clip = clip };
        return true;
    }

    void IAudioVoiceDevice.SetVoice(int voice, in VoiceMix mix, bool force) { }

    void IAudioVoiceDevice.PlayVoice(int voice, bool paused)
    {
        states[voice].Playing = true;
        states[voice].Paused = paused;
    }

    void IAudioVoiceDevice.PauseVoice(int voice, bool paused) => states[voice].Paused = paused;

    bool IAudioVoiceDevice.HasFinished(int voice)
    {
        ref var s = ref states[voice];
        return s.Clip is null || (!Mixer.MixOf(voice).Looping && s.Position >= s.Clip.Length);
    }

    void IAudioVoiceDevice.StopVoice(int voice) => states[voice] = default;

    void IAudioVoiceDevice.SetListenerGain(float gain) => ListenerGain = gain;
}
