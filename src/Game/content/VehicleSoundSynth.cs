using Kerbly.Platform.Audio;

namespace Kerbly.Game;

/// <summary>The kind of engine a vehicle carries, which picks its synthesized engine voice.</summary>
public enum EngineSoundKind
{
    /// <summary>A small four-cylinder petrol engine (hatchbacks, SUVs).</summary>
    SmallPetrol,
    /// <summary>A free-revving six-cylinder sports engine.</summary>
    Sports,
    /// <summary>A large six-cylinder diesel (buses and trucks).</summary>
    Diesel,
}

/// <summary>
/// The engine layers of one engine kind, all recorded at <see cref="ReferenceRpm"/>: played at pitch
/// rpm / <see cref="ReferenceRpm"/> they sound at the engine's real firing frequency.
/// </summary>
public sealed record EngineVoice(EngineSoundKind Kind, float ReferenceRpm, int Cylinders, AudioClip Low, AudioClip Medium, AudioClip High,
    AudioClip Start, AudioClip Stop, AudioClip OffLoadLow, AudioClip OffLoadMedium, AudioClip OffLoadHigh)
{
    /// <summary>Firing frequency at the reference rpm, Hz (a four-stroke fires every cylinder once per two turns).</summary>
    public float FiringHz => ReferenceRpm / 60f * Cylinders * 0.5f;
}

/// <summary>
/// Every vehicle sound of the game, synthesized once on first use and shared by all vehicles: engine layers per
/// engine kind (a firing-frequency model with harmonics, cylinder imbalance and combustion noise), starter and stop,
/// turbo whine and blow-off, boost, backfire, gear change, wind, tyre rolling and skidding per surface, suspension
/// knocks, impacts, scraping, glass, indicator tick, reverse beeper, air brake and the parking-sensor beep.
/// Loops hold whole periods of every tone they contain so they repeat without a click.
/// </summary>
public static class VehicleSoundSynth
{
    private const int Rate = SoundSynth.Rate;
    private static readonly object gate = new();
    private static readonly Dictionary<string, AudioClip> cache = new();
    private static readonly Dictionary<EngineSoundKind, EngineVoice> voices = new();

    /// <summary>The engine voice of a kind (made on first use).</summary>
    public static EngineVoice Engine(EngineSoundKind kind)
    {
        lock (gate)
        {
            if (voices.TryGetValue(kind, out var v)) return v;
            v = kind switch
            {
                EngineSoundKind.Sports => MakeVoice(kind, 4000f, 6, brightness: 1.25f, noise: 0.16f, rasp: 0.5f),
                EngineSoundKind.Diesel => MakeVoice(kind, 1500f, 6, brightness: 0.8f, noise: 0.22f, rasp: 0.9f),
                _ => MakeVoice(kind, 3000f, 4, brightness: 1f, noise: 0.12f, rasp: 0.35f),
            };
            voices[kind] = v;
            return v;
        }
    }

