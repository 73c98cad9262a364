/*
 * Reads and writes protobuf primitives over a caller's span, with the position passed by reference
 * and moved past whatever was read. A caller loops over ReadTag, then reads the value its wire
 * type calls for or passes that type to Skip. Varints underlie tags and lengths alike, so most
 * truncation surfaces in ReadVarint.
 */
using System.Buffers.Binary;

namespace Tovrin.Net;

/// <summary>
/// The protobuf wire format read by hand, for the few records read without the general decoder (recordings, and fight
/// reports and position updates into reused records). Every read checks the bytes left; what does not parse throws
/// <see cref="InvalidDataException"/> naming <c>what</c> was being read.
/// </summary>
internal static class WireFormat
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int LengthDelimited = 2;
    public const int Fixed32 = 5;

    public static (int Field, int Wire) ReadTag(ReadOnlySpan<byte> bytes, ref int pos, string what)
    {
        var tag = ReadVarint(bytes, ref pos, what);
        // The low three bits are the wire type and the rest the field number: 0x1A (26) gives
        // field 3, wire type 2.
        var field = tag >> 3;
        if (field is 0 or > int.MaxValue)
        {
            throw new InvalidDataException(what + ": a field numbered " + field);
        }

        return ((int)field, (int)(tag & 7));
    }

    public static ReadOnlySpan<byte> ReadLengthDelimited(ReadOnlySpan<byte> bytes, ref int pos, string what)
    {
        var length = ReadVarint(bytes, ref pos, what);
        // Compared as ulong before the cast, so a huge length cannot turn negative; past this
        // check it fits an int.
        if (length > (ulong)(bytes.Length - pos))
        {
            throw new InvalidDataException($"{what}: {length} bytes announced, {bytes.Length - pos} left");
        }

        // The result is a view into the caller's bytes, not a copy.
        var slice = bytes.Slice(pos, (int)length);
        pos += (int)length;
        return slice;
    }

    public static void Skip(ReadOnlySpan<byte> bytes, ref int pos, int wire, string what)
    {
        switch (wire)
        {
            case Varint:
                ReadVarint(bytes, ref pos, what);
                break;
            // A fixed field with too few bytes left fails its guard and falls to default, throwing
            // just like an unknown wire type.
            case Fixed64 when bytes.Length - pos >= 8:
                pos += 8;
                break;
            case Fixed32 when bytes.Length - pos >= 4:
                pos += 4;
                break;
            case LengthDelimited:
                ReadLengthDelimited(bytes, ref pos, what);
                break;
            default:
                throw new InvalidDataException(what + ": a field of wire type " + wire + " that cannot be read");
        }
    }

    /// <summary>A fixed32 field's value as a float (little-endian).</summary>
    public static float ReadFloat(ReadOnlySpan<byte> bytes, ref int pos, string what)
    {
        if (bytes.Length - pos < 4)
        {
            throw new InvalidDataException(what + ": a float cut short");
        }

        var value = BinaryPrimitives.ReadSingleLittleEndian(bytes[pos..]);
        pos += 4;
        return value;
    }

    public static ulong ReadVarint(ReadOnlySpan<byte> bytes, ref int pos, string what)
    {
        ulong value = 0;
        // Seven bits per byte, lowest group first, ten bytes at most: 0xAC 0x02 gives 44 + (2 <<
        // 7) = 300.
        for (var shift = 0; shift < 64; shift += 7)
        {
            if (pos >= bytes.Length)
            {
                throw new InvalidDataException(what + " is cut short");
            }

            var b = bytes[pos++];
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return value;
            }
        }

        throw new InvalidDataException(what + ": a number longer than ten bytes");
    }

    /// <summary>
    /// Returns the bytes written, one to ten; the span must have room for VarintLength(value). 300
    /// becomes 0xAC 0x02.
    /// </summary>
    public static int WriteVarint(Span<byte> into, ulong value)
    {
        var n = 0;
        while (value >= 0x80)
        {
            into[n++] = (byte)(value | 0x80);
            value >>= 7;
        }

        into[n++] = (byte)value;
        return n;
    }

    public static int VarintLength(ulong value)
    {
        // Starts at one because zero still takes a byte; 127 needs one, 128 needs two.
        var n = 1;
        while (value >= 0x80)
        {
            value >>= 7;
            n++;
        }

        return n;
    }
}
