using System.Numerics;

namespace Kerbly.Platform.Audio;

/// <summary>
/// Plays a clip, looped or once, 2D or 3D (<see cref="SpatialBlend"/> 0 = 2D, 1 = 3D, values between mix the two),
/// plus one-shots that follow this source. The audio device reads this state every frame; without a device the play
/// state still follows the clip length in unscaled time, so game rules that wait for a sound work headless.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private bool playing;
    private bool paused;
    private double startedAt;
    private double pausedAt;
    internal int worldIndex = -1;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    /// <summary>Playback speed and pitch; 1 is as recorded. Values are kept between 0.01 and 8 when played.</summary>
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;
    /// <summary>How strongly movement shifts the pitch (0 none, 1 physical).</summary>
    public float DopplerLevel { get; set; } = 1f;
    /// <summary>Keeps playing while the listener is paused (menu sounds).</summary>
    public bool IgnoreListenerPause { get; set; }

    /// <summary>How many times <see cref="Play"/> or <see cref="PlayOneShot"/> started a sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip most recently started by <see cref="Play"/> or <see cref="PlayOneShot"/>.</summary>
    public AudioClip? LastPlayedClip { get; private set; }

    /// <summary>Changes whenever playback starts or stops, so the device can follow.</summary>
    public int PlayVersion { get; private set; }

    /// <summary>The play version the audio mix has followed (owned by <see cref="AudioMixer"/>).</summary>
    internal int deviceVersion;

    /// <summary>The mixer's voice playing the main clip, or -1 (owned by <see cref="AudioMixer"/>).</summary>
    internal int deviceVoice = -1;

    internal override void OnAttachedInternal()
    {
        base.OnAttachedInternal();
        AttachedObject?.Engine.AudioWorld.Add(this);
    }

    internal override void OnRemovedInternal()
    {
        AttachedObject?.Engine.AudioWorld.Remove(this);
        base.OnRemovedInternal();
    }

    protected override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        if (playing) Stop();
        PendingOneShots.Clear();
    }

    /// <summary>Whether the main clip is playing (not paused, not finished).</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing || paused || Clip is null) return false;
            if (Loop) return true;
            return Elapsed * EffectivePitch < Clip.Length;
        }
    }

    /// <summary>Paused by <see cref="Pause"/> (until <see cref="UnPause"/> or <see cref="Play"/>).</summary>
    public bool IsPaused => playing && paused;

    /// <summary>Set by <see cref="Play"/> and cleared by <see cref="Stop"/>: the device keeps a voice for it.</summary>
    internal bool WantsToPlay => playing;

    /// <summary>Playback position of the main clip in seconds (wrapped for loops).</summary>
    public float Time
    {
        get
        {
            if (!playing || Clip is null || Clip.Length <= 0f) return 0f;
            double t = Elapsed * EffectivePitch;
            if (Loop) t %= Clip.Length;
            return (float)Math.Min(t, Clip.Length);
        }
    }

    private float EffectivePitch => Math.Clamp(MathF.Abs(Pitch), 0.01f, 8f);

    private double Now => AttachedObject?.Engine.Clock.UnscaledTimeExact ?? 0;

    private double Elapsed => (paused ? pausedAt : Now) - startedAt;

    public void Play()
    {
        if (Clip is null) return;
        playing = true;
        paused = false;
        startedAt = Now;
        PlayCount++;
        LastPlayedClip = Clip;
        PlayVersion++;
    }

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        paused = false;
        PlayVersion++;
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        pausedAt = Now;
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        startedAt += Now - pausedAt;
    }

    /// <summary>Plays a clip once over whatever this source plays, at this source's settings times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        PlayCount++;
        LastPlayedClip = clip;
        // Only queued when an audio output (a device or the null one) takes them.
        if (AttachedObject is { } go && go.Engine.Audio is not null && IsActiveAndEnabled) PendingOneShots.Add((clip, volumeScale));
    }

    /// <summary>One-shots started since the device last took them.</summary>
    public List<(AudioClip Clip, float VolumeScale)> PendingOneShots { get; } = new();

    /// <summary>
    /// Plays a clip once at a point in the world: a temporary scene object with a 3D source, removed when the clip
    /// has played. Returns the source (null when there is no clip or engine).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip is null || Engine.Current is not { } engine) return null;
        var go = engine.CreateObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Volume = volume;
            s.SpatialBlend = 1f;
            s.PlayOnAwake = false;
        });
        source.Play();
        Destroy(go, clip.Length + 0.1f);
        return source;
    }
}
