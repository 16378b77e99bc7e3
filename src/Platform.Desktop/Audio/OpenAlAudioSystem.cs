using System.Numerics;
using System.Runtime.InteropServices;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Silk.NET.OpenAL;

namespace Kerbly.Platform.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through OpenAL Soft. The <see cref="AudioMixer"/> decides every frame what each
/// voice plays and how (gain with distance fading and the 2D/3D blend, pitch, place from the listener, Doppler
/// velocity); this class only hands that to OpenAL, whose own distance model is off: the listener stays at the
/// origin and a voice sits where the mixer puts it.
///
/// OpenAL sources (voices) are made on first use and reused; each clip is uploaded into one buffer on first use and
/// freed when the clip is destroyed or collected. A steady frame allocates nothing. Without a device (or muted)
/// everything stays silent, the game runs on, and one line says why.
/// </summary>
public sealed unsafe class OpenAlAudioSystem : IAudioSystem, IAudioVoiceDevice, IDisposable
{
    private const int FormatMonoFloat32 = 0x10010;
    private const int FormatStereoFloat32 = 0x10011;
    private const int SweepInterval = 60;

    private ALContext? alc;
    private AL? al;
    private Device* device;
    private Context* context;
    private bool floatFormats;

    private Voice[] voices = Array.Empty<Voice>();
    private readonly AudioMixer mixer;

    private readonly Dictionary<int, ClipBuffer> clips = new();
    private readonly List<int> sweepScratch = new();
    private int frame;

    /// <summary>An OpenAL source and the values last written to it.</summary>
    private struct Voice
    {
        public uint Source;
        public float Gain, Pitch;
        public System.Numerics.Vector3 Position, Velocity;
        public bool Looping;
    }

    private sealed class ClipBuffer
    {
        public required WeakReference<AudioClip> Clip;
        public uint Buffer;
        public int Version;
    }

    /// <param name="mute">Open no device at all (the --mute flag).</param>
    /// <param name="deviceName">An OpenAL device name; null for the default device.</param>
    /// <param name="libraryPath">Path of the OpenAL library; null to use the one shipped with the game.</param>
    /// <param name="maxVoices">Most sounds playing at once.</param>
    public OpenAlAudioSystem(bool mute, string? deviceName = null, string? libraryPath = null, int maxVoices = 64)
    {
        mixer = new AudioMixer(maxVoices);
        if (mute)
        {
            Status = "muted";
            Log.Info("Audio is muted: running silent");
            return;
        }
        string? failure = Open(deviceName, libraryPath);
        if (failure is null)
        {
            Status = "playing on " + DeviceName;
            Log.Info("Audio output: {0}", DeviceName);
        }
        else
        {
            Status = failure;
            Log.Warning("No audio output ({0}): running silent", failure);
        }
    }

    /// <summary>Whether a device is open and sounds are played.</summary>
    public bool IsActive => context != null;

    /// <summary>What the system is doing: "muted", "playing on ..." or why there is no sound.</summary>
    public string Status { get; private set; }

    public string DeviceName { get; private set; } = "";

    /// <summary>
    /// Pauses every voice, even those that ignore the listener pause, without touching the game's own pause; the
    /// window sets it while it has no focus.
    /// </summary>
    public bool Suspended { get; set; }

    /// <summary>Voices playing or paused right now.</summary>
    public int ActiveVoiceCount => IsActive ? mixer.ActiveVoiceCount : 0;

    /// <summary>Clips that have a buffer on the device.</summary>
    public int UploadedClipCount => clips.Count;

    // ---------------------------------------------------------------- device

