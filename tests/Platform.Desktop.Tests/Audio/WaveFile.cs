/*
 * Walks the chunks of a RIFF file held in memory, remembers the sample layout from the format
 * chunk and turns the data chunk into interleaved floats, which Peak and Rms then measure. The
 * format chunk must come before the data, because decoding needs its values and reading stops
 * after the data chunk. Unknown chunks are skipped, and an unsupported layout throws.
 */
using System.Buffers.Binary;

namespace Kerbly.Platform.Desktop.Tests.Audio;

/// <summary>Reads the WAV files OpenAL Soft's wave backend writes (16-bit, 32-bit float or extensible), as floats per channel.</summary>
internal sealed class WaveFile
{
    public int Channels { get; private init; }
    public int SampleRate { get; private init; }
    /// <summary>Interleaved samples in -1..1.</summary>
    public float[] Samples { get; private init; } = Array.Empty<float>();

    public int Frames => Channels == 0 ? 0 : Samples.Length / Channels;

    public static WaveFile Read(string path)
    {
        var bytes = File.ReadAllBytes(path);
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x52494646) throw new InvalidDataException("not RIFF");
        // The first chunk starts at 12, after the RIFF tag, the file size and the form type, of 4
        // bytes each.
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        float[]? samples = null;
        while (pos + 8 <= bytes.Length)
        {
            uint id = BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(pos));
            // Held as a long so that a size near the uint limit neither turns negative nor
            // overflows when body is added in the range check.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(pos + 4));
            int body = pos + 8;
            if (id == 0x666D7420) // "fmt "
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 2));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 14));
                // In the extensible layout the real format code is the first two bytes of the
                // sub-format GUID, 24 bytes into the chunk.
                if (format == 0xFFFE) format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(body + 24));
            }
            else if (id == 0x64617461) // "data": the size may be unset while the device is open; read to the end then
            {
                if (size == 0 || body + size > bytes.Length) size = bytes.Length - body;
                samples = Decode(bytes.AsSpan(body, (int)size), format, bits);
                break;
            }
            // RIFF pads chunks to an even length: after a body of 5 bytes the next chunk starts 6
            // bytes on.
            pos = body + (int)size + (int)(size & 1);
        }
        if (samples is null || channels == 0) throw new InvalidDataException("no fmt or data chunk");
        return new WaveFile { Channels = channels, SampleRate = rate, Samples = samples };
    }

    /// <summary>
    /// Integer samples are scaled by their negative limit, so 16-bit -32768 becomes -1 and 32767
    /// just under 1. 8-bit WAV samples are unsigned with silence at 128, hence the shift. Leftover
    /// bytes too few for a whole sample are dropped by the integer division.
    /// </summary>
    private static float[] Decode(ReadOnlySpan<byte> data, int format, int bits)
    {
        if (format == 3 && bits == 32)
        {
            var f = new float[data.Length / 4];
            for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadSingleLittleEndian(data[(i * 4)..]);
            return f;
        }
        if (format == 1 && bits == 16)
        {
            var f = new float[data.Length / 2];
            for (int i = 0; i < f.Length; i++) f[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
            return f;
        }
        if (format == 1 && bits == 8)
        {
            var f = new float[data.Length];
            for (int i = 0; i < f.Length; i++) f[i] = (data[i] - 128) / 128f;
            return f;
        }
        throw new InvalidDataException($"format {format}, {bits} bits");
    }

    /// <summary>Largest absolute sample of one channel (or of all, with -1).</summary>
    public float Peak(int channel = -1)
    {
        float peak = 0f;
        for (int i = 0; i < Samples.Length; i++)
        {
            // Samples are interleaved, so the index modulo the channel count tells which channel a
            // sample belongs to.
            if (channel >= 0 && i % Channels != channel) continue;
            peak = MathF.Max(peak, MathF.Abs(Samples[i]));
        }
        return peak;
    }

    /// <summary>Root mean square of one channel.</summary>
    public float Rms(int channel)
    {
        double sum = 0;
        int n = 0;
        // Starts at the channel's first sample and steps one frame at a time; channel must lie in
        // 0..Channels-1. With no samples the result is 0.
        for (int i = channel; i < Samples.Length; i += Channels)
        {
            sum += Samples[i] * (double)Samples[i];
            n++;
        }
        return n == 0 ? 0f : (float)Math.Sqrt(sum / n);
    }
}
