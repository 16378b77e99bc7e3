using System.Numerics;
using System.Runtime.InteropServices;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;
using Silk.NET.OpenAL;

namespace Kerbly.Platform.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through OpenAL Soft. Every frame it follows the sources' play state (play, stop,
/// pause, one-shots), moves the one listener with the active <see cref="AudioListener"/>, and sets each voice's gain,
/// pitch, pan and Doppler shift. Distance fading (logarithmic or linear between min and max distance) and the 2D/3D
/// blend are worked out here, so OpenAL's own distance model is off: a 3D voice sits at its direction from the
/// listener, scaled by the blend, and a 2D one in the listener's head.
///
/// OpenAL sources (voices) are pooled; each clip is uploaded into one buffer on first use and freed when the clip is
/// destroyed or collected. A steady frame allocates nothing. Without a device (or muted) everything stays silent,
/// the game runs on, and one line says why.
/// </summary>
public sealed unsafe class OpenAlAudioSystem : IAudioSystem, IDisposable
{
    private const int FormatMonoFloat32 = 0x10010;
    private const int FormatStereoFloat32 = 0x10011;
    private const int SweepInterval = 60;
    private const float MaxPlausibleSpeed = 200f; // m/s; faster is a teleport, not motion

    private ALContext? alc;
    private AL? al;
    private Device* device;
    private Context* context;
    private bool floatFormats;

    private Voice[] voices = Array.Empty<Voice>();
    private int[] freeVoices = Array.Empty<int>();
    private int freeCount;
    private readonly int maxVoices;
    private bool warnedNoVoices;

    private readonly Dictionary<int, ClipBuffer> clips = new();
    private readonly List<int> sweepScratch = new();
    private int frame;

    private Engine? engine;
    private Vector3 lastListenerPosition;
    private bool hasListenerPosition;
    private float lastListenerGain = -1f;

