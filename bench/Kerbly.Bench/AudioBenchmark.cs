/*
 * Times the audio system's own update apart from the rest of the engine. Setup lines up looping
 * sources, runs one engine frame to get them playing and throws unless the active voices match the
 * source count. Update then moves the listener and the odd sources and calls the audio system
 * directly, so no other engine work enters the timing.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kerbly.Platform;
using Kerbly.Platform.Audio;
using Kerbly.Platform.Desktop.Audio;

namespace Kerbly.Bench;

/// <summary>
/// One frame of audio work with 32 playing sources (half 2D, half 3D and moving), through OpenAL Soft's null
/// backend: the cost the game pays per frame for following sources, the listener, pan, fade and Doppler.
/// </summary>
[MemoryDiagnoser]
public class AudioBenchmark
{
    private const int SourceCount = 32;

    private Engine engine = null!;
    private OpenAlAudioSystem audio = null!;
    private readonly AudioSource[] sources = new AudioSource[SourceCount];
    private Transform listener = null!;
    /// <summary>
    /// Counts calls and is never reset, so the motion carries on across iterations.
    /// </summary>
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        // Chosen before the audio system is constructed, so the device check below applies to the
        // null backend.
        OpenAlEnvironment.UseBackend("null");
        engine = new Engine();
        audio = new OpenAlAudioSystem(mute: false);
        if (!audio.IsActive) throw new InvalidOperationException("no OpenAL device: " + audio.Status);
        engine.Audio = audio;
        var l = new GameObject("listener");
        l.AddComponent<AudioListener>();
        listener = l.Transform;
        var samples = new float[44100];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.1f * MathF.Sin(i * 0.06f);
        var clip = new AudioClip("tone", samples);
        for (int i = 0; i < SourceCount; i++)
        {
            var go = new GameObject("source " + i);
            go.Transform.Position = new Vector3(i - 16, 0, 10);
            sources[i] = go.AddComponent<AudioSource>(s =>
            {
                s.Clip = clip;
                s.Loop = true;
                // Even sources get 0 (2D), odd ones 1 (3D); Update relies on this split when it
                // starts at 1 and steps by 2.
                s.SpatialBlend = i % 2;
            });
        }
        engine.RunFrame(1f / 60f);
        if (audio.ActiveVoiceCount != SourceCount) throw new InvalidOperationException("voices: " + audio.ActiveVoiceCount);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        audio.Dispose();
        engine.Dispose();
    }

    [Benchmark(Description = "audio update, 32 playing sources")]
    public void Update()
    {
        frame++;
        float t = frame * 0.016f;
        listener.Position = new Vector3(MathF.Sin(t), 0, 0);
        for (int i = 1; i < SourceCount; i += 2)
            sources[i].Transform.Position = new Vector3(i - 16, 0, 10 + MathF.Sin(t + i));
        audio.Update(engine);
    }
}
