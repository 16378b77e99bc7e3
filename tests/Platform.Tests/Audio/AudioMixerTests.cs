/*
 * Checks voice allocation, 3D and 2D mixing, Doppler, pausing and voice limits by running engine
 * frames and reading back what the mixer holds for each voice. The constructor builds an engine, a
 * host stepping it at 60 frames a second and the null output that the tests inspect. Helpers
 * create silent clips, a listener and sources. A test then runs frames so that sources get voices,
 * and finds a voice through its clip. Frames must run after a change before the mixer shows it.
 */
using System.Numerics;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Diagnostics;

namespace Kerbly.Platform.Tests.Audio;

/// <summary>The mixing step every audio output shares, heard headless through the null output.</summary>
public sealed class AudioMixerTests : IDisposable
{
    /// <summary>
    /// Serves as the host's step and as the time unit for movement: shifting a source by 20 * Frame
    /// per frame makes it travel at 20 m/s.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly Engine engine = new();
    private readonly HeadlessHost host;
    private readonly NullAudioOutput output;

    public AudioMixerTests()
    {
        // The output is taken from the engine only after the host has been built around it. The
        // cast makes setup fail at once if the engine holds another kind of output.
        host = new HeadlessHost(engine, Frame);
        output = (NullAudioOutput)engine.Audio!;
    }

    public void Dispose() => engine.Dispose();

    /// <summary>
    /// Samples stay zero, since these tests read positions and mix values, not sound. At 8000 Hz,
    /// 0.5 s gives 4000 frames, and two channels double the array but not the duration.
    /// </summary>
    private static AudioClip Clip(float seconds, int channels = 1) =>
        new("tone", new float[(int)(seconds * 8000) * channels], channels, 8000);

    private AudioListener Listener(Vector3 at, float yaw = 0f)
    {
        var go = engine.CreateObject("Listener");
        go.Transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
        return go.AddComponent<AudioListener>();
    }

    /// <summary>
    /// Loops by default so that a voice lasts as long as the test needs; pass loop: false to see
    /// one end.
    /// </summary>
    private AudioSource Source(AudioClip clip, Vector3 at, float blend = 1f, bool loop = true) =>
        engine.CreateObject("Source").AddComponent<AudioSource>(s =>
        {
            s.Transform.Position = at;
            s.Clip = clip;
            s.Loop = loop;
            s.SpatialBlend = blend;
        });

    /// <summary>The voice playing a source's main clip (there is one per source in these tests).</summary>
    private int VoiceOf(AudioClip clip)
    {
        // Compares by reference because the clips share the name "tone". Gives -1 when no voice
        // holds the clip, which is how a test sees that a sound has ended.
        for (int v = 0; v < output.Mixer.MaxVoices; v++)
            if (ReferenceEquals(output.Mixer.ClipOf(v), clip)) return v;
        return -1;
    }

    [Fact]
    public void A_clip_plays_to_its_end_and_gives_its_voice_back_while_a_loop_plays_on()
    {
        var once = Clip(0.5f);
        var loop = Clip(0.2f);
        Source(once, Vector3.Zero, loop: false);
        Source(loop, Vector3.Zero);
        // At 0.3 s the 0.5 s clip is still playing while the 0.2 s loop has already wrapped. The
        // next 0.4 s brings the total to 0.7 s, past the end of the first clip.
        host.RunSeconds(0.3f);
        Assert.Equal(2, output.ActiveVoiceCount);
        Assert.InRange(output.PositionOf(VoiceOf(once)), 0.25f, 0.35f);
        host.RunSeconds(0.4f);
        Assert.Equal(-1, VoiceOf(once));
        Assert.True(VoiceOf(loop) >= 0);
        Assert.InRange(output.PositionOf(VoiceOf(loop)), 0f, 0.2f);
    }