    private string? Open(string? deviceName, string? libraryPath)
    {
        try
        {
            if (libraryPath is not null)
            {
                if (!File.Exists(libraryPath)) return "OpenAL library not found at " + libraryPath;
                alc = new ALContext(ALContext.CreateDefaultContext(new[] { libraryPath }));
                al = new AL(AL.CreateDefaultContext(new[] { libraryPath }));
            }
            else
            {
                alc = ALContext.GetApi(true);
                al = AL.GetApi(true);
            }
        }
        catch (Exception e)
        {
            alc = null;
            al = null;
            return "OpenAL could not be loaded: " + e.Message;
        }

        try
        {
            device = alc.OpenDevice(deviceName);
            if (device == null) return deviceName is null ? "no audio device" : "audio device \"" + deviceName + "\" not found";
            context = alc.CreateContext(device, null);
            if (context == null || !alc.MakeContextCurrent(context))
            {
                CloseDevice();
                return "the audio device refused a context";
            }
            DeviceName = alc.GetContextProperty(device, GetContextString.DeviceSpecifier) ?? "OpenAL";
            floatFormats = al!.IsExtensionPresent("AL_EXT_FLOAT32");
            al.DistanceModel(DistanceModel.None);
            al.SetListenerProperty(ListenerFloat.Gain, 1f);
            float* orientation = stackalloc float[6] { 0, 0, -1, 0, 1, 0 };
            al.SetListenerProperty(ListenerFloatArray.Orientation, orientation);
            al.SetListenerProperty(ListenerVector3.Position, 0, 0, 0);
            al.SetListenerProperty(ListenerVector3.Velocity, 0, 0, 0);
            voices = new Voice[mixer.MaxVoices];
            return null;
        }
        catch (Exception e)
        {
            CloseDevice();
            return "OpenAL failed: " + e.Message;
        }
    }

    private void CloseDevice()
    {
        if (alc is null) return;
        try
        {
            if (context != null)
            {
                alc.MakeContextCurrent(null);
                alc.DestroyContext(context);
            }
            if (device != null) alc.CloseDevice(device);
        }
        catch (Exception e)
        {
            Log.Warning("Closing the audio device failed: {0}", e.Message);
        }
        context = null;
        device = null;
    }

    public void Dispose()
    {
        if (context != null && al is not null)
        {
            try
            {
                mixer.Forget(this);
                for (int i = 0; i < voices.Length; i++)
                {
                    if (voices[i].Source == 0) continue;
                    al.SourceStop(voices[i].Source);
                    al.SetSourceProperty(voices[i].Source, SourceInteger.Buffer, 0);
                    uint s = voices[i].Source;
                    al.DeleteSources(1, &s);
                    voices[i] = default;
                }
                foreach (var entry in clips.Values)
                {
                    uint b = entry.Buffer;
                    al.DeleteBuffers(1, &b);
                }
            }
            catch (Exception e)
            {
                Log.Warning("Freeing audio voices failed: {0}", e.Message);
            }
        }
        clips.Clear();
        CloseDevice();
        alc?.Dispose();
        al?.Dispose();
        alc = null;
        al = null;
        Status = "closed";
    }

    // ---------------------------------------------------------------- frame

    public void Update(Engine engine)
    {
        if (context == null || al is null) return;
        try
        {
            UpdateNow(engine);
        }
        catch (Exception e)
        {
            Log.Error("Audio output failed and is off from now on: {0}", e);
            Dispose();
            Status = "failed: " + e.Message;
        }
    }

    private void UpdateNow(Engine e)
    {
        frame++;
        mixer.Mix(e, this, Suspended);
        if (frame % SweepInterval == 0) SweepClips();
    }

    // ---------------------------------------------------------------- voices

    bool IAudioVoiceDevice.PrepareClip(AudioClip clip) => GetBuffer(clip) != 0;

    bool IAudioVoiceDevice.BindVoice(int voice, AudioClip clip)
    {
        var api = al!;
        ref var v = ref voices[voice];
        if (v.Source == 0)
        {
            uint s = api.GenSource();
            if (s == 0 || api.GetError() != AudioError.NoError) return false;
            v.Source = s;
        }
        if (!clips.TryGetValue(clip.InstanceId, out var entry)) return false;
        api.SourceStop(v.Source);
        api.SetSourceProperty(v.Source, SourceInteger.Buffer, entry.Buffer);
        api.SetSourceProperty(v.Source, SourceBoolean.SourceRelative, true);
        return true;
    }

    void IAudioVoiceDevice.SetVoice(int voice, in VoiceMix mix, bool force)
    {
        var api = al!;
        ref var v = ref voices[voice];
        if (force || mix.Gain != v.Gain) { api.SetSourceProperty(v.Source, SourceFloat.Gain, mix.Gain); v.Gain = mix.Gain; }
        if (force || mix.Pitch != v.Pitch) { api.SetSourceProperty(v.Source, SourceFloat.Pitch, mix.Pitch); v.Pitch = mix.Pitch; }
        var position = mix.Position;
        var velocity = mix.Velocity;
        if (force || position != v.Position) { api.SetSourceProperty(v.Source, SourceVector3.Position, in position); v.Position = position; }
        if (force || velocity != v.Velocity) { api.SetSourceProperty(v.Source, SourceVector3.Velocity, in velocity); v.Velocity = velocity; }
        if (force || mix.Looping != v.Looping) { api.SetSourceProperty(v.Source, SourceBoolean.Looping, mix.Looping); v.Looping = mix.Looping; }
    }

