using System.Numerics;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Audio;

/// <summary>
/// The device-independent half of audio output. Every frame it follows the sources' play state (play, stop, pause,
/// one-shots) onto a fixed set of voices, tracks the active <see cref="AudioListener"/>, and works out each voice's
/// <see cref="VoiceMix"/>: distance fading (logarithmic or linear between min and max distance) and the 2D/3D blend,
/// pitch, the direction from the listener (a 2D voice sits in the listener's head) and the relative velocity for
/// Doppler. An <see cref="IAudioVoiceDevice"/> turns that into sound; the OpenAL output and the
/// <see cref="NullAudioOutput"/> share this step. A steady frame allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    private const float MaxPlausibleSpeed = 200f; // m/s; faster is a teleport, not motion

    private readonly Voice[] voices;
    private readonly int[] freeVoices;
    private int freeCount;
    private int freshVoices;
    private bool warnedNoVoices;

    private Engine? engine;
    private Vector3 lastListenerPosition;
    private bool hasListenerPosition;
    private float lastListenerGain = -1f;
    private bool suspended;

    private struct Voice
    {
        public bool InUse;
        public AudioSource? Owner;
        public AudioClip? Clip;
        public bool OneShot;
        public float VolumeScale;
        public bool Paused;
        public Vector3 LastPosition;
        public bool HasLastPosition;
        public VoiceMix Mix;
    }

    private readonly record struct ListenerFrame(Vector3 Position, Vector3 Forward, Vector3 Up, Vector3 Right, Vector3 Velocity, float DeltaTime, bool Paused, bool Suspended);

    /// <param name="maxVoices">Most sounds playing at once (1 to 255).</param>
    public AudioMixer(int maxVoices = 64)
    {
        MaxVoices = Math.Clamp(maxVoices, 1, 255);
        voices = new Voice[MaxVoices];
        freeVoices = new int[MaxVoices];
    }

    public int MaxVoices { get; }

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

    public bool IsInUse(int voice) => (uint)voice < (uint)voices.Length && voices[voice].InUse;

    /// <summary>The clip on a voice in use, or null.</summary>
    public AudioClip? ClipOf(int voice) => IsInUse(voice) ? voices[voice].Clip : null;

    /// <summary>The mix last given to a voice in use.</summary>
    public VoiceMix MixOf(int voice) => IsInUse(voice) ? voices[voice].Mix : default;

    /// <summary>Whether a voice in use is held paused.</summary>
    public bool IsPaused(int voice) => IsInUse(voice) && voices[voice].Paused;

    // ---------------------------------------------------------------- frame

    /// <summary>
    /// One frame of <paramref name="e"/>: starts, stops and pauses voices and gives each its mix.
    /// <paramref name="suspend"/> pauses every voice, even those that ignore the listener pause.
    /// </summary>
    public void Mix(Engine e, IAudioVoiceDevice device, bool suspend)
    {
        if (!ReferenceEquals(engine, e))
        {
            if (engine is not null) Forget(device);
            engine = e;
            hasListenerPosition = false;
        }
        suspended = suspend;
        float dt = e.Clock.UnscaledDeltaTime;
        var world = e.AudioWorld;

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
            device.SetListenerGain(gain);
            lastListenerGain = gain;
        }

        // Play state changes and one-shots.
        var sources = world.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.deviceVersion != s.PlayVersion)
            {
                s.deviceVersion = s.PlayVersion;
                if (s.deviceVoice >= 0) Release(s.deviceVoice, device);
                if (s.WantsToPlay && s.Clip is { } clip && s.IsActiveAndEnabled) s.deviceVoice = Start(s, clip, 1f, oneShot: false, device);
            }
            var shots = s.PendingOneShots;
            if (shots.Count == 0) continue;
            for (int k = 0; k < shots.Count; k++) Start(s, shots[k].Clip, shots[k].VolumeScale, oneShot: true, device);
            shots.Clear();
        }

        var frame = new ListenerFrame(lp, lf, lu, lr, lv, dt, e.AudioPaused, suspend);
        for (int v = 0; v < voices.Length; v++)
            if (voices[v].InUse) UpdateVoice(v, in frame, starting: false, device);
    }

    private ListenerFrame CurrentFrame()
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
        return new ListenerFrame(lp, lf, lu, lr, Vector3.Zero, 0f, engine?.AudioPaused ?? false, suspended);
    }

    private static Vector3 Velocity(Vector3 from, Vector3 to, bool valid, float dt)
    {
        if (!valid || dt <= 1e-5f) return Vector3.Zero;
        var v = (to - from) / dt;
        return v.LengthSquared() > MaxPlausibleSpeed * MaxPlausibleSpeed || !float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Zero : v;
    }

    private void UpdateVoice(int index, in ListenerFrame f, bool starting, IAudioVoiceDevice device)
    {
        ref var v = ref voices[index];
        var owner = v.Owner;
        var clip = v.Clip;
        if (owner is null || clip is null || owner.IsPendingDestroy || !owner.IsActiveAndEnabled || clip.IsPendingDestroy)
        {
            Release(index, device);
            return;
        }

        bool wantPause = (!v.OneShot && owner.IsPaused) || (f.Paused && !owner.IgnoreListenerPause) || f.Suspended;
        if (!starting && !wantPause && !v.Paused && device.HasFinished(index))
        {
            Release(index, device);
            return;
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
            // Engine axes (+Z forward) to the listener frame (-Z ahead).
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
        v.Mix = new VoiceMix(gain, pitch, position, velocity, looping);
        device.SetVoice(index, in v.Mix, force: starting);

        if (starting) v.Paused = wantPause;
        else if (wantPause != v.Paused)
        {
            device.PauseVoice(index, wantPause);
            v.Paused = wantPause;
        }
    }

    /// <summary>Distance fading of a fully 3D sound, 1 at or inside the min distance.</summary>
    public static float Attenuation(AudioRolloffMode mode, float minDistance, float maxDistance, float distance)
    {
        float min = float.IsFinite(minDistance) ? Math.Max(minDistance, 0.01f) : 1f;
        float max = float.IsFinite(maxDistance) ? Math.Max(maxDistance, min) : float.MaxValue;
        if (!float.IsFinite(distance) || distance <= min) return distance <= min ? 1f : 0f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : Math.Clamp(1f - (distance - min) / (max - min), 0f, 1f);
        return min / Math.Min(distance, max);
    }

    // ---------------------------------------------------------------- voices

    private int Start(AudioSource owner, AudioClip clip, float volumeScale, bool oneShot, IAudioVoiceDevice device)
    {
        if (clip.IsPendingDestroy) return -1;
        if (clip.Channels > 2 || clip.SampleFrames == 0)
        {
            Log.Error("Clip {0} cannot be played: {1} channels, {2} frames (mono or stereo with samples expected)", clip.Name, clip.Channels, clip.SampleFrames);
            return -1;
        }
        if (!device.PrepareClip(clip)) return -1;
        int index = AcquireVoice();
        if (index >= 0 && !device.BindVoice(index, clip))
        {
            freeVoices[freeCount++] = index;
            index = -1;
        }
        if (index < 0)
        {
            if (!warnedNoVoices) Log.Warning("All {0} audio voices are busy; further sounds are skipped", MaxVoices);
            warnedNoVoices = true;
            return -1;
        }
        ref var v = ref voices[index];
        v.InUse = true;
        v.Owner = owner;
        v.Clip = clip;
        v.OneShot = oneShot;
        v.VolumeScale = float.IsFinite(volumeScale) ? volumeScale : 0f;
        v.Paused = false;
        v.HasLastPosition = false;
        var f = CurrentFrame();
        UpdateVoice(index, in f, starting: true, device);
        if (!voices[index].InUse) return -1;
        device.PlayVoice(index, voices[index].Paused);
        return index;
    }

    private int AcquireVoice()
    {
        if (freeCount > 0) return freeVoices[--freeCount];
        return freshVoices < voices.Length ? freshVoices++ : -1;
    }

    private void Release(int index, IAudioVoiceDevice device)
    {
        ref var v = ref voices[index];
        if (!v.InUse) return;
        device.StopVoice(index);
        if (!v.OneShot && v.Owner is { } owner && owner.deviceVoice == index) owner.deviceVoice = -1;
        v = default;
        freeVoices[freeCount++] = index;
    }

    /// <summary>Stops every voice playing a clip (its samples are about to change or it is gone).</summary>
    public void ReleaseVoicesUsing(AudioClip clip, IAudioVoiceDevice device)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].InUse && ReferenceEquals(voices[i].Clip, clip)) Release(i, device);
    }

    /// <summary>
    /// Stops every voice and lets go of the engine; its sources replay what they play if it is mixed again (the
    /// output closing, or another engine taking over).
    /// </summary>
    public void Forget(IAudioVoiceDevice device)
    {
        for (int i = 0; i < voices.Length; i++)
            if (voices[i].InUse) Release(i, device);
        if (engine is null) return;
        foreach (var s in engine.AudioWorld.Sources)
        {
            s.deviceVoice = -1;
            s.deviceVersion = s.PlayVersion - 1;
        }
        engine = null;
    }
}
