/*
 * Encodes a picture by asking a callback for each pixel, top row first, and compressing the rows
 * into a single zlib stream. FromPixels then frames that stream with Chunk between the header and
 * end chunks; Solid is the same path with a constant callback.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Tovrin.ContentBuilder.Packages;

/// <summary>Writes plain RGBA pictures as PNG: placeholder icons for demo content and fixtures.</summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, uint rgba) => FromPixels(width, height, (_, _) => rgba);

    /// <summary>A picture whose pixel (x, y), y from the top, is <paramref name="rgba"/>(x, y) as 0xRRGGBBAA.</summary>
    public static byte[] FromPixels(int width, int height, Func<int, int, uint> rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        // Each row starts with a filter byte. It stays 0 (no filter) because pixels are written
        // from index 1 on, which also lets one buffer serve all rows.
        var row = new byte[1 + width * 4];
        using var pixels = new MemoryStream();
        // This must be disposed before the pixels are read: closing it writes the last compressed
        // data and the zlib checksum.
        using (var z = new ZLibStream(pixels, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    // Big-endian order puts red first: 0x2B3A67FF becomes 2B 3A 67 FF.
                    BinaryPrimitives.WriteUInt32BigEndian(row.AsSpan(1 + x * 4), rgba(x, y));
                }

                z.Write(row);
            }
        }

        // Bytes 10 to 12 stay zero: deflate, standard filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA

        using var png = new MemoryStream();
        png.Write(Signature);
        Chunk(png, "IHDR"u8, header);
        Chunk(png, "IDAT"u8, pixels.ToArray());
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length.
        var crc = new Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