    [Fact]
    public void A_3D_voice_fades_with_distance_and_sits_on_its_side_of_the_listener_and_a_2D_one_in_the_head()
    {
        var right = Clip(1f);
        var flat = Clip(1f);
        var stereo = Clip(1f, channels: 2);
        Listener(Vector3.Zero);
        var s3 = Source(right, new Vector3(10, 0, 0));
        s3.MinDistance = 2f;
        Source(flat, new Vector3(0, 0, 30), blend: 0f).Volume = 0.5f;
        Source(stereo, new Vector3(-10, 0, 0)); // stereo clips play unpanned
        host.RunFrames(2);

        var m3 = output.Mixer.MixOf(VoiceOf(right));
        // The source is 10 units away with a minimum distance of 2, so the expected gain comes
        // from the mixer's own curve. This checks that the voice uses the curve, not the curve's
        // shape.
        Assert.Equal(AudioMixer.Attenuation(AudioRolloffMode.Logarithmic, 2f, 500f, 10f), m3.Gain, 4);
        Assert.True(m3.Position.X > 9.9f && MathF.Abs(m3.Position.Z) < 1e-3f, m3.Position.ToString());
        // A spatial blend of 0 ignores the 30 units of distance: the gain is just the volume of
        // 0.5, and position and velocity stay zero.
        Assert.Equal(new VoiceMix(0.5f, 1f, Vector3.Zero, Vector3.Zero, true), output.Mixer.MixOf(VoiceOf(flat)));
        Assert.Equal(Vector3.Zero, output.Mixer.MixOf(VoiceOf(stereo)).Position);

        // Turned to face the source (+X), it is straight ahead: -Z in the listener's frame.
        engine.Find("Listener")!.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);
        // The quarter turn about Y carries +Z to +X, so world forward is +Z while ahead in the mix
        // is -Z. The conversion into the listener's frame therefore flips the sign of Z, and a
        // source 10 units ahead reads about -10.
        host.RunFrame();
        var ahead = output.Mixer.MixOf(VoiceOf(right)).Position;
        Assert.True(ahead.Z < -9.9f && MathF.Abs(ahead.X) < 1e-3f, ahead.ToString());
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void An_approaching_source_moves_towards_the_listener_for_Doppler_unless_Doppler_is_off(float doppler, bool shifted)
    {
        var clip = Clip(2f);
        Listener(Vector3.Zero);
        var source = Source(clip, new Vector3(0, 0, 50));
        source.DopplerLevel = doppler;
        // Gives the source a voice and a resting position before it moves, so the velocity read
        // later comes from the steady steps below and not from its placement.
        host.RunFrames(2);
        for (int i = 0; i < 10; i++)
        {
            source.Transform.Position -= new Vector3(0, 0, 20f * Frame); // 20 m/s towards the listener
            host.RunFrame();
        }
        var v = output.Mixer.MixOf(VoiceOf(clip)).Velocity;
        if (shifted) Assert.Equal(20f, v.Z, 1); // ahead is -Z, so coming closer is +Z
        else Assert.Equal(Vector3.Zero, v);
    }

    [Fact]
    public void The_listener_pause_holds_voices_except_those_that_ignore_it_and_suspending_holds_all()
    {
        var game = Clip(1f);
        var menu = Clip(1f);
        Source(game, Vector3.Zero);
        Source(menu, Vector3.Zero).IgnoreListenerPause = true;
        host.RunFrame();
        engine.AudioPaused = true;
        host.RunFrame();
        Assert.True(output.Mixer.IsPaused(VoiceOf(game)));
        Assert.False(output.Mixer.IsPaused(VoiceOf(menu)));
        float held = output.PositionOf(VoiceOf(game));
        host.RunSeconds(0.2f);
        // Exact equality is intended: a held voice must not advance at all during the 0.2 s, not
        // merely run slowly.
        Assert.Equal(held, output.PositionOf(VoiceOf(game)));

        // Suspending works on the output rather than the engine, so it also reaches the menu voice
        // that ignores the listener pause. Both flags have to be cleared before the two voices run
        // again.
        output.Suspended = true;
        host.RunFrame();
        Assert.True(output.Mixer.IsPaused(VoiceOf(menu)));
        engine.AudioPaused = false;
        output.Suspended = false;
        host.RunFrame();
        Assert.False(output.Mixer.IsPaused(VoiceOf(game)) || output.Mixer.IsPaused(VoiceOf(menu)));
    }

    [Fact]
    public void More_sounds_than_voices_are_skipped_with_one_warning_and_a_steady_mix_allocates_nothing()
    {
        using var log = Log.Capture();
        Listener(Vector3.Zero);
        var clip = Clip(5f);
        // 70 sources compete for 64 voices, so six are left without one. They keep looping through
        // several frames, yet the warning count must stay at one.
        for (int i = 0; i < 70; i++) Source(clip, new Vector3(i, 0, 5)).DopplerLevel = 1f;
        host.RunFrames(3);
        Assert.Equal(64, output.ActiveVoiceCount);
        Assert.Equal(1, log.Count(LogLevel.Warning));
        Assert.True(log.Contains(LogLevel.Warning, "voices are busy"));

        // Extra frames let one-time allocations happen before measuring. The loop below calls the
        // output directly, so the byte count covers the mix alone and not the rest of an engine
        // frame.
        host.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++) output.Update(engine);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
