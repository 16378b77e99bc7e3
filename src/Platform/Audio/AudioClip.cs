namespace Kerbly.Platform.Audio;

/// <summary>
/// Sound samples in memory: interleaved floats in -1..1, mono or stereo, at <see cref="Frequency"/> frames per second.
/// The audio device uploads a clip once (again after <see cref="SetData"/>) and frees its copy when the clip is
/// destroyed or no longer referenced.
/// </summary>
public sealed class AudioClip : EngineObject
{
    public float[] Samples { get; private set; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Changes whenever the samples change, so the device uploads them again.</summary>
    public int Version { get; private set; }

    public AudioClip(string name, float[] samples, int channels = 1, int frequency = 44100)
    {
        Name = name;
        Samples = samples ?? Array.Empty<float>();
        Channels = Math.Max(1, channels);
        Frequency = Math.Max(1, frequency);
    }

    /// <summary>A silent clip of a given length, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int sampleFrames, int channels, int frequency) =>
        new(name, new float[Math.Max(0, sampleFrames) * Math.Max(1, channels)], channels, frequency);

    public int SampleFrames => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)SampleFrames / Frequency;

    /// <summary>Copies interleaved samples into the clip starting at a frame; returns false (and logs) when they do not fit.</summary>
    public bool SetData(float[] data, int offsetFrames)
    {
        int start = offsetFrames * Channels;
        if (data is null || offsetFrames < 0 || start + data.Length > Samples.Length)
        {
            Diagnostics.Log.Error("Clip {0}: {1} samples at frame {2} do not fit into {3} samples", Name, data?.Length ?? 0, offsetFrames, Samples.Length);
            return false;
        }
        Array.Copy(data, 0, Samples, start, data.Length);
        Version++;
        return true;
    }
}
