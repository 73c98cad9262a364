using System.Buffers.Binary;

namespace Tovrin.Common.Config;

/// <summary>
/// Little-endian integer reads for the config database files. Reads go through one shared 4-byte buffer,
/// which is why the readers are main-thread only.
/// </summary>
public static class DatabaseStreamReader
{
    private static readonly byte[] readBuffer = new byte[4];

    public static ushort ReadUShortVal(Stream stream)
    {
        Fill(stream, 2);
        return BinaryPrimitives.ReadUInt16LittleEndian(readBuffer);
    }

    public static int ReadIntVal(Stream stream)
    {
        Fill(stream, 4);
        return BinaryPrimitives.ReadInt32LittleEndian(readBuffer);
    }

    public static uint ReadUIntVal(Stream stream)
    {
        Fill(stream, 4);
        return BinaryPrimitives.ReadUInt32LittleEndian(readBuffer);
    }

    public static byte ReadByteVal(Stream stream)
    {
        Fill(stream, 1);
        return readBuffer[0];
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

    private static void Fill(Stream stream, int count) => ReadExactly(stream, readBuffer.AsSpan(0, count));
}
