/*
 * Encodes a number as a protobuf varint, lowest seven bits first: 300 becomes AC 02, and 0 one
 * zero byte.
 */
namespace Tovrin.Tests.Config.Records;

/// <summary>Hand-built protobuf bytes for the wire tests.</summary>
internal static class WireBytes
{
    public static byte[] Varint(ulong value)
    {
        var bytes = new List<byte>();
        while (value >= 0x80)
        {
            // The cast keeps the low eight bits; the set top bit says that more bytes follow.
            bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }

        bytes.Add((byte)value);
        return [.. bytes];
    }
}
