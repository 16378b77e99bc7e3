using Kerbly.Platform.Audio;

namespace Kerbly.Game;

/// <summary>Synthesised game sounds, made at start-up: the result jingles and the car alarm.</summary>
public static class SoundSynth
{
    public const int Rate = 44100;

    /// <summary>A sequence of notes (frequency in Hz, length in seconds) with a soft attack and decay per note.</summary>
    public static AudioClip Melody(string name, (float Hz, float Seconds)[] notes, float volume = 0.5f)
    {
        int total = 0;
        foreach (var n in notes) total += (int)(n.Seconds * Rate);
        var samples = new float[total];
        int at = 0;
        foreach (var (hz, secs) in notes)
        {
            int len = (int)(secs * Rate);
            for (int i = 0; i < len; i++)
            {
                float t = i / (float)Rate;
                float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-3f * t / secs);
                float s = MathF.Sin(2f * MathF.PI * hz * t) + 0.3f * MathF.Sin(4f * MathF.PI * hz * t);
                samples[at + i] = hz <= 0f ? 0f : volume * env * s / 1.3f;
            }
            at += len;
        }
        return new AudioClip(name, samples, 1, Rate);
    }

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip Success() =>
        Melody("Success", new[] { (523.25f, 0.14f), (659.25f, 0.14f), (783.99f, 0.14f), (1046.5f, 0.45f) });

    /// <summary>A falling minor phrase.</summary>
    public static AudioClip Lost() =>
        Melody("Lost", new[] { (392.0f, 0.2f), (311.13f, 0.2f), (261.63f, 0.55f) });

    /// <summary>A two-tone siren, one second, meant to loop.</summary>
    public static AudioClip Alarm()
    {
        var samples = new float[Rate];
        float phase = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            float hz = (i / (Rate / 4)) % 2 == 0 ? 880f : 660f;
            phase += 2f * MathF.PI * hz / Rate;
            samples[i] = 0.35f * MathF.Sign(MathF.Sin(phase)) * 0.6f;
        }
        return new AudioClip("Alarm", samples, 1, Rate);
    }

    /// <summary>A short dull thud for a counted hit.</summary>
    public static AudioClip Hit()
    {
        int len = Rate / 4;
        var samples = new float[len];
        var rng = new Random(7);
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-18f * t);
            samples[i] = 0.6f * env * (0.7f * MathF.Sin(2f * MathF.PI * 90f * t) + 0.3f * (float)(rng.NextDouble() * 2 - 1));
        }
        return new AudioClip("Hit", samples, 1, Rate);
    }

    /// <summary>
    /// The outdoor bed of a level, four seconds meant to loop: wind-like filtered noise that swells slowly, a far
    /// traffic hum and now and then a soft wave wash. The end runs into the start without a click.
    /// </summary>
    public static AudioClip Ambient()
    {
        int len = Rate * 4;
        var samples = new float[len];
        var rng = new Random(11);
        float low = 0f, band = 0f;
        for (int i = 0; i < len; i++)
        {
            float white = (float)(rng.NextDouble() * 2 - 1);
            low += 0.02f * (white - low);          // dark rumble
            band += 0.15f * (white - band);        // airy hiss
            float t = i / (float)Rate;
            float swell = 0.6f + 0.4f * MathF.Sin(2f * MathF.PI * t / 4f);
            float wash = MathF.Max(0f, MathF.Sin(2f * MathF.PI * t / 2f)) * 0.5f;
            float hum = 0.04f * MathF.Sin(2f * MathF.PI * 55f * t) + 0.02f * MathF.Sin(2f * MathF.PI * 110f * t);
            samples[i] = 0.5f * low * swell + 0.12f * (band - low) * wash + hum;
        }
        // Cross-fade the last tenth into the first so the loop point is seamless.
        int fade = len / 10;
        for (int i = 0; i < fade; i++)
        {
            float w = i / (float)fade;
            int end = len - fade + i;
            samples[i] = samples[i] * w + samples[end] * (1f - w);
        }
        Array.Resize(ref samples, len - fade);
        float peak = 0f;
        foreach (var v in samples) peak = MathF.Max(peak, MathF.Abs(v));
        if (peak > 0f) for (int i = 0; i < samples.Length; i++) samples[i] *= 0.35f / peak;
        return new AudioClip("Ambient", samples, 1, Rate);
    }
    /// <summary>A short soft click for buttons.</summary>
    public static AudioClip Click()
    {
        int len = Rate / 25;
        var samples = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            samples[i] = 0.35f * MathF.Exp(-90f * t) * MathF.Sin(2f * MathF.PI * 1800f * t) * MathF.Min(1f, t / 0.0005f);
        }
        return new AudioClip("Click", samples, 1, Rate);
    }

    /// <summary>A bright two-note coin chime for a purchase.</summary>
    public static AudioClip Purchase() =>
        Melody("Purchase", new[] { (1318.5f, 0.09f), (1975.5f, 0.35f) }, 0.4f);

    /// <summary>A low double buzz: locked, or not enough coins.</summary>
    public static AudioClip Locked()
    {
        int len = (int)(Rate * 0.32f);
        var samples = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            float gate = (t < 0.12f || (t > 0.18f && t < 0.3f)) ? 1f : 0f;
            samples[i] = 0.3f * gate * MathF.Sign(MathF.Sin(2f * MathF.PI * 140f * t)) * 0.7f;
        }
        return new AudioClip("Locked", samples, 1, Rate);
    }

    /// <summary>A wooden tick for the countdowns.</summary>
    public static AudioClip Tick()
    {
        int len = Rate / 20;
        var samples = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)Rate;
            samples[i] = 0.45f * MathF.Exp(-70f * t) * (MathF.Sin(2f * MathF.PI * 1000f * t) + 0.4f * MathF.Sin(2f * MathF.PI * 2500f * t)) / 1.4f;
        }
        return new AudioClip("Tick", samples, 1, Rate);
    }
}