    private struct Voice
    {
        public uint Source;
        public bool InUse;
        public AudioSource? Owner;
        public AudioClip? Clip;
        public bool OneShot;
        public float VolumeScale;
        public bool AlPaused;
        public Vector3 LastPosition;
        public bool HasLastPosition;
        public float Gain, Pitch;
        public Vector3 Position, Velocity;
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
        this.maxVoices = Math.Clamp(maxVoices, 1, 255);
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
    public int ActiveVoiceCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < voices.Length; i++) if (voices[i].InUse) n++;
            return n;
        }
    }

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
            voices = new Voice[maxVoices];
            freeVoices = new int[maxVoices];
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
        if (engine is not null) ForgetEngine(engine);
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
        if (!ReferenceEquals(engine, e))
        {
            if (engine is not null) ForgetEngine(engine);
            engine = e;
            hasListenerPosition = false;
        }
        var api = al!;
        frame++;
        float dt = e.Clock.UnscaledDeltaTime;
        var world = e.AudioWorld;

        // Listener pose; OpenAL's listener stays at the origin and voices are placed relative to it.
        var listener = world.ActiveListener;
        Vector3 lp = Vector3.Zero, lf = Vector3.UnitZ, lu = Vector3.UnitY, lr = Vector3.UnitX, lv = Vector3.Zero;
        if (listener is not null)
        {
            var t = listener.Transform;
            lp = t.Position;
            lf = t.Forward;
            lu = t.Up;
            lr = t.Right;
            lv = Velocity(lastListenerPosition, lp, hasListenerPosition, dt);
            lastListenerPosition = lp;
            hasListenerPosition = true;
        }
        float gain = Math.Clamp(float.IsFinite(e.AudioVolume) ? e.AudioVolume : 0f, 0f, 1f);
        if (gain != lastListenerGain)
        {
            api.SetListenerProperty(ListenerFloat.Gain, gain);
            lastListenerGain = gain;
        }
        bool listenerPaused = e.AudioPaused;
        bool suspended = Suspended;

        // Play state changes and one-shots.
        var sources = world.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.deviceVersion != s.PlayVersion)
            {
                s.deviceVersion = s.PlayVersion;
                if (s.deviceVoice >= 0) Release(s.deviceVoice);
                if (s.WantsToPlay && s.Clip is { } clip && s.IsActiveAndEnabled) s.deviceVoice = Start(s, clip, 1f, oneShot: false);
            }
            var shots = s.PendingOneShots;
            if (shots.Count == 0) continue;
            for (int k = 0; k < shots.Count; k++) Start(s, shots[k].Clip, shots[k].VolumeScale, oneShot: true);
            shots.Clear();
        }

        var frameState = new FrameState(lp, lf, lu, lr, lv, dt, listenerPaused, suspended);
        for (int v = 0; v < voices.Length; v++)
            if (voices[v].InUse) UpdateVoice(v, in frameState, force: false);

        if (frame % SweepInterval == 0) SweepClips();
    }

    private readonly record struct FrameState(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right, Vector3 Velocity, float DeltaTime, bool Paused, bool Suspended);

    private FrameState CurrentFrameState()
    {
        Vector3 lp = Vector3.Zero, lf = Vector3.UnitZ, lu = Vector3.UnitY, lr = Vector3.UnitX;
        if (engine?.AudioWorld.ActiveListener is { } listener)
        {
            var t = listener.Transform;
            lp = t.Position;
            lf = t.Forward;
            lu = t.Up;
            lr = t.Right;
        }
        return new FrameState(lp, lf, lu, lr, Vector3.Zero, 0f, engine?.AudioPaused ?? false, Suspended);
    }

    private static Vector3 Velocity(Vector3 from, Vector3 to, bool valid, float dt)
    {
        if (!valid || dt <= 1e-5f) return Vector3.Zero;
        var v = (to - from) / dt;
        return v.LengthSquared() > MaxPlausibleSpeed * MaxPlausibleSpeed || !float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Zero : v;
    }

    private void UpdateVoice(int index, in FrameState f, bool force)
    {
        var api = al!;
        ref var v = ref voices[index];
        var owner = v.Owner;
        var clip = v.Clip;
        if (owner is null || clip is null || owner.IsPendingDestroy || !owner.IsActiveAndEnabled || clip.IsPendingDestroy)
        {
            Release(index);
            return;
        }

        bool wantPause = (!v.OneShot && owner.IsPaused) || (f.Paused && !owner.IgnoreListenerPause) || f.Suspended;
        if (!force && !wantPause && !v.AlPaused)
        {
            api.GetSourceProperty(v.Source, GetSourceInteger.SourceState, out int state);
            if ((SourceState)state == SourceState.Stopped)
            {
                Release(index);
                return;
            }
        }

        float blend = clip.Channels == 1 ? Math.Clamp(owner.SpatialBlend, 0f, 1f) : 0f;
        float attenuation = 1f;
        Vector3 position = Vector3.Zero, velocity = Vector3.Zero;
        var worldPosition = owner.Transform.Position;
        if (blend > 0f)
        {
            var rel = worldPosition - f.Position;
            float distance = rel.Length();
            attenuation = Attenuation(owner.RolloffMode, owner.MinDistance, owner.MaxDistance, distance);
            // Engine axes (+Z forward) to OpenAL's listener frame (-Z forward).
            position = new Vector3(Vector3.Dot(rel, f.Right), Vector3.Dot(rel, f.Up), -Vector3.Dot(rel, f.Forward)) * blend;
            var relVelocity = Velocity(v.LastPosition, worldPosition, v.HasLastPosition, f.DeltaTime) - f.Velocity;
            float doppler = Math.Clamp(owner.DopplerLevel, 0f, 5f) * blend;
            velocity = new Vector3(Vector3.Dot(relVelocity, f.Right), Vector3.Dot(relVelocity, f.Up), -Vector3.Dot(relVelocity, f.Forward)) * doppler;
        }
        v.LastPosition = worldPosition;
        v.HasLastPosition = true;

        float gain = owner.Mute ? 0f : Math.Max(0f, owner.Volume * v.VolumeScale) * (1f + (attenuation - 1f) * blend);
        if (!float.IsFinite(gain)) gain = 0f;
        float pitch = Math.Clamp(MathF.Abs(float.IsFinite(owner.Pitch) ? owner.Pitch : 1f), 0.01f, 8f);
        bool looping = !v.OneShot && owner.Loop;

        if (force || gain != v.Gain) { api.SetSourceProperty(v.Source, SourceFloat.Gain, gain); v.Gain = gain; }
        if (force || pitch != v.Pitch) { api.SetSourceProperty(v.Source, SourceFloat.Pitch, pitch); v.Pitch = pitch; }
        if (force || position != v.Position) { api.SetSourceProperty(v.Source, SourceVector3.Position, in position); v.Position = position; }
        if (force || velocity != v.Velocity) { api.SetSourceProperty(v.Source, SourceVector3.Velocity, in velocity); v.Velocity = velocity; }
        if (force || looping != v.Looping) { api.SetSourceProperty(v.Source, SourceBoolean.Looping, looping); v.Looping = looping; }

        if (wantPause != v.AlPaused)
        {
            if (wantPause) api.SourcePause(v.Source);
            else api.SourcePlay(v.Source);
            v.AlPaused = wantPause;
        }
    }

    /// <summary>Distance fading of a fully 3D sound, 1 at or inside the min distance.</summary>
    internal static float Attenuation(AudioRolloffMode mode, float minDistance, float maxDistance, float distance)
    {
        float min = float.IsFinite(minDistance) ? Math.Max(minDistance, 0.01f) : 1f;
        float max = float.IsFinite(maxDistance) ? Math.Max(maxDistance, min) : float.MaxValue;
        if (!float.IsFinite(distance) || distance <= min) return distance <= min ? 1f : 0f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    // ---------------------------------------------------------------- voices

    private int Start(AudioSource owner, AudioClip clip, float volumeScale, bool oneShot)
    {
        uint buffer = GetBuffer(clip);
        if (buffer == 0) return -1;
        int index = AcquireVoice();
        if (index < 0)
        {
            if (!warnedNoVoices) Log.Warning("All {0} audio voices are busy; further sounds are skipped", maxVoices);
            warnedNoVoices = true;
            return -1;
        }
        var api = al!;
        ref var v = ref voices[index];
        v.InUse = true;
        v.Owner = owner;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.VolumeScale = float.IsFinite(volumeScale) ? volumeScale : 0f;
        v.AlPaused = false;
        v.HasLastPosition = false;
        api.SourceStop(v.Source);
        api.SetSourceProperty(v.Source, SourceInteger.Buffer, buffer);
        api.SetSourceProperty(v.Source, SourceBoolean.SourceRelative, true);
        var f = CurrentFrameState();
        UpdateVoice(index, in f, force: true);
        if (!voices[index].InUse) return -1;
        if (!voices[index].AlPaused) api.SourcePlay(v.Source);
        else
        {
            // Started while paused: cue it up so unpausing plays it from the start.
            api.SourcePlay(v.Source);
            api.SourcePause(v.Source);
        }
        return index;
    }

    private int AcquireVoice()
    {
        if (freeCount > 0) return freeVoices[--freeCount];
        for (int i = 0; i < voices.Length; i++)
        {
            if (voices[i].Source != 0) continue;
            uint s = al!.GenSource();
            if (s == 0 || al.GetError() != AudioError.NoError) return -1;
            voices[i].Source = s;
            return i;
        }
        return -1;
    }

    private void Release(int index)
    {
        ref var v = ref voices[index];
        if (!v.InUse) return;
        var api = al!;
        api.SourceStop(v.Source);
        api.SetSourceProperty(v.Source, SourceInteger.Buffer, 0);
        if (!v.OneShot && v.Owner is { } owner && owner.deviceVoice == index) owner.deviceVoice = -1;
        uint source = v.Source;
        v = default;
        v.Source = source;
        v.Gain = v.Pitch = float.NaN; // force the first property writes of the next use
        freeVoices[freeCount++] = index;
    }

    private void ForgetEngine(Engine e)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].InUse) Release(i);
        foreach (var s in e.AudioWorld.Sources)
        {
            s.deviceVoice = -1;
            s.deviceVersion = s.PlayVersion - 1; // replay what is playing if this engine comes back
        }
    }

    // ---------------------------------------------------------------- clips

    private uint GetBuffer(AudioClip clip)
    {
        if (clip.IsPendingDestroy) return 0;
        if (clips.TryGetValue(clip.InstanceId, out var entry) && entry.Clip.TryGetTarget(out var cached) && ReferenceEquals(cached, clip))
        {
            if (entry.Version == clip.Version) return entry.Buffer;
            StopVoicesUsing(clip);
            if (!Upload(entry.Buffer, clip)) return 0;
            entry.Version = clip.Version;
            return entry.Buffer;
        }
        if (clip.Channels > 2 || clip.SampleFrames == 0)
        {
            Log.Error("Clip {0} cannot be played: {1} channels, {2} frames (mono or stereo with samples expected)", clip.Name, clip.Channels, clip.SampleFrames);
            return 0;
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

    private void StopVoicesUsing(AudioClip clip)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].InUse && ReferenceEquals(voices[i].Clip, clip)) Release(i);
    }

    /// <summary>Frees the buffers of clips that were destroyed or are no longer referenced anywhere.</summary>
    private void SweepClips()
    {
        sweepScratch.Clear();
        foreach (var (id, entry) in clips)
        {
            bool alive = entry.Clip.TryGetTarget(out var clip) && !clip.IsPendingDestroy;
            if (alive) continue;
            if (clip is not null) StopVoicesUsing(clip);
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
