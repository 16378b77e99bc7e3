/*
 * Builds WAVE files in memory and checks what the decoder returns for them: a clip with the right
 * layout and samples, or no clip and an exact reason. Wave writes the header and encodes the
 * samples in the requested format, with options for an extensible header, an extra chunk or
 * missing data bytes. The tests feed it the shared Ramp and compare the decoded floats with the
 * same values. The table of bad files reuses Wave and then damages the bytes at known offsets.
 */
using System.Buffers.Binary;
using Kerbly.Platform.Audio;

namespace Kerbly.Platform.Tests.Audio;

public sealed class WaveDecoderTests
{
    /// <summary>
    /// Each value is a multiple of 1/8, so even 8 bits hold it exactly: 0.125 becomes 144 and -0.5
    /// becomes 64. It reaches -1 but not +1, which integer formats cannot hold. The eight values
    /// split evenly into one, two or four channels.
    /// </summary>
    private static readonly float[] Ramp = { 0f, 0.5f, -0.5f, 0.25f, -1f, 0.75f, 0.125f, -0.25f };

    /// <summary>A WAVE file of the given layout holding <paramref name="samples"/> (interleaved).</summary>
    private static byte[] Wave(float[] samples, int format, int bits, int channels, int rate = 22050,
        bool extensible = false, bool withExtraChunk = false, int truncateData = 0)
    {
        int bps = bits / 8;
        var data = new byte[samples.Length * bps];
        for (int i = 0; i < samples.Length; i++)
        {
            var d = data.AsSpan(i * bps);
            float s = samples[i];
            // Float formats are matched first; other format numbers fall through to integer
            // encoding by bit width. That lets a file claim an unsupported format such as 2 and
            // still carry well-formed 16-bit data.
            switch (format, bits)
            {
                case (3, 32): BinaryPrimitives.WriteSingleLittleEndian(d, s); break;
                case (3, 64): BinaryPrimitives.WriteDoubleLittleEndian(d, s); break;
                // 8-bit WAVE samples are unsigned with silence at 128, unlike the signed wider
                // widths, so -1 maps to 0.
                case (_, 8): d[0] = (byte)Math.Clamp(MathF.Round(s * 128f + 128f), 0, 255); break;
                case (_, 16): BinaryPrimitives.WriteInt16LittleEndian(d, (short)Math.Clamp(MathF.Round(s * 32768f), -32768, 32767)); break;
                case (_, 24):
                    // There is no 24-bit integer type, so the low three bytes of an int are
                    // written, lowest first.
                    int v = (int)Math.Clamp(MathF.Round(s * 8388608f), -8388608, 8388607);
                    d[0] = (byte)v; d[1] = (byte)(v >> 8); d[2] = (byte)(v >> 16);
                    break;
                // Scales in double because a float cannot represent int.MaxValue exactly, which
                // would spoil the upper clamp.
                default: BinaryPrimitives.WriteInt32LittleEndian(d, (int)Math.Clamp(Math.Round(s * 2147483648.0), int.MinValue, int.MaxValue)); break;
            }
        }
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The RIFF size is left at 0, so successful decoding here cannot depend on that field.
        w.Write("RIFF"u8); w.Write(0); w.Write("WAVE"u8);
        if (withExtraChunk) { w.Write("LIST"u8); w.Write(3); w.Write(new byte[] { 1, 2, 3, 0 }); } // odd size, padded
        w.Write("fmt "u8); w.Write(extensible ? 40 : 16);
        // An extensible header puts 0xFFFE here and moves the real format number into the first
        // two bytes of the 16-byte subformat written below.
        w.Write((short)(extensible ? 0xFFFE : format)); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bps); w.Write((short)(channels * bps)); w.Write((short)bits);
        if (extensible)
        {
            // The 22 counts the bytes that follow it: 2 for valid bits, 4 for the channel mask and
            // 16 for the subformat. With the 16 basic bytes and this 2-byte field, that makes the
            // 40 declared above.
            w.Write((short)22); w.Write((short)bits); w.Write(3);
            w.Write((short)format); w.Write(new byte[14]);
        }
        w.Write("data"u8); w.Write(data.Length);
        // The declared length stays whole while fewer bytes follow, as in a file cut off during
        // copying.
        w.Write(data, 0, data.Length - truncateData);
        return ms.ToArray();
    }

    [Theory]
    [InlineData(1, 8, 1, 1f / 128)]
    [InlineData(1, 16, 1, 1f / 32768)]
    [InlineData(1, 16, 2, 1f / 32768)]
    [InlineData(1, 24, 2, 1e-6f)]
    [InlineData(1, 32, 1, 1e-6f)]
    [InlineData(3, 32, 2, 0f)]
    [InlineData(3, 64, 1, 0f)]
    public void Decodes_EachSampleLayout(int format, int bits, int channels, float tolerance)
    {
        var clip = WaveDecoder.Decode("ramp", Wave(Ramp, format, bits, channels), out var error);
        Assert.Null(error);
        Assert.NotNull(clip);
        Assert.Equal(channels, clip!.Channels);
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(Ramp.Length / channels, clip.SampleFrames);
        // The small addition absorbs float rounding, so a tolerance of 0 still demands practically
        // exact values from the float formats.
        for (int i = 0; i < Ramp.Length; i++) Assert.True(MathF.Abs(Ramp[i] - clip.Samples[i]) <= tolerance + 1e-7f, $"sample {i}: {clip.Samples[i]}");
    }

    [Fact]
    public void ExtensibleHeaderOtherChunksAndExtraChannels_AreHandled()
    {
        var clip = WaveDecoder.Decode("quad", Wave(Ramp, 3, 32, 4, extensible: true, withExtraChunk: true), out var error);
        Assert.Null(error);
        Assert.Equal(2, clip!.Channels); // the first two of four kept
        // Frames are (0, 0.5, -0.5, 0.25) and (-1, 0.75, 0.125, -0.25); keeping the first two
        // channels of each gives these four values.
        Assert.Equal(new[] { 0f, 0.5f, -1f, 0.75f }, clip.Samples);
    }

    [Fact]
    public void CutOffData_KeepsTheWholeFrames()
    {
        var clip = WaveDecoder.Decode("cut", Wave(Ramp, 1, 16, 2, truncateData: 3), out var error);
        Assert.Null(error);
        Assert.Equal(3, clip!.SampleFrames); // 13 of 16 bytes: three whole stereo frames
    }

    /// <summary>
    /// Offsets rely on the plain header: 12 bytes of RIFF and WAVE, 8 of chunk header and 16 of
    /// format data. Bits per sample therefore start at byte 34, which the 12-bit row overwrites,
    /// and cutting at 36 drops the whole data chunk. The expected texts are compared in full, so
    /// rewording a decoder message breaks a row.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles => new()
    {
        { "empty", Array.Empty<byte>(), "not a WAVE file" },
        { "other RIFF", "RIFF\0\0\0\0AVI "u8.ToArray(), "not a WAVE file" },
        { "header only", "RIFF\0\0\0\0WAVE"u8.ToArray(), "damaged sound file" },
        { "compressed", Wave(Ramp, 2, 16, 1), "unsupported sound format (2, 16 bit)" },
        { "12-bit", Wave(Ramp, 1, 16, 1).Select((b, i) => i == 34 ? (byte)12 : b).ToArray(), "unsupported sound format (1, 12 bit)" },
        { "no samples", Wave(Array.Empty<float>(), 1, 16, 1), "no sound data" },
        { "no data chunk", Wave(Ramp, 1, 16, 1)[..36], "no sound data" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFiles_GiveAReasonAndNoClip(string name, byte[] bytes, string expected)
    {
        var clip = WaveDecoder.Decode(name, bytes, out var error);
        Assert.Null(clip);
        Assert.Equal(expected, error);
    }
}
