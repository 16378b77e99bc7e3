namespace Kerbly.Platform.Audio;

/// <summary>
/// Plays a clip, looped or once, 2D or 3D (<see cref="SpatialBlend"/> 0 = 2D, 1 = 3D), plus one-shots. The audio
/// device reads this state; without a device the play state still follows the clip length in unscaled time.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private bool playing;
    private double startedAt;

    public AudioClip? Clip { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    public float SpatialBlend { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;

    /// <summary>How many times <see cref="Play"/> or <see cref="PlayOneShot"/> started a sound.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The clip most recently started by <see cref="Play"/> or <see cref="PlayOneShot"/>.</summary>
    public AudioClip? LastPlayedClip { get; private set; }

    /// <summary>Changes whenever playback starts or stops, so the device can follow.</summary>
    public int PlayVersion { get; private set; }

    protected override void Awake()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected override void OnDisable()
    {
        if (playing) Stop();
    }

    public bool IsPlaying
    {
        get
        {
            if (!playing || Clip is null) return false;
            if (Loop) return true;
            var engine = AttachedObject?.Engine;
            if (engine is null) return false;
            double elapsed = engine.Clock.UnscaledTimeExact - startedAt;
            float pitch = MathF.Max(0.01f, MathF.Abs(Pitch));
            return elapsed * pitch < Clip.Length;
        }
    }

    public void Play()
    {
        if (Clip is null) return;
        playing = true;
        startedAt = AttachedObject?.Engine.Clock.UnscaledTimeExact ?? 0;
        PlayCount++;
        LastPlayedClip = Clip;
        PlayVersion++;
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null) return;
        PlayCount++;
        LastPlayedClip = clip;
        PendingOneShots.Add((clip, volumeScale));
    }

    /// <summary>One-shots started since the device last took them.</summary>
    public List<(AudioClip Clip, float VolumeScale)> PendingOneShots { get; } = new();

    public void Stop()
    {
        if (!playing) return;
        playing = false;
        PlayVersion++;
    }
}
