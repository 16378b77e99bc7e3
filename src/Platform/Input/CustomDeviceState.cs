using System.Buffers.Binary;

namespace Kerbly.Platform.Input;

/// <summary>
/// The state record of a <see cref="CustomDevice"/>, 4 bytes little-endian: buttons (unsigned 16-bit, bit 0
/// "firstButton", bit 1 "secondButton", bit 2 "thirdButton") at offset 0, the stick's x and y bytes at 2 and 3
/// (127 is the centre).
/// </summary>
public struct CustomDeviceState
{
    public const int SizeInBytes = 4;
    public const byte Centre = 127;

    /// <summary>The record's format code.</summary>
    public static string format => "CUST";

    public ushort buttons;
    public byte x;
    public byte y;

    public static CustomDeviceState Default => new() { x = Centre, y = Centre };

    public readonly void WriteTo(Span<byte> record)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(record, buttons);
        record[2] = x;
        record[3] = y;
    }

    public readonly byte[] ToBytes()
    {
        var b = new byte[SizeInBytes];
        WriteTo(b);
        return b;
    }

    public static CustomDeviceState Read(ReadOnlySpan<byte> record) => new()
    {
        buttons = BinaryPrimitives.ReadUInt16LittleEndian(record),
        x = record[2],
        y = record[3],
    };
}
