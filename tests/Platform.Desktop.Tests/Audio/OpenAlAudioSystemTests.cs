/*
 * Plays synthetic tones through an engine and judges the result by the WAV file OpenAL Soft
 * writes, so no sound card is needed. Most cases follow one path: Open attaches a system to the
 * engine, AddListener and AddSource build the scene, RunRealTime steps frames against the wall
 * clock, and CloseAndRead shuts the device before the file is parsed. Cases about voices, buffers,
 * allocation and missing output look at counters, the log or play state instead, and the rolloff
 * case calls the mixer's formula directly. Counters must be read before CloseAndRead, since it
 * disposes the system.
 */
using Kerbly.Platform.Tests;
using System.Diagnostics;
using System.Numerics;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Desktop.Audio;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Desktop.Tests.Audio;

/// <summary>
/// Plays through the real OpenAL Soft library into its wave-file backend and listens to what came out. The backend
/// mixes in real time, so each case keeps the device open for a few tenths of a second.
/// </summary>
[Collection(OpenAlCollection.Name)]
public sealed class OpenAlAudioSystemTests : IDisposable
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Peak under which output counts as silence: about 33 steps of a 16-bit sample (0.001 *
    /// 32768), which leaves room for rounding noise.
    /// </summary>
    private const float Silent = 1e-3f;

    private readonly WaveOutputFixture output;
    /// <summary>
    /// xUnit creates a new instance of the class for each case, so the engine starts empty each
    /// time, while the output fixture is shared through the collection.
    /// </summary>
    private readonly Engine engine = new();
    /// <summary>
    /// Null until a case opens a system and again after CloseAndRead, which keeps Dispose from
    /// disposing the same system twice.
    /// </summary>
    private OpenAlAudioSystem? system;

    public OpenAlAudioSystemTests(WaveOutputFixture output) => this.output = output;

    public void Dispose()
    {
        system?.Dispose();
        engine.Dispose();
    }

    private OpenAlAudioSystem Open()
    {
        system = new OpenAlAudioSystem(mute: false);
        // Stops here with the system's own status text if the device did not open; otherwise the
        // silence cases could pass or the sounding ones fail for the wrong reason.
        Assert.True(system.IsActive, system.Status);
        engine.Audio = system;
        return system;
    }

    /// <summary>
    /// Builds a mono clip of seconds * rate samples, so 1 s at the default rate gives 44100. The
    /// looped tones hold a whole number of periods (440 Hz for 1 s is 440 periods), so the loop
    /// point adds no click that would disturb a peak or a crossing count.
    /// </summary>
    private static AudioClip Sine(float hz, float seconds, float amplitude = 0.5f, int rate = 44100)
    {
        var s = new float[(int)(seconds * rate)];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * MathF.Sin(2f * MathF.PI * hz * i / rate);
        return new AudioClip("sine " + hz, s, 1, rate);
    }

    private AudioListener AddListener(Vector3 position, float yawDegrees = 0f)
    {
        var go = new GameObject("listener");
        go.Transform.Position = position;
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        return go.AddComponent<AudioListener>();
    }

    private AudioSource AddSource(AudioClip clip, Vector3 position, float spatialBlend, bool loop = true, bool playOnAwake = true)
    {
        var go = new GameObject("source");
        go.Transform.Position = position;
        // No case calls Play on a source, so a looped sound starts only through PlayOnAwake. The
        // clip and the flag are therefore set in this callback, as part of adding the component,
        // not afterwards.
        return go.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip;
            s.Loop = loop;
            s.SpatialBlend = spatialBlend;
            s.PlayOnAwake = playOnAwake;
        });
    }

    /// <summary>Runs frames paced to real time (the wave backend mixes in real time).</summary>
    private void RunRealTime(float seconds, Action? eachFrame = null)
    {
        // The limit is wall time, but each frame advances the game by a fixed 1/60 s whatever
        // really elapsed. With the 8 ms sleep the game clock can run ahead: 0.3 s allows at most
        // about 38 frames, or 0.63 s of game time.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            // Runs before the frame, so a position changed here is what that same frame sees.
            eachFrame?.Invoke();
            engine.RunFrame(Frame);
            Thread.Sleep(8);
        }
    }

    private WaveFile CloseAndRead()
    {
        // The device has to be closed before reading, because the backend is still writing the
        // file while it is open. Needs an open system, so call it once after each Open.
        system!.Dispose();
        system = null;
        return WaveFile.Read(output.WavePath);
    }

    [Fact]
    public void PlayedClip_ReachesTheOutput()
    {
        var audio = Open();
        AddListener(Vector3.Zero);
        var clip = Sine(440f, 1f);
        var source = AddSource(clip, Vector3.Zero, spatialBlend: 0f);
        RunRealTime(0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(1, audio.ActiveVoiceCount);
        Assert.Equal(1, audio.UploadedClipCount);
        var wave = CloseAndRead();
        // Asks for 0.1 s of the 0.3 s run, which leaves slack for the device to start. The peak
        // limit of 0.2 lies well under the tone's amplitude of 0.5 for the same reason: the test
        // is about sound arriving, not its exact level.
        Assert.True(wave.Frames > wave.SampleRate / 10, $"only {wave.Frames} frames written");
        Assert.True(wave.Peak() > 0.2f, $"peak {wave.Peak()}");
    }

    public static TheoryData<string> SilentSetups => new()
    {
        "listener paused", "global volume 0", "source paused", "source muted", "source volume 0",
        "linear 3D beyond max distance", "source disabled", "never played", "suspended by the window",
    };

    [Theory]
    [MemberData(nameof(SilentSetups))]
    public void SilencedSources_ProduceNoOutput(string setup)
    {
        Open();
        AddListener(Vector3.Zero);
        bool far = setup == "linear 3D beyond max distance";
        // Two setups take effect here. "never played" turns PlayOnAwake off and so needs no branch
        // in the switch; the far one puts a fully 3D source at distance 80, past the MaxDistance
        // of 50 set below, where linear fading reaches 0.
        var source = AddSource(Sine(440f, 1f), far ? new Vector3(0, 0, 80) : Vector3.Zero, far ? 1f : 0f, playOnAwake: setup != "never played");
        switch (setup)
        {
            case "listener paused": engine.AudioPaused = true; break;
            case "global volume 0": engine.AudioVolume = 0f; break;
            case "source paused": source.Pause(); break;
            case "source muted": source.Mute = true; break;
            case "source volume 0": source.Volume = 0f; break;
            case "linear 3D beyond max distance":
                source.RolloffMode = AudioRolloffMode.Linear;
                source.MaxDistance = 50f;
                break;
            case "source disabled": source.Enabled = false; break;
            case "suspended by the window":
                source.IgnoreListenerPause = true; // a menu sound: still silent while the window is away
                system!.Suspended = true;
                break;
        }
        RunRealTime(0.25f);
        var wave = CloseAndRead();
        // An empty file would have a peak of 0 and pass the silence check below, so some output
        // must exist first.
        Assert.True(wave.Frames > 0);
        Assert.True(wave.Peak() < Silent, $"{setup}: peak {wave.Peak()}");
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("listener pause")]
    [InlineData("global volume 0")]
    [InlineData("disable")]
    [InlineData("destroy")]
    public void SoundStops_WhenStoppedOrPausedWhilePlaying(string how)
    {
        Open();
        AddListener(Vector3.Zero);
        var source = AddSource(Sine(440f, 1f), Vector3.Zero, 0f);
        RunRealTime(0.2f);
        switch (how)
        {
            case "stop": source.Stop(); break;
            case "pause": source.Pause(); break;
            case "listener pause": engine.AudioPaused = true; break;
            case "global volume 0": engine.AudioVolume = 0f; break;
            case "disable": source.Enabled = false; break;
            case "destroy": EngineObject.Destroy(source.GameObject); break;
        }
        RunRealTime(0.25f);
        var wave = CloseAndRead();
        // The last tenth of a second, counted in interleaved samples: at 44100 Hz in stereo that
        // is 4410 * 2 = 8820. The quiet phase lasts 0.25 s, so the change has about 0.15 s to
        // reach the file before this window begins.
        int tail = wave.SampleRate / 10 * wave.Channels;
        var start = wave.Samples.AsSpan(0, wave.Samples.Length - tail);
        var end = wave.Samples.AsSpan(wave.Samples.Length - tail);
        Assert.True(MaxAbs(start) > 0.2f, $"{how}: nothing played before");
        Assert.True(MaxAbs(end) < Silent, $"{how}: still sounding, peak {MaxAbs(end)}");
    }

    [Fact]
    public void UnPause_ResumesTheSound()
    {
        Open();
        AddListener(Vector3.Zero);
        var source = AddSource(Sine(440f, 1f), Vector3.Zero, 0f);
        // Paused before the first frame has run, so the file must begin with silence.
        source.Pause();
        RunRealTime(0.15f);
        source.UnPause();
        RunRealTime(0.2f);
        var wave = CloseAndRead();
        Assert.True(wave.Peak() > 0.2f);
        // The first tenth of a second lies inside the 0.15 s paused phase. Checking it as well as
        // the peak shows that the sound came from UnPause and had not been playing all along.
        int head = wave.SampleRate / 10 * wave.Channels;
        Assert.True(MaxAbs(wave.Samples.AsSpan(0, head)) < Silent);
    }

    [Fact]
    public void MenuSounds_KeepPlayingThroughTheListenerPause()
    {
        Open();
        AddListener(Vector3.Zero);
        // The amplitudes, 0.1 here and 0.9 for the game sound, lie far enough apart for the peak
        // alone to tell which source is heard.
        var menu = AddSource(Sine(440f, 1f, 0.1f), Vector3.Zero, 0f);
        menu.IgnoreListenerPause = true;
        AddSource(Sine(300f, 1f, 0.9f), Vector3.Zero, 0f);
        engine.AudioPaused = true;
        RunRealTime(0.25f);
        var wave = CloseAndRead();
        Assert.InRange(wave.Peak(), 0.02f, 0.15f); // the quiet menu sound alone, not the loud game sound
    }

    /// <summary>
    /// Takes a span so that one stretch of the file can be checked, where WaveFile.Peak covers the
    /// whole of it. An empty span gives 0.
    /// </summary>
    private static float MaxAbs(ReadOnlySpan<float> s)
    {
        float m = 0f;
        foreach (float x in s) m = MathF.Max(m, MathF.Abs(x));
        return m;
    }

    [Theory]
    [InlineData(0f, 1)]   // listener faces +Z, the source at +X is on its right
    [InlineData(180f, 0)] // turned round: the same source is on its left
    [InlineData(90f, -1)] // facing +X: the source is straight ahead, both sides alike
    public void A3DSource_IsPannedToWhereItIsFromTheListener(float listenerYaw, int louderChannel)
    {
        Open();
        AddListener(Vector3.Zero, listenerYaw);
        var source = AddSource(Sine(300f, 1f), new Vector3(5, 0, 0), 1f);
        source.MinDistance = 10f; // inside: no distance fade
        RunRealTime(0.3f);
        var wave = CloseAndRead();
        Assert.Equal(2, wave.Channels);
        // Channel 0 is taken as left and channel 1 as right. Both averages run over the same
        // frames, so silence at the start lowers them alike and leaves their ratio unchanged.
        float left = wave.Rms(0), right = wave.Rms(1);
        Assert.True(left + right > 0.05f, $"silent: {left} {right}");
        // A panned source must be 1.5 times louder on its side; -1 means neither side may lead.
        // Straight ahead, the gap must stay under 15% of the sum: 0.20 and 0.25 pass, as 0.05 is
        // less than 0.0675.
        if (louderChannel == 1) Assert.True(right > 1.5f * left, $"right {right} left {left}");
        else if (louderChannel == 0) Assert.True(left > 1.5f * right, $"left {left} right {right}");
        else Assert.True(MathF.Abs(left - right) < 0.15f * (left + right), $"left {left} right {right}");
    }

    [Fact]
    public void ASourceComingCloser_SoundsHigher()
    {
        float still = MeasuredFrequency(speed: 0f);
        float approaching = MeasuredFrequency(speed: 60f);
        // Doppler ratio for a source approaching a resting listener, with 343.3 as OpenAL's
        // default speed of sound: 343.3 / 283.3 is about 1.212. The 5% margin accepts about 1.151
        // to 1.272, which excludes an unshifted tone at 1.
        float expected = 343.3f / (343.3f - 60f);
        Assert.InRange(approaching / still, expected * 0.95f, expected * 1.05f);
    }

    /// <summary>
    /// Plays a 500 Hz tone from a source moving towards the listener and returns the frequency
    /// found in the file, in Hz. At speed 60 the source moves 1 unit a frame; 0.4 s allows about 50
    /// frames, so from its start at 100 it never reaches the listener. The large MinDistance keeps
    /// the loudness from changing on the way.
    /// </summary>
    private float MeasuredFrequency(float speed)
    {
        Open();
        AddListener(Vector3.Zero);
        var source = AddSource(Sine(500f, 2f), new Vector3(0, 0, 100), 1f);
        source.MinDistance = 500f;
        RunRealTime(0.4f, () => source.Transform.Position -= new Vector3(0, 0, speed * Frame));
        var wave = CloseAndRead();
        int first = -1, last = -1;
        for (int i = 0; i < wave.Frames; i++)
        {
            // Only channel 0 is examined. Samples near zero are skipped, so first and last mark
            // the stretch where the tone sounds, without the silence around it.
            if (MathF.Abs(wave.Samples[i * wave.Channels]) < 0.02f) continue;
            if (first < 0) first = i;
            last = i;
        }
        Assert.True(first >= 0 && last - first > wave.SampleRate / 10, "no tone in the output");
        // Keeps the middle half of the tone, away from its onset and cut-off: first 1000 and last
        // 17000 give 5000 to 13000.
        int from = first + (last - first) / 4, to = last - (last - first) / 4;
        int crossings = 0;
        for (int i = from + 1; i < to; i++)
            if ((wave.Samples[(i - 1) * wave.Channels] < 0f) != (wave.Samples[i * wave.Channels] < 0f)) crossings++;
        // A sine changes sign twice a period, so half the crossings over the length in seconds is
        // the frequency: 200 crossings in 0.2 s give 100 / 0.2 = 500 Hz.
        return crossings / 2f / ((to - from) / (float)wave.SampleRate);
    }

    [Fact]
    public void OneShotsAndClipsAtAPoint_PlayAndGiveTheirVoiceBack()
    {
        var audio = Open();
        AddListener(Vector3.Zero);
        var click = Sine(800f, 0.05f);
        // This source's own clip never starts, so the single uploaded buffer asserted below
        // belongs to the click, which the one-shot and the clip at a point share.
        var source = AddSource(Sine(440f, 1f), Vector3.Zero, 0f, loop: false, playOnAwake: false);
        source.PlayOneShot(click, 0.8f);
        var atPoint = AudioSource.PlayClipAtPoint(click, new Vector3(0, 0, 2));
        Assert.NotNull(atPoint);
        engine.RunFrame(Frame);
        Assert.Equal(2, audio.ActiveVoiceCount);
        Assert.Equal(1, audio.UploadedClipCount); // one buffer for the clip, however often it plays
        Assert.Empty(source.PendingOneShots);
        // Six times the length of the 0.05 s click, so both voices have finished and the object
        // made for the clip at a point has had time to be destroyed.
        RunRealTime(0.3f);
        Assert.Equal(0, audio.ActiveVoiceCount);
        Assert.True(atPoint!.GameObject.IsDestroyed);
        var wave = CloseAndRead();
        Assert.True(wave.Peak() > 0.2f);
    }

    [Fact]
    public void DestroyedClip_IsStoppedAndItsBufferFreed()
    {
        var audio = Open();
        AddListener(Vector3.Zero);
        var clip = Sine(440f, 1f);
        var other = Sine(220f, 1f);
        AddSource(clip, Vector3.Zero, 0f);
        AddSource(other, Vector3.Zero, 0f);
        engine.RunFrame(Frame);
        Assert.Equal(2, audio.UploadedClipCount);
        EngineObject.Destroy(clip);
        engine.RunFrame(Frame);
        Assert.Equal(1, audio.ActiveVoiceCount);
        // The frame above ends the voice, while the buffer count is checked only after an explicit
        // sweep. The second clip keeps playing, so both counts must fall to 1 and not to 0.
        audio.SweepNow();
        Assert.Equal(1, audio.UploadedClipCount);
    }

    [Fact]
    public void ManyPlayingSources_AllocateNothingPerFrame()
    {
        var audio = Open();
        AddListener(Vector3.Zero);
        var clip = Sine(440f, 0.5f, 0.01f);
        var sources = new AudioSource[32];
        // Odd sources are 3D and even ones 2D, so both kinds are covered. At amplitude 0.01 all 32
        // together reach at most 0.32.
        for (int i = 0; i < sources.Length; i++) sources[i] = AddSource(clip, new Vector3(i, 0, 5), i % 2);
        engine.RunFrame(Frame);
        engine.RunFrame(Frame);
        Assert.Equal(32, audio.ActiveVoiceCount);
        // Declared outside the lambda so that the positions go on changing if the helper runs it
        // more than once.
        int frame = 0;
        SteadyAllocation.AssertSettlesToZero(() =>
        {
            for (int f = 0; f < 50; f++, frame++)
            {
                for (int i = 0; i < sources.Length; i++) sources[i].Transform.Position = new Vector3(i, 0, 5 + 0.01f * frame);
                // Calls the audio update directly instead of a whole engine frame, so the rest of
                // the engine's frame work does not count towards the allocation.
                audio.Update(engine);
            }
        }, "mixing 32 sources", warmup: 0);
    }

    [Fact]
    public void MoreSoundsThanVoices_AreSkippedWithOneWarning()
    {
        system = new OpenAlAudioSystem(mute: false, maxVoices: 2);
        engine.Audio = system;
        AddListener(Vector3.Zero);
        using var cap = Log.Capture();
        for (int i = 0; i < 4; i++) AddSource(Sine(440f, 1f, 0.1f), Vector3.Zero, 0f);
        engine.RunFrame(Frame);
        // A second frame with two sources still left without a voice would reveal a warning
        // repeated per frame, just as the first would reveal one per source.
        engine.RunFrame(Frame);
        Assert.Equal(2, system.ActiveVoiceCount);
        Assert.Single(cap.Entries, e => e.Level == LogLevel.Warning);
    }

    public static TheoryData<string, bool, string?, string?> NoOutputCases => new()
    {
        { "muted", true, null, null },
        { "unknown device", false, "No Such Device", null },
        { "missing library", false, null, "/nonexistent/libopenal.so" },
    };

    [Theory]
    [MemberData(nameof(NoOutputCases))]
    public void WithoutOutput_TheGameRunsSilentAndSaysSoOnce(string name, bool mute, string? device, string? library)
    {
        // Capturing starts before the system is built, so a line logged while it opens counts
        // towards the single entry allowed below.
        using var cap = Log.Capture();
        system = new OpenAlAudioSystem(mute, device, library);
        engine.Audio = system;
        AddListener(Vector3.Zero);
        var source = AddSource(Sine(440f, 0.1f), Vector3.Zero, 1f, loop: false);
        source.PlayOneShot(Sine(880f, 0.1f));
        new HeadlessHost(engine, 0.05f).RunFrames(10);
        Assert.False(system.IsActive, name);
        Assert.Equal(0, system.ActiveVoiceCount);
        Assert.False(source.IsPlaying); // the model still follows the clip length
        // One play from PlayOnAwake and one from PlayOneShot: both count although nothing can be
        // heard.
        Assert.Equal(2, source.PlayCount);
        var line = Assert.Single(cap.Entries);
        Assert.Contains(mute ? "muted" : "running silent", line.Message);
        Assert.DoesNotContain(cap.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// The logarithmic rows fit min / distance, with the distance held between min and max: 1 / 4 =
    /// 0.25, and 2 / 10 = 0.2 at distance 20. The linear rows fit (max - distance) / (max - min),
    /// held to 0..1: (11 - 6) / (11 - 1) = 0.5. Results are compared to 4 decimals.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 500f, 4f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 10f, 20f, 0.2f)]   // held from the max distance on
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 11f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 11f, 30f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 5f, 5f, 6f, 0f)]           // max not beyond min: silent outside
    [InlineData(AudioRolloffMode.Logarithmic, 0f, 500f, 0.001f, 1f)] // min distance 0 is kept apart from a division by 0
    public void DistanceFading_FollowsTheRolloffMode(AudioRolloffMode mode, float min, float max, float distance, float expected)
    {
        Assert.Equal(expected, AudioMixer.Attenuation(mode, min, max, distance), 4);
    }
}
