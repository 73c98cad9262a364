/*
 * Checks which characters TrueTypeCharacterMap reports for installed fonts, for a small font built
 * in memory and for damaged variants of it. FontWithFormat4 writes just enough of the file format
 * for the reader to find one character table, and WithU32 then overwrites single fields to break
 * it.
 */
using System.Buffers.Binary;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

public sealed class TrueTypeCharacterMapTests
{
    [Fact]
    public void The_installed_fonts_cover_their_scripts()
    {
        var stack = FontLocator.FindFontStack();
        // The order matters: the latin font comes first and the CJK font second, and both must be
        // installed.
        Assert.Equal(2, stack.Count);
        var latin = TrueTypeCharacterMap.Read(File.ReadAllBytes(stack[0]));
        var cjk = TrueTypeCharacterMap.Read(File.ReadAllBytes(stack[1]));

        Assert.NotNull(latin);
        Assert.NotNull(cjk);
        Assert.True(latin.Contains('T') && latin.Contains('é') && !latin.Contains('欢'));
        Assert.True(cjk.Contains('欢') && cjk.Contains('，') && !cjk.Contains('T'));
    }

    [Fact]
    public void Format_4_segments_are_read_merged_and_searched()
    {
        var map = TrueTypeCharacterMap.Read(FontWithFormat4((0x41, 0x5A), (0x5B, 0x60), (0x4E00, 0x4E05), (0xFFFF, 0xFFFF)));

        Assert.NotNull(map);
        // The first two segments meet at 0x5A and 0x5B and merge into one range, 0x41 to 0x60. The
        // closing 0xFFFF segment adds no range.
        Assert.Equal(2, map.RangeCount);
        Assert.True(map.Contains(0x41) && map.Contains(0x60) && map.Contains(0x4E05));
        Assert.False(map.Contains(0x40) || map.Contains(0x61) || map.Contains(0x4E06) || map.Contains(0xFFFF));
    }

    /// <summary>
    /// The offsets follow the layout of FontWithFormat4: 12 is the table's tag, 12 + 8 its offset
    /// field, and 28 + 4 + 4 the subtable's offset field. Cutting at 40 bytes keeps the cmap header
    /// but drops the whole subtable.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "empty", [] },
        { "header only", new byte[12] },
        { "truncated table", FontWithFormat4((0x41, 0x5A))[..40] },
        { "table offset past the end", WithU32(FontWithFormat4((0x41, 0x5A)), 12 + 8, 1_000_000) },
        { "subtable offset past the end", WithU32(FontWithFormat4((0x41, 0x5A)), 28 + 4 + 4, 1_000_000) },
        { "no cmap", WithU32(FontWithFormat4((0x41, 0x5A)), 12, 0x676C7966) },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_gives_no_map(string damage, byte[] font)
    {
        _ = damage;
        Assert.Null(TrueTypeCharacterMap.Read(font));
    }

    /// <summary>A font file with one table, "cmap", holding one Windows Unicode subtable of format 4.</summary>
    private static byte[] FontWithFormat4(params (int Start, int End)[] segments)
    {
        var n = segments.Length;
        // A 14-byte header, 2 bytes of padding and four arrays of n 16-bit values. One segment
        // gives 24 bytes, and so a file of 28 + 12 + 24 = 64.
        var subtableLength = 16 + (8 * n);
        // 28 is the 12-byte file header plus one 16-byte table record; 12 is the 4-byte cmap
        // header plus one 8-byte subtable record. Fields not written below stay zero.
        var bytes = new byte[28 + 12 + subtableLength];
        var s = bytes.AsSpan();
        BinaryPrimitives.WriteUInt16BigEndian(s[4..], 1);
        "cmap"u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32BigEndian(s[20..], 28);
        BinaryPrimitives.WriteUInt32BigEndian(s[24..], (uint)(12 + subtableLength));
        var cmap = s[28..];
        BinaryPrimitives.WriteUInt16BigEndian(cmap[2..], 1);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[4..], 3);
        BinaryPrimitives.WriteUInt16BigEndian(cmap[6..], 1);
        BinaryPrimitives.WriteUInt32BigEndian(cmap[8..], 12);
        var table = cmap[12..];
        BinaryPrimitives.WriteUInt16BigEndian(table, 4);
        // The format stores twice the number of segments here.
        BinaryPrimitives.WriteUInt16BigEndian(table[6..], (ushort)(2 * n));
        for (var i = 0; i < n; i++)
        {
            // The ends come first as one array, then the 2 bytes of padding, then the starts: with
            // one segment the end is at 14 and the start at 18.
            BinaryPrimitives.WriteUInt16BigEndian(table[(14 + (2 * i))..], (ushort)segments[i].End);
            BinaryPrimitives.WriteUInt16BigEndian(table[(16 + (2 * n) + (2 * i))..], (ushort)segments[i].Start);
        }

        return bytes;
    }

    /// <summary>
    /// Changes the given array in place and returns the same one, so each caller passes a freshly
    /// built font.
    /// </summary>
    private static byte[] WithU32(byte[] bytes, int offset, uint value)
    {
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(offset), value);
        return bytes;
    }
}
