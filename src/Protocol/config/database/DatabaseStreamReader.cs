using System.Buffers.Binary;

namespace Tovrin.Common.Config;

/// <summary>
/// Little-endian integer reads for the config database files. Reads go through one shared 4-byte buffer,
/// which is why the readers are main-thread only.
/// </summary>
public static class DatabaseStreamReader
{
    public static ushort ReadUShortVal(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[2];
        ReadExactly(stream, bytes);
        return BinaryPrimitives.ReadUInt16LittleEndian(bytes);
    }

    public static int ReadIntVal(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[4];
        ReadExactly(stream, bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public static uint ReadUIntVal(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[4];
        ReadExactly(stream, bytes);
        return BinaryPrimitives.ReadUInt32LittleEndian(bytes);
    }

    public static byte ReadByteVal(Stream stream)
    {
        Span<byte> bytes = stackalloc byte[1];
        ReadExactly(stream, bytes);
        return bytes[0];
    }

    /// <summary>Fills <paramref name="target"/> exactly; a short file is an error, never a silent zero.</summary>
    public static void ReadExactly(Stream stream, Span<byte> target)
    {
        try
        {
            stream.ReadExactly(target);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException(
                $"config database truncated: wanted {target.Length} bytes at {stream.Position}");
        }
    }

    /// <summary>Bytes left between the stream's position and its end; 0 for unseekable streams.</summary>
    public static long Remaining(Stream stream) => stream.CanSeek ? Math.Max(0, stream.Length - stream.Position) : 0;
}
