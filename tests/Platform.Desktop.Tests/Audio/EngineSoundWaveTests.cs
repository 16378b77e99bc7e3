/*
 * Plays a script of about seven seconds in the real level while the mixer records it, then checks
 * the recording. The loop idles the engine, opens the throttle, drops a crate and mutes, noting
 * the rpm and the moments of impact and mute on a stopwatch that matches the recording's time. The
 * audio system is then disposed and the wave read. Peak and DominantHz measure spans of it, both
 * through Mono, and DominantHz finds its line with Fft.
 */
using System.Diagnostics;
using System.Numerics;
using Kerbly.Game;
using Kerbly.Platform.Desktop.Audio;
using Kerbly.Platform.Physics;
using Kerbly.Platform.Storage;
using Zarvex;

namespace Kerbly.Platform.Desktop.Tests.Audio;

/// <summary>
/// The real level with the default car, mixed by OpenAL Soft into its wave file in real time, and the recording
/// analysed: the engine's strongest line sits at the car's firing frequency at idle and at 5,000 rpm, a crate
/// dropped on the roof makes a peak, and the master volume at 0 gives silence.
/// </summary>
[Collection(OpenAlCollection.Name)]
public sealed class EngineSoundWaveTests
{
    /// <summary>
    /// Game time per turn of the loop; the script goes by the stopwatch instead, because the
    /// recording runs in real time.
    /// </summary>
    private const float Frame = 1f / 60f;
    private readonly WaveOutputFixture output;

    public EngineSoundWaveTests(WaveOutputFixture output) => this.output = output;

    /// <summary>
    /// Time is in stopwatch seconds, as in the recording, not seconds since the script began.
    /// </summary>
    private sealed record Sample(double Time, float Rpm);

    [Fact]
    public void The_recorded_engine_rises_with_the_rpm_an_impact_peaks_and_mute_is_silent()
    {
        var engine = new Engine(new PreferenceStore(null));
        OpenAlAudioSystem? audio = null;
        try
        {
            engine.Physics = new PhysicsWorld(engine);
            GameContent.Register(engine);
            audio = new OpenAlAudioSystem(mute: false);
            Assert.True(audio.IsActive, audio.Status);
            engine.Audio = audio;
            var clock = Stopwatch.StartNew();
            engine.Preferences.SetInt("CarLevelID", 0);
            engine.LoadSceneImmediately(SceneNames.MainLevel);
            for (int i = 0; i < 3; i++) engine.RunFrame(Frame);
            var car = engine.FindObjectOfType<PlayerCarSpawner>()!.Car!;
            var sfx = car.GetComponentInChildren<CarSFX>()!;
            // The ! above only quiets the compiler; this is the real check.
            Assert.NotNull(sfx);
            // Rev on the spot: a manual box left in neutral.
            car.Gearbox.AutomaticGearBox = false;
            car.CurrentGear = 0;
            car.StartEngine();
            // The script runs from here: a slow scene load on a busy machine shifts it, not the windows it measures.
            // The recording started with the device, so its times are the clock's.
            double t0 = clock.Elapsed.TotalSeconds;

            var rpm = new List<Sample>();
            // Zero means "not yet": each is set once, to a stopwatch time above zero.
            double impactAt = 0, muteAt = 0;
            GameObject? crate = null;
            // In script seconds: idle to 2.2, throttle to 4.0, crate after 4.8, mute after 6.0.
            while (clock.Elapsed.TotalSeconds - t0 < 7.2)
            {
                double t = clock.Elapsed.TotalSeconds;
                double ts = t - t0;
                // 0.833 of throttle settles the free engine near 5,000 rpm.
                engine.InputState.SetAxis("Acceleration", ts is > 2.2 and < 4.0 ? 0.833f : 0f);
                if (ts > 4.8 && crate is null)
                {
                    crate = new GameObject("Crate");
                    crate.Transform.Position = car.Transform.Position + new Vector3(0, 3.2f, 0);
                    crate.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.8f, 0.8f, 0.8f));
                    crate.AddComponent<Rigidbody>(rb => rb.Mass = 150f);
                }
                // Read before the frame runs, so a hit is noted one turn late; the impact window
                // below therefore opens 0.05 s early.
                if (impactAt == 0 && sfx.LastCollisionTime > 0f) impactAt = t;
                if (ts > 6.0 && muteAt == 0)
                {
                    engine.AudioVolume = 0f;
                    muteAt = t;
                }
                engine.RunFrame(Frame);
                rpm.Add(new Sample(t, car.EngineIsOn ? car.EngineRPM : 0f));
                Thread.Sleep(8);
            }
            // Closing the device finishes the wave file, so this must come before the read. The
            // null keeps the finally from disposing it again.
            audio.Dispose();
            audio = null;
            var wave = WaveFile.Read(output.WavePath);
            var voice = VehicleSoundSynth.Engine(VehicleSoundRig.KindOf(VehicleTemplates.Hatchback));
            // Firing frequency grows in step with rpm: a voice of 100 Hz at 3,000 rpm would give
            // 150 Hz at 4,500.
            float firingPerRpm = voice.FiringHz / voice.ReferenceRpm;

