/*
 * Walks the chunks of an in-memory RIFF file and turns its sample data into floats from -1 to 1.
 * Decode wraps DecodeNow so that reads past the end of the bytes come back as an error text.
 * DecodeNow keeps the values of the format chunk until it meets the data chunk, then hands that
 * slice to Samples, which checks the values, sizes the output and calls Read for each kept channel
 * value. The format chunk has to come before the data, and the first data chunk ends the walk.
 */
using System.Buffers.Binary;

namespace Kerbly.Platform.Audio;

/// <summary>
/// Decodes RIFF WAVE files (PCM 8, 16, 24 or 32 bit, 32/64-bit float, plain or extensible) into clips. Files with more
/// than two channels keep their first two. Failures come back as a short reason and are left to the caller to report.
/// Never throws.
/// </summary>
public static class WaveDecoder
{
    /// <summary>Longest accepted clip, in sample frames (ten minutes at 48 kHz).</summary>
    public const int MaxFrames = 48000 * 600;

    public static AudioClip? Decode(string name, byte[] bytes, out string? error)
    {
        error = null;
        try
        {
            return DecodeNow(name, bytes, out error);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException or OverflowException)
        {
            error = "damaged sound file";
            return null;
        }
    }

    private static AudioClip? DecodeNow(string name, byte[] bytes, out string? error)
    {
        error = null;
        var span = bytes.AsSpan();
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a WAVE file";
            return null;
        }
        int format = 0, channels = 0, rate = 0, bits = 0, blockAlign = 0;
        bool haveFormat = false;
        int pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            // Held in a long because the field is unsigned 32 bit: a size above int.MaxValue must
            // stay positive for the comparisons with the available bytes to work.
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            long available = span.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) { error = "damaged sound file"; return null; }
                var f = span.Slice(body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // A rate too large for an int doesn't get through: a negative result fails the
                // range check in Samples.
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // The extensible form keeps the real format code in the first two bytes of its
                // sub-format field at offset 24, so the chunk needs at least 26 bytes. A shorter
                // one keeps 0xFFFE and Samples reports it as unsupported.
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "damaged sound file"; return null; }
                if (size > available) size = available; // a writer that never finished: take what is there
                return Samples(name, span.Slice(body, (int)size), format, channels, rate, bits, blockAlign, out error);
            }
            // Chunks are padded to an even length: a size of 5 moves on by 6 bytes. The step is
            // capped at what is left, which keeps the cast to int in range.
            pos = body + (int)Math.Min(size + (size & 1), available);
            if (size + (size & 1) > available) break;
        }
        error = haveFormat ? "no sound data" : "damaged sound file";
        return null;
    }

    private static AudioClip? Samples(string name, ReadOnlySpan<byte> data, int format, int channels, int rate, int bits, int blockAlign, out string? error)
    {
        error = null;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits is 32 or 64;
        if (!pcm && !ieee) { error = $"unsupported sound format ({format}, {bits} bit)"; return null; }
        if (channels < 1 || rate < 1 || rate > 384000) { error = "damaged sound file"; return null; }
        int bytesPerSample = bits / 8;
        // A block size too small for its channels is raised, so 16-bit stereo with a stored 0 uses
        // 2 * 2 = 4. This also rules out a division by zero below. A larger stored value is kept,
        // and the extra bytes of each frame are skipped.
        if (blockAlign < channels * bytesPerSample) blockAlign = channels * bytesPerSample;
        long frames = data.Length / blockAlign;
        if (frames == 0) { error = "no sound data"; return null; }
        if (frames > MaxFrames) { error = "sound too long"; return null; }
        int outChannels = Math.Min(channels, 2);
        var samples = new float[frames * outChannels];
        for (int frame = 0, o = 0; frame < frames; frame++)
        {
            // Cannot overflow: frames is the data length divided by blockAlign, so the product
            // stays below the data length.
            int at = frame * blockAlign;
            for (int c = 0; c < outChannels; c++, at += bytesPerSample)
                samples[o++] = Read(data[at..], bits, ieee);
        }
        return new AudioClip(name, samples, outChannels, rate);
    }

    private static float Read(ReadOnlySpan<byte> s, int bits, bool ieee)
    {
        if (ieee)
        {
            double v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : BinaryPrimitives.ReadDoubleLittleEndian(s);
            // NaN and infinity become silence, as Clamp would let NaN through.
            return double.IsFinite(v) ? (float)Math.Clamp(v, -1.0, 1.0) : 0f;
        }
        // 8-bit samples are unsigned around 128, so 0 gives -1 and 128 gives 0. The 24-bit case
        // shifts up and back down by 8 to copy the sign bit: bytes 00 00 80 form 0x800000, which
        // becomes -8388608 and then -1.
        return bits switch
        {
            8 => (s[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
            24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
            _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        };
    }
}