    void IAudioVoiceDevice.PlayVoice(int voice, bool paused)
    {
        var api = al!;
        uint source = voices[voice].Source;
        api.SourcePlay(source);
        // Started while paused: cue it up so unpausing plays it from the start.
        if (paused) api.SourcePause(source);
    }

    void IAudioVoiceDevice.PauseVoice(int voice, bool paused)
    {
        if (paused) al!.SourcePause(voices[voice].Source);
        else al!.SourcePlay(voices[voice].Source);
    }

    bool IAudioVoiceDevice.HasFinished(int voice)
    {
        al!.GetSourceProperty(voices[voice].Source, GetSourceInteger.SourceState, out int state);
        return (SourceState)state == SourceState.Stopped;
    }

    void IAudioVoiceDevice.StopVoice(int voice)
    {
        var api = al!;
        ref var v = ref voices[voice];
        api.SourceStop(v.Source);
        api.SetSourceProperty(v.Source, SourceInteger.Buffer, 0);
        v.Gain = v.Pitch = float.NaN; // force the first property writes of the next use
    }

    void IAudioVoiceDevice.SetListenerGain(float gain) => al!.SetListenerProperty(ListenerFloat.Gain, gain);

    // ---------------------------------------------------------------- clips

    private uint GetBuffer(AudioClip clip)
    {
        if (clip.IsPendingDestroy) return 0;
        if (clips.TryGetValue(clip.InstanceId, out var entry) && entry.Clip.TryGetTarget(out var cached) && ReferenceEquals(cached, clip))
        {
            if (entry.Version == clip.Version) return entry.Buffer;
            mixer.ReleaseVoicesUsing(clip, this);
            if (!Upload(entry.Buffer, clip)) return 0;
            entry.Version = clip.Version;
            return entry.Buffer;
        }
        uint buffer = al!.GenBuffer();
        if (buffer == 0) return 0;
        if (!Upload(buffer, clip))
        {
            al.DeleteBuffers(1, &buffer);
            return 0;
        }
        clips[clip.InstanceId] = new ClipBuffer { Clip = new WeakReference<AudioClip>(clip), Buffer = buffer, Version = clip.Version };
        return buffer;
    }

    private bool Upload(uint buffer, AudioClip clip)
    {
        var api = al!;
        var samples = clip.Samples;
        int frames = clip.SampleFrames;
        int count = frames * clip.Channels;
        if (floatFormats)
        {
            fixed (float* p = samples)
                api.BufferData(buffer, (BufferFormat)(clip.Channels == 1 ? FormatMonoFloat32 : FormatStereoFloat32), p, count * sizeof(float), clip.Frequency);
        }
        else
        {
            var pcm = new short[count];
            for (int i = 0; i < count; i++) pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            fixed (short* p = pcm)
                api.BufferData(buffer, clip.Channels == 1 ? BufferFormat.Mono16 : BufferFormat.Stereo16, p, count * sizeof(short), clip.Frequency);
        }
        var error = api.GetError();
        if (error == AudioError.NoError) return true;
        Log.Error("Clip {0} could not be uploaded: {1}", clip.Name, error);
        return false;
    }

    /// <summary>Frees the buffers of clips that were destroyed or are no longer referenced anywhere.</summary>
    private void SweepClips()
    {
        sweepScratch.Clear();
        foreach (var (id, entry) in clips)
        {
            bool alive = entry.Clip.TryGetTarget(out var clip) && !clip.IsPendingDestroy;
            if (alive) continue;
            if (clip is not null) mixer.ReleaseVoicesUsing(clip, this);
            sweepScratch.Add(id);
        }
        for (int i = 0; i < sweepScratch.Count; i++)
        {
            uint buffer = clips[sweepScratch[i]].Buffer;
            al!.DeleteBuffers(1, &buffer);
            clips.Remove(sweepScratch[i]);
        }
    }

    /// <summary>Runs the clip sweep now (tests).</summary>
    internal void SweepNow() => SweepClips();
}