            (float Measured, float Expected, float Rpm) Line(double from, double to)
            {
                float mean = rpm.Where(s => s.Time >= from && s.Time < to).Average(s => s.Rpm);
                return (DominantHz(wave, from, to, 15f, 1000f), mean * firingPerRpm, mean);
            }
            var idle = Line(t0 + 1.2, t0 + 2.2);
            // Starts 0.8 s after the throttle opens, to let the rpm settle, and ends 0.1 s before
            // it closes.
            var high = Line(t0 + 3.0, t0 + 3.9);
            Assert.InRange(high.Rpm, 4500f, 5500f);
            // The strongest line is the firing frequency or one of its first overtones, whichever the layers favour.
            foreach (var (measured, expected, at) in new[] { idle, high })
            {
                // With 150 Hz expected and 310 measured, the ratio 2.07 rounds to 2 and the line
                // must lie between 264 and 336 Hz. A line far below the expected one rounds to 0
                // and fails.
                float harmonic = MathF.Round(measured / expected);
                Assert.True(harmonic is >= 1f and <= 3f, $"{measured} Hz at {at} rpm is no low harmonic of {expected} Hz");
                Assert.InRange(measured, harmonic * expected * 0.88f, harmonic * expected * 1.12f);
            }
            Assert.True(high.Measured > 4f * idle.Measured, $"idle {idle.Measured} Hz, 5,000 rpm {high.Measured} Hz");

            Assert.True(impactAt > 0, "the crate never hit the car");
            float before = Peak(wave, t0 + 4.45, t0 + 4.95);
            float hit = Peak(wave, impactAt - 0.05, impactAt + 0.35);
            Assert.True(hit > 1.8f * before, $"impact peak {hit} over idle peak {before}");

            // Skips 0.3 s after the mute so that sound already on its way can die out, and stops
            // before the script ends.
            float muted = Peak(wave, muteAt + 0.3, t0 + 7.1);
            // Proves that the engine was audible, without which the silence below would mean
            // nothing.
            Assert.True(before > 0.01f, $"idle peak {before}");
            Assert.True(muted < 1e-4f, $"muted peak {muted}");
        }
        finally
        {
            audio?.Dispose();
            engine.Dispose();
        }
    }

    private static float[] Mono(WaveFile w, double from, double to)
    {
        int a = Math.Clamp((int)(from * w.SampleRate), 0, w.Frames);
        // Clamped to start no lower than a, so a span outside the recording gives an empty array,
        // not a negative length.
        int b = Math.Clamp((int)(to * w.SampleRate), a, w.Frames);
        var m = new float[b - a];
        for (int i = 0; i < m.Length; i++)
        {
            float sum = 0f;
            // Samples are interleaved by channel: in stereo, frame 10 is at 20 and 21.
            for (int c = 0; c < w.Channels; c++) sum += w.Samples[(a + i) * w.Channels + c];
            m[i] = sum / w.Channels;
        }
        return m;
    }

    /// <summary>
    /// An empty span counts as silence; Max alone would throw on it.
    /// </summary>
    private static float Peak(WaveFile w, double from, double to) => Mono(w, from, to).Select(MathF.Abs).DefaultIfEmpty(0f).Max();

    /// <summary>The frequency of the strongest spectral line between two limits (Hann window, zero-padded FFT).</summary>
    private static float DominantHz(WaveFile w, double from, double to, float minHz, float maxHz)
    {
        var x = Mono(w, from, to);
        // Fft needs a power of two. One second at 48,000 Hz gives 131,072, so bins lie about 0.37
        // Hz apart.
        int n = 1;
        while (n < x.Length * 2) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        // Fades both ends to zero, so the cut edges do not smear the spectrum; the rest of the
        // array stays zero.
        for (int i = 0; i < x.Length; i++) re[i] = x[i] * (0.5 - 0.5 * Math.Cos(2 * Math.PI * i / (x.Length - 1)));
        Fft(re, im);
        int lo = (int)(minHz * n / w.SampleRate), hi = (int)(maxHz * n / w.SampleRate);
        int best = lo;
        double bestMag = 0;
        for (int k = lo; k <= hi; k++)
        {
            // Squared magnitude is enough to find the largest, so no root is taken.
            double mag = re[k] * re[k] + im[k] * im[k];
            if (mag > bestMag) { bestMag = mag; best = k; }
        }
        return best * (float)w.SampleRate / n;
    }

    /// <summary>
    /// Radix-2 transform that overwrites its input; both arrays must have the same power-of-two
    /// length.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        // Puts the values in bit-reversed order, j being i with its bits mirrored: for n = 8, 1
        // swaps with 4 and 3 with 6. The test i < j swaps each pair once, not back again.
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        // Joins transforms of half the length into ones of len, doubling until the whole array is
        // one.
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // The b half is written first, because it needs the old values at a.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }
}