    private static AudioClip Cached(string name, Func<float[]> make, float peak = 0.5f)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var clip)) return clip;
            clip = new AudioClip(name, Normalise(make(), peak), 1, Rate);
            cache[name] = clip;
            return clip;
        }
    }

    // ---------------------------------------------------------------- engine

    /// <summary>Peak of an engine layer: two layers overlap in a cross-fade and crashes must stand out above them.</summary>
    private const float EnginePeak = 0.35f;

    private static EngineVoice MakeVoice(EngineSoundKind kind, float referenceRpm, int cylinders, float brightness, float noise, float rasp)
    {
        float f0 = referenceRpm / 60f * cylinders * 0.5f;
        string n = kind.ToString();
        // Low: deep and round; medium: fuller; high: bright and raspy. The fundamental stays the strongest line.
        var low = Cached(n + " engine low", () => EngineLoop(f0, cylinders, 1.7f / brightness, noise * 0.6f, rasp * 0.5f, 11), EnginePeak);
        var mid = Cached(n + " engine medium", () => EngineLoop(f0, cylinders, 1.3f / brightness, noise, rasp, 12), EnginePeak);
        var high = Cached(n + " engine high", () => EngineLoop(f0, cylinders, 1.0f / brightness, noise * 1.4f, rasp * 1.5f, 13), EnginePeak);
        var start = Cached(n + " engine start", () => Starter(f0, cylinders));
        var stop = Cached(n + " engine stop", () => Shutdown(f0));
        // Off load (throttle shut, the car driving the engine): little combustion, so the upper harmonics and the
        // rasp fall away and the odd unburnt charge pops in the exhaust.
        var offLow = Cached(n + " engine off-load low", () => OverrunLoop(f0, cylinders, 2.3f / brightness, noise * 0.3f, 31), EnginePeak);
        var offMid = Cached(n + " engine off-load medium", () => OverrunLoop(f0, cylinders, 1.9f / brightness, noise * 0.45f, 32), EnginePeak);
        var offHigh = Cached(n + " engine off-load high", () => OverrunLoop(f0, cylinders, 1.6f / brightness, noise * 0.6f, 33), EnginePeak);
        return new EngineVoice(kind, referenceRpm, cylinders, low, mid, high, start, stop, offLow, offMid, offHigh);
    }

    /// <summary>
    /// Two seconds of an engine on the overrun at firing frequency <paramref name="f0"/>: a darker harmonic series
    /// (falling as 1/k^rolloff), a stronger uneven line at half the firing rate, a little breath of noise, and a pop
    /// after about one firing in fifteen, as an unburnt charge lights in the exhaust.
    /// </summary>
    private static float[] OverrunLoop(float f0, int cylinders, float rolloff, float noise, int seed)
    {
        int len = Rate * 2;
        var s = new float[len];
        var rng = new Random(seed);
        int harmonics = Math.Clamp((int)(2500f / f0), 1, 16);
        var amp = new float[harmonics];
        for (int k = 1; k <= harmonics; k++) amp[k - 1] = 1f / MathF.Pow(k, rolloff);
        double w = 2.0 * Math.PI * f0 / Rate;
        float low = 0f, band = 0f, pop = 0f;
        long lastCycle = -1;
        for (int i = 0; i < len; i++)
        {
            double ph = w * i;
            float v = 0f;
            for (int k = 1; k <= harmonics; k++) v += amp[k - 1] * (float)Math.Sin(k * ph);
            v += 0.3f * (float)Math.Sin(0.5 * ph + 0.3);
            long cycle = (long)(ph / (2 * Math.PI));
            if (cycle != lastCycle)
            {
                lastCycle = cycle;
                // Not in the last cycles of the loop, so a pop never straddles the seam.
                if (i < len - Rate / 20 && rng.NextDouble() < 1.0 / 15.0) pop = 0.9f + 0.6f * (float)rng.NextDouble();
            }
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += 0.08f * (white - low);
            band += 0.5f * (white - band);
            v += noise * 2f * low + pop * (band - low);
            pop *= 0.992f; // about 6 ms to fade
            s[i] = v * 0.8f;
        }
        return s;
    }

    /// <summary>
    /// Two seconds of a running engine at firing frequency <paramref name="f0"/>: harmonics k·f0 falling as 1/k^rolloff,
    /// a per-cylinder strength pattern (lines at f0/2 multiples), and combustion noise gated by each firing.
    /// </summary>
    private static float[] EngineLoop(float f0, int cylinders, float rolloff, float noise, float rasp, int seed)
    {
        int len = Rate * 2;
        var s = new float[len];
        var rng = new Random(seed);
        int harmonics = Math.Max(1, (int)(4000f / f0));
        harmonics = Math.Min(harmonics, 24);
        var amp = new float[harmonics];
        for (int k = 1; k <= harmonics; k++) amp[k - 1] = 1f / MathF.Pow(k, rolloff);
        float low = 0f, band = 0f;
        double w = 2.0 * Math.PI * f0 / Rate;
        for (int i = 0; i < len; i++)
        {
            double ph = w * i;
            float v = 0f;
            for (int k = 1; k <= harmonics; k++) v += amp[k - 1] * (float)Math.Sin(k * ph);
            // Cylinders are never quite equal: every other firing a little weaker, a line at half the firing rate.
            v += 0.18f * (float)Math.Sin(0.5 * ph + 0.3);
            // Combustion noise, loudest just after each firing.
            float cycle = (float)(ph / (2 * Math.PI) % 1.0);
            float gate = MathF.Exp(-6f * cycle);
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += 0.08f * (white - low);
            band += 0.35f * (white - band);
            v += noise * gate * 3f * low + rasp * gate * (band - low);
            s[i] = v;
        }
        return s;
    }

    /// <summary>The starter cranking a few compressions, then the engine catching.</summary>
    private static float[] Starter(float f0, int cylinders)
    {
        int len = (int)(Rate * 0.9f);
        var s = new float[len];
        var rng = new Random(21);
        float crank = 9f * cylinders * 0.5f; // compressions per second while cranking
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float whine = 0.25f * MathF.Sin(2f * MathF.PI * 420f * t) * (t < 0.6f ? 1f : MathF.Max(0f, 1f - (t - 0.6f) * 6f));
            float chug = MathF.Pow(MathF.Max(0f, MathF.Sin(2f * MathF.PI * crank * t)), 6f) * (float)(rng.NextDouble() * 2 - 1) * 0.7f
                + 0.5f * MathF.Sin(2f * MathF.PI * crank * t) * (t < 0.6f ? 1f : 0f);
            float caught = t < 0.55f ? 0f : MathF.Min(1f, (t - 0.55f) * 5f) * MathF.Exp(-(t - 0.55f) * 2f);
            float run = caught * (MathF.Sin(2f * MathF.PI * f0 * 0.45f * t) + 0.5f * MathF.Sin(4f * MathF.PI * f0 * 0.45f * t));
            float env = MathF.Min(1f, t / 0.02f) * (t > 0.8f ? MathF.Max(0f, 1f - (t - 0.8f) * 10f) : 1f);
            s[i] = env * (whine + chug * (t < 0.6f ? 1f : 0.3f) + run);
        }
        return s;
    }

    /// <summary>The engine running down and shuddering to a stop.</summary>
    private static float[] Shutdown(float f0)
    {
        int len = (int)(Rate * 0.6f);
        var s = new float[len];
        double phase = 0;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float hz = f0 * 0.3f * MathF.Max(0.1f, 1f - t / 0.6f);
            phase += 2 * Math.PI * hz / Rate;
            float env = MathF.Exp(-4f * t) * MathF.Min(1f, t / 0.01f);
            s[i] = env * ((float)Math.Sin(phase) + 0.4f * (float)Math.Sin(2 * phase) + 0.3f * MathF.Sin(2f * MathF.PI * 9f * t));
        }
        return s;
    }

    // ---------------------------------------------------------------- drivetrain extras

    /// <summary>Turbo whine: a 2.4 kHz line over airy noise, one second, looping.</summary>
    public static AudioClip TurboWhine => Cached("Turbo whine", () =>
    {
        var s = new float[Rate];
        var rng = new Random(31);
        float band = 0f, low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            band += 0.5f * (white - band);
            low += 0.2f * (white - low);
            s[i] = 0.6f * MathF.Sin(2f * MathF.PI * 2400f * t) + 0.2f * MathF.Sin(2f * MathF.PI * 4800f * t) + 0.25f * (band - low);
        }
        return s;
    });

    /// <summary>Blow-off valve: a hiss falling in pitch over 0.45 s.</summary>
    public static AudioClip BlowOff => Cached("Blow off", () => Hiss(0.45f, 0.6f, 0.1f, 41));

    /// <summary>Boost: a rushing roar, one second, looping.</summary>
    public static AudioClip Boost => Cached("Boost", () =>
    {
        var s = new float[Rate];
        var rng = new Random(51);
        float low = 0f, band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += 0.05f * (white - low);
            band += 0.3f * (white - band);
            s[i] = 2f * low + 0.6f * (band - low) + 0.3f * MathF.Sin(2f * MathF.PI * 90f * t);
        }
        return s;
    });

    /// <summary>Backfire: one sharp bang with a low boom; <paramref name="variant"/> 0..2 gives three different bangs.</summary>
    public static AudioClip Backfire(int variant) => Cached("Backfire " + variant, () =>
    {
        int len = (int)(Rate * 0.35f);
        var s = new float[len];
        var rng = new Random(61 + variant);
        float boom = 55f + 15f * variant;
        float low = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += 0.3f * (white - low);
            s[i] = MathF.Exp(-25f * t) * (1.2f * low + 0.8f * MathF.Sin(2f * MathF.PI * boom * t)) + MathF.Exp(-200f * t) * white;
        }
        return s;
    });

    /// <summary>Gear change: a short mechanical clunk.</summary>
    public static AudioClip GearChange => Cached("Gear change", () => Knock(0.12f, 140f, 45f, 0.5f, 71));

    /// <summary>Wind at speed: dark rushing noise that slowly swells, two seconds, looping.</summary>
    public static AudioClip Wind => Cached("Wind", () =>
    {
        int len = Rate * 2;
        var s = new float[len];
        var rng = new Random(81);
        float a = 0f, b = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            a += 0.04f * (white - a);
            b += 0.12f * (white - b);
            s[i] = (2.5f * a + 0.8f * (b - a)) * (0.8f + 0.2f * MathF.Sin(MathF.PI * t));
        }
        return s;
    });

    // ---------------------------------------------------------------- tyres

    /// <summary>Tyre rolling on a hard road: a low hum of tread noise, one second, looping.</summary>
    public static AudioClip AsphaltRoll => Cached("Asphalt roll", () => Rumble(Rate, 0.03f, 0.15f, 0.3f, 91));

    /// <summary>Tyre squeal on a hard road: a wavering tone near 900 Hz with its overtone, one second, looping.</summary>
    public static AudioClip AsphaltSkid => Cached("Asphalt skid", () =>
    {
        var s = new float[Rate];
        var rng = new Random(92);
        double phase = 0;
        float band = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            // Vibrato of whole cycles per second keeps the loop seamless.
            float hz = 900f + 40f * MathF.Sin(2f * MathF.PI * 6f * t) + 15f * MathF.Sin(2f * MathF.PI * 13f * t);
            phase += 2 * Math.PI * hz / Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            band += 0.4f * (white - band);
            s[i] = (float)Math.Sin(phase) + 0.35f * (float)Math.Sin(2.02 * phase) + 0.25f * band;
        }
        return s;
    });

    /// <summary>Tyres on gravel: a dense crunch of small stones, one second, looping.</summary>
    public static AudioClip GravelRoll => Cached("Gravel roll", () => Crunch(Rate, 220, 93));

    /// <summary>Tyres sliding on gravel: a louder, denser spray of stones.</summary>
    public static AudioClip GravelSkid => Cached("Gravel skid", () => Crunch(Rate, 700, 94));

    /// <summary>Tyres on grass or earth: a soft swish, one second, looping.</summary>
    public static AudioClip GrassRoll => Cached("Grass roll", () => Rumble(Rate, 0.08f, 0.5f, 0.2f, 95));

    /// <summary>Tyres tearing grass or earth: a rougher swish.</summary>
    public static AudioClip GrassSkid => Cached("Grass skid", () => Rumble(Rate, 0.15f, 0.7f, 0.5f, 96));

    /// <summary>Tyres in sand: a hissing pour.</summary>
    public static AudioClip SandRoll => Cached("Sand roll", () => Rumble(Rate, 0.2f, 0.8f, 0.1f, 97));

    // ---------------------------------------------------------------- body

    /// <summary>Suspension knock: light (0), medium (1) or heavy (2).</summary>
    public static AudioClip Suspension(int strength) => Cached("Suspension " + strength, () =>
        Knock(0.12f + 0.06f * strength, 110f - 25f * strength, 30f - 6f * strength, 0.3f + 0.15f * strength, 101 + strength));

    /// <summary>A light impact: a dull thump with a short rattle.</summary>
    public static AudioClip LightImpact => Cached("Light impact", () => Knock(0.25f, 120f, 22f, 0.6f, 111));

    /// <summary>A heavy impact: a deep crunch of metal.</summary>
    public static AudioClip HeavyImpact => Cached("Heavy impact", () =>
    {
        var k = Knock(0.6f, 70f, 8f, 0.9f, 112);
        var rng = new Random(113);
        float y1 = 0f, y2 = 0f;
        for (int i = 0; i < k.Length; i++)
        {
            float t = i / (float)Rate;
            // A ringing panel (two-pole resonator at 1.3 kHz) struck by the noise.
            float x = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-12f * t);
            float y = Resonate(x, ref y1, ref y2, 1300f, 0.995f);
            k[i] += 0.3f * y;
        }
        return k;
    });

    /// <summary>Scraping metal along a wall: noise through two ringing bands, one second, looping.</summary>
    public static AudioClip Scrape => Cached("Scrape", () =>
    {
        var s = new float[Rate];
        var rng = new Random(121);
        float a1 = 0f, a2 = 0f, b1 = 0f, b2 = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float grit = MathF.Abs(MathF.Sin(2f * MathF.PI * 17f * t)) * 0.6f + 0.4f;
            float x = (float)(rng.NextDouble() * 2 - 1) * grit;
            s[i] = Resonate(x, ref a1, ref a2, 1800f, 0.99f) + 0.7f * Resonate(x, ref b1, ref b2, 3100f, 0.985f) + 0.2f * x;
        }
        return s;
    });

    /// <summary>Breaking glass: few (1), more (2) or many (3) shards tinkling down.</summary>
    public static AudioClip Glass(int amount) => Cached("Glass " + amount, () =>
    {
        int len = (int)(Rate * (0.4f + 0.25f * amount));
        var s = new float[len];
        var rng = new Random(130 + amount);
        int shards = 6 * amount * amount;
        for (int n = 0; n < shards; n++)
        {
            int at = (int)(len * 0.8 * Math.Pow(rng.NextDouble(), 1.5));
            float hz = 2500f + (float)rng.NextDouble() * 4500f;
            float gain = 0.3f + (float)rng.NextDouble() * 0.7f;
            int dur = Math.Min(len - at, Rate / 12);
            for (int i = 0; i < dur; i++)
            {
                float t = i / (float)Rate;
                s[at + i] += gain * MathF.Exp(-60f * t) * MathF.Sin(2f * MathF.PI * hz * t);
            }
        }
        // The crack that starts it.
        for (int i = 0; i < Rate / 20 && i < len; i++)
            s[i] += (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-80f * i / Rate) * 1.5f;
        return s;
    });

    // ---------------------------------------------------------------- signals

    /// <summary>The click of an indicator relay.</summary>
    public static AudioClip IndicatorTick => Cached("Indicator tick", () => Knock(0.04f, 2200f, 150f, 0.2f, 141));

    /// <summary>The reverse beeper of buses and trucks: one second of a 1.1 kHz beep and a pause, looping.</summary>
    public static AudioClip ReverseBeeper => Cached("Reverse beeper", () =>
    {
        var s = new float[Rate];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float on = t < 0.5f ? MathF.Min(1f, MathF.Min(t, 0.5f - t) / 0.005f) : 0f;
            s[i] = on * MathF.Sign(MathF.Sin(2f * MathF.PI * 1100f * t)) * 0.6f;
        }
        return s;
    });

    /// <summary>The hiss of an air brake releasing.</summary>
    public static AudioClip AirBrake => Cached("Air brake", () => Hiss(0.8f, 0.9f, 0.5f, 151));

    /// <summary>One parking-sensor beep: 0.08 s at 2 kHz.</summary>
    public static AudioClip SensorBeep => Cached("Sensor beep", () => Tone(2000f, 0.08f));

    /// <summary>The parking sensor's steady tone (0.5 s of 2 kHz, whole cycles, looping).</summary>
    public static AudioClip SensorTone => Cached("Sensor tone", () =>
    {
        var s = new float[Rate / 2];
        for (int i = 0; i < s.Length; i++) s[i] = MathF.Sin(2f * MathF.PI * 2000f * i / Rate);
        return s;
    });

    // ---------------------------------------------------------------- building blocks

    private static float[] Tone(float hz, float seconds)
    {
        int len = (int)(Rate * seconds);
        var s = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Min(1f, MathF.Min(t, seconds - t) / 0.004f);
            s[i] = env * MathF.Sin(2f * MathF.PI * hz * t);
        }
        return s;
    }

    /// <summary>A struck thump: a decaying low sine that drops in pitch, with a burst of noise.</summary>
    private static float[] Knock(float seconds, float hz, float decay, float noise, int seed)
    {
        int len = (int)(Rate * seconds);
        var s = new float[len];
        var rng = new Random(seed);
        double phase = 0;
        float low = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            phase += 2 * Math.PI * hz * (1f - 0.4f * t / seconds) / Rate;
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += 0.25f * (white - low);
            float env = MathF.Exp(-decay * t) * MathF.Min(1f, t / 0.002f);
            s[i] = env * ((float)Math.Sin(phase) + noise * low * MathF.Exp(-20f * t) * 2f);
        }
        return s;
    }

    /// <summary>Noise that rises and thins out: blow-off and air brake.</summary>
    private static float[] Hiss(float seconds, float brightness, float body, int seed)
    {
        int len = (int)(Rate * seconds);
        var s = new float[len];
        var rng = new Random(seed);
        float low = 0f, band = 0f;
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float u = t / seconds;
            float white = (float)(rng.NextDouble() * 2 - 1);
            float cut = brightness * (1f - 0.6f * u);
            band += cut * (white - band);
            low += 0.05f * (white - low);
            float env = MathF.Min(1f, t / 0.01f) * (1f - u) * (1f - u);
            s[i] = env * (band - body * low + body * 2f * low);
        }
        return s;
    }

    /// <summary>Filtered noise with a little grain: tyre roll on hard and soft ground.</summary>
    private static float[] Rumble(int len, float lowCut, float highCut, float grain, int seed)
    {
        var s = new float[len];
        var rng = new Random(seed);
        float low = 0f, high = 0f;
        for (int i = 0; i < len; i++)
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += lowCut * (white - low);
            high += highCut * (white - high);
            float tick = rng.NextDouble() < 0.002 ? (float)(rng.NextDouble() * 2 - 1) * grain * 4f : 0f;
            s[i] = 2f * low + 0.5f * (high - low) + tick;
        }
        return s;
    }

    /// <summary>Small stones: <paramref name="perSecond"/> short clicks of random pitch over a gritty bed.</summary>
    private static float[] Crunch(int len, int perSecond, int seed)
    {
        var s = Rumble(len, 0.05f, 0.4f, 0.2f, seed);
        var rng = new Random(seed + 1000);
        int clicks = perSecond * len / Rate;
        for (int n = 0; n < clicks; n++)
        {
            int at = rng.Next(len);
            float hz = 600f + (float)rng.NextDouble() * 2500f;
            float gain = 0.5f + (float)rng.NextDouble();
            int dur = Math.Min(len - at, Rate / 100);
            for (int i = 0; i < dur; i++)
                s[at + i] += gain * MathF.Exp(-400f * i / Rate) * MathF.Sin(2f * MathF.PI * hz * i / Rate);
        }
        return s;
    }

    /// <summary>A two-pole resonator: rings at <paramref name="hz"/>; <paramref name="r"/> close to 1 rings longer.</summary>
    private static float Resonate(float x, ref float y1, ref float y2, float hz, float r)
    {
        float c = 2f * r * MathF.Cos(2f * MathF.PI * hz / Rate);
        float y = (1f - r) * x + c * y1 - r * r * y2;
        y2 = y1;
        y1 = y;
        return y * 8f;
    }

    private static float[] Normalise(float[] s, float peakTarget)
    {
        float peak = 0f;
        foreach (var v in s) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f)
        {
            float k = peakTarget / peak;
            for (int i = 0; i < s.Length; i++) s[i] *= k;
        }
        return s;
    }
}
