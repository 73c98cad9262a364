/*
 * Stores and loads fixed-width integers in a caller's buffer; each write returns the offset just
 * past its bytes, to be passed to the next write.
 */
using System.Buffers.Binary;

namespace Tovrin.Net;

/// <summary>Header integers in the protocol's byte order (little-endian: nothing selects the other order).</summary>
public static class MessageUtils
{
    public const bool DATA_BIG_ENDIAN = false;

    public static int writeByteToBuffer(byte[] buf, byte value, int offset)
    {
        buf[offset] = value;
        return offset + 1;
    }

    public static int writeUshortToBuffer(byte[] buf, ushort value, int offset)
    {
        // 0x0102 at offset 4 becomes 02 01, and 6 is returned.
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(offset, 2), value);
        return offset + 2;
    }

    public static int writeIntToBuffer(byte[] buf, int value, int offset)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(offset, 4), value);
        return offset + 4;
    }

    /// <summary>
    /// Throws unless four bytes remain at the offset, which the caller advances itself.
    /// </summary>
    public static int readInt32FromBuffer(byte[] buffer, int offset) =>
        BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset, 4));
}
