/*
 * Parses the font once in Read, which locates the tables and picks one character map; later
 * queries read straight from the kept bytes at those offsets. A codepoint goes through GlyphIndex,
 * and the resulting index goes to AdvanceWidth and TryGetBox, whose font units ScaleForPixelHeight
 * helps turn into pixels. The reads go through TrueTypeBytes, whose ArgumentOutOfRangeException
 * signals damage: Read turns it into null, the lookups into 0 or false.
 */
using System.Buffers.Binary;

namespace Tovrin.Engine;

/// <summary>
/// The layout metrics of a TrueType font, read from its tables: glyph indices by codepoint (cmap formats 4 and 12),
/// advance widths (hmtx), glyph boxes (glyf through loca) and the vertical metrics (hhea). Text layout runs on these
/// without a window; the renderer rasterises the same glyphs at the same boxes. Every read is checked against the
/// file, so a damaged font gives null at load or an empty glyph, never an exception during layout.
/// </summary>
internal sealed class TrueTypeMetrics
{
    /// <summary>
    /// The caller's array, not a copy: the offsets below are positions in it, so its contents must
    /// not change after Read.
    /// </summary>
    private readonly byte[] m_data;
    private readonly int m_loca;
    private readonly int m_glyf;
    private readonly int m_hmtx;
    /// <summary>
    /// Number of full 4-byte entries in hmtx; it can be smaller than GlyphCount, see AdvanceWidth.
    /// </summary>
    private readonly int m_numberOfHMetrics;
    /// <summary>
    /// True when loca holds 4-byte offsets, false when it holds 2-byte offsets stored halved.
    /// </summary>
    private readonly bool m_longLoca;
    private readonly int m_cmapTable;
    /// <summary>
    /// Either 4 or 12, since Read refuses a font without such a table; it selects the lookup in
    /// GlyphIndex.
    /// </summary>
    private readonly int m_cmapFormat;

    private TrueTypeMetrics(byte[] data, int loca, int glyf, int hmtx, int numberOfHMetrics, bool longLoca, int cmapTable, int cmapFormat)
    {
        m_data = data;
        m_loca = loca;
        m_glyf = glyf;
        m_hmtx = hmtx;
        m_numberOfHMetrics = numberOfHMetrics;
        m_longLoca = longLoca;
        m_cmapTable = cmapTable;
        m_cmapFormat = cmapFormat;
    }

    public int UnitsPerEm { get; private init; }

    public int Ascender { get; private init; }

    /// <summary>Below the baseline: negative in the file's convention.</summary>
    public int Descender { get; private init; }

    public int LineGap { get; private init; }

    public int GlyphCount { get; private init; }

    /// <summary>The font's bytes (the renderer rasterises from them).</summary>
    public byte[] Data => m_data;

    /// <summary>Pixels per font unit for a text of <paramref name="pixelHeight"/> from ascender to descender.</summary>
    public float ScaleForPixelHeight(float pixelHeight)
    {
        // Descender is normally negative, so subtracting it adds the depth: 800 - (-200) = 1000
        // units, and 20 pixels give a scale of 0.02. A height of zero or less yields 0 instead of
        // a division by zero.
        int height = Ascender - Descender;
        return height > 0 ? pixelHeight / height : 0f;
    }

    public static TrueTypeMetrics? Read(byte[] data)
    {
        try
        {
            int head = TrueTypeBytes.FindTable(data, "head"u8), hhea = TrueTypeBytes.FindTable(data, "hhea"u8), maxp = TrueTypeBytes.FindTable(data, "maxp"u8);
            int hmtx = TrueTypeBytes.FindTable(data, "hmtx"u8), loca = TrueTypeBytes.FindTable(data, "loca"u8), glyf = TrueTypeBytes.FindTable(data, "glyf"u8);
            int cmap = TrueTypeBytes.FindTable(data, "cmap"u8);
            if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || loca < 0 || glyf < 0 || cmap < 0)
            {
                return null;
            }

            int format = 0, table = -1;
            int count = TrueTypeBytes.U16(data, cmap + 2);
            for (int i = 0; i < count; i++)
            {
                int record = cmap + 4 + (8 * i);
                int platform = TrueTypeBytes.U16(data, record), encoding = TrueTypeBytes.U16(data, record + 2);
                int offset = (int)TrueTypeBytes.U32(data, record + 4);
                // An offset too large for an int turns negative in the cast. Skipping a subtable
                // that starts outside the file, rather than letting the read throw, leaves the
                // font's other subtables usable.
                if (offset < 0 || cmap + offset >= data.Length)
                {
                    continue;
                }

                int sub = cmap + offset;
                int subFormat = TrueTypeBytes.U16(data, sub);
                // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
                // plane and 10 the full range. Other maps are keyed by different character codes,
                // so a codepoint would find wrong glyphs in them.
                bool unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
                if (!unicode)
                {
                    continue;
                }

                // The full-range table wins over the basic-plane one.
                if (subFormat == 12 || (subFormat == 4 && format != 12))
                {
                    // Among subtables of the same format the last one wins; a format 4 table never
                    // replaces a format 12 one.
                    format = subFormat;
                    table = sub;
                }
            }

            if (table < 0)
            {
                return null;
            }

            int units = TrueTypeBytes.U16(data, head + 18);
            // The metric count sits in the last field of hhea, and the value at head + 50 gives
            // the loca entry size. A units value of 0 becomes 1000, so UnitsPerEm is never 0.
            return new TrueTypeMetrics(data, loca, glyf, hmtx, TrueTypeBytes.U16(data, hhea + 34), TrueTypeBytes.I16(data, head + 50) != 0, table, format)
            {
                UnitsPerEm = units == 0 ? 1000 : units,
                Ascender = TrueTypeBytes.I16(data, hhea + 4),
                Descender = TrueTypeBytes.I16(data, hhea + 6),
                LineGap = TrueTypeBytes.I16(data, hhea + 8),
                GlyphCount = TrueTypeBytes.U16(data, maxp + 4),
            };
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The glyph for a codepoint, 0 when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        try
        {
            return m_cmapFormat == 12 ? Format12(codepoint) : Format4(codepoint);
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    public int AdvanceWidth(int glyph)
    {
        try
        {
            if (m_numberOfHMetrics <= 0)
            {
                return 0;
            }

            // Glyphs past the last full entry share its advance, as in monospaced fonts: with 3
            // entries, glyph 10 reads entry 2.
            int index = Math.Min(glyph, m_numberOfHMetrics - 1);
            return TrueTypeBytes.U16(m_data, m_hmtx + (4 * index));
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    /// <summary>The glyph's box in font units (y up); false for an empty glyph (a space) or a damaged entry.</summary>
    public bool TryGetBox(int glyph, out int xMin, out int yMin, out int xMax, out int yMax)
    {
        xMin = yMin = xMax = yMax = 0;
        try
        {
            // loca has one entry more than there are glyphs, so reading entry glyph + 1 below is
            // valid for the last glyph too.
            if (glyph < 0 || glyph >= GlyphCount)
            {
                return false;
            }

            long start, end;
            if (m_longLoca)
            {
                start = TrueTypeBytes.U32(m_data, m_loca + (4 * glyph));
                end = TrueTypeBytes.U32(m_data, m_loca + (4 * (glyph + 1)));
            }
            else
            {
                // Short entries store half the offset: 50 means byte 100.
                start = TrueTypeBytes.U16(m_data, m_loca + (2 * glyph)) * 2L;
                end = TrueTypeBytes.U16(m_data, m_loca + (2 * (glyph + 1))) * 2L;
            }

            // Equal offsets mean a glyph without an outline. The 10 bytes are the glyph header: a
            // contour count and four box values. The sum is computed as a long, so a huge start
            // cannot overflow, and passing this check makes the int cast below lossless.
            if (end <= start || m_glyf + start + 10 > m_data.Length)
            {
                return false;
            }

            int g = m_glyf + (int)start;
            xMin = TrueTypeBytes.I16(m_data, g + 2);
            yMin = TrueTypeBytes.I16(m_data, g + 4);
            xMax = TrueTypeBytes.I16(m_data, g + 6);
            yMax = TrueTypeBytes.I16(m_data, g + 8);
            return xMax >= xMin && yMax >= yMin;
        }
        catch (ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private int Format4(int codepoint)
    {
        // Format 4 has 16-bit codes only; without this check a larger codepoint could run past the
        // segments' range.
        if (codepoint > 0xFFFF || codepoint < 0)
        {
            return 0;
        }

        int t = m_cmapTable;
        int segments = TrueTypeBytes.U16(m_data, t + 6) / 2;
        // Four parallel arrays of 2-byte entries, with 2 padding bytes after the first. With 3
        // segments they begin at t + 14, t + 22, t + 28 and t + 34.
        int ends = t + 14, starts = ends + (2 * segments) + 2, deltas = starts + (2 * segments), ranges = deltas + (2 * segments);
        int lo = 0, hi = segments - 1;
        while (lo <= hi)
        {
            // The search relies on segments being sorted by end code and not overlapping.
            int mid = (lo + hi) >>> 1;
            int end = TrueTypeBytes.U16(m_data, ends + (2 * mid));
            if (end < codepoint)
            {
                lo = mid + 1;
                continue;
            }

            int start = TrueTypeBytes.U16(m_data, starts + (2 * mid));
            if (start > codepoint)
            {
                hi = mid - 1;
                continue;
            }

            int delta = TrueTypeBytes.I16(m_data, deltas + (2 * mid));
            int rangeAddress = ranges + (2 * mid);
            int rangeOffset = TrueTypeBytes.U16(m_data, rangeAddress);
            if (rangeOffset == 0)
            {
                // Glyph arithmetic is modulo 65536: codepoint 65 with delta -29 gives glyph 36,
                // and the mask wraps negative sums.
                return (codepoint + delta) & 0xFFFF;
            }

            // The range offset counts bytes from its own position in the array, not from the table
            // start, hence rangeAddress in the sum.
            int glyph = TrueTypeBytes.U16(m_data, rangeAddress + rangeOffset + (2 * (codepoint - start)));
            // A stored 0 means no glyph and must skip the delta, which would otherwise turn it
            // into some unrelated glyph.
            return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
        }

        return 0;
    }

    private int Format12(int codepoint)
    {
        int t = m_cmapTable;
        long groups = TrueTypeBytes.U32(m_data, t + 12);
        // A group takes 12 bytes, so a larger count cannot fit in the file; the bound also keeps
        // 12 * mid within an int.
        if (groups > (m_data.Length - t) / 12)
        {
            return 0;
        }

        long lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            long mid = (lo + hi) / 2;
            int g = t + 16 + (int)(12 * mid);
            uint start = TrueTypeBytes.U32(m_data, g), end = TrueTypeBytes.U32(m_data, g + 4);
            if ((uint)codepoint < start)
            {
                hi = mid - 1;
            }
            else if ((uint)codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                // Glyphs run consecutively within a group: if it starts at codepoint 0x4E00 with
                // glyph 500, then 0x4E05 gives 505.
                return (int)(TrueTypeBytes.U32(m_data, g + 8) + ((uint)codepoint - start));
            }
        }

        return 0;
    }
}

/// <summary>Big-endian reads from a font file, each checked against its length.</summary>
internal static class TrueTypeBytes
{
    /// <summary>The offset of a table by its tag, or -1 when the font has none.</summary>
    public static int FindTable(ReadOnlySpan<byte> font, ReadOnlySpan<byte> tag)
    {
        int tables = U16(font, 4);
        for (int i = 0; i < tables; i++)
        {
            // The table directory follows a 12-byte header, in 16-byte entries: tag, checksum,
            // offset, length.
            int entry = 12 + (16 * i);
            if (Slice(font, entry, 4).SequenceEqual(tag))
            {
                long offset = U32(font, entry + 8);
                // A table starting beyond the file counts as absent. Its length is not examined,
                // as later reads are checked one by one.
                return offset < font.Length ? (int)offset : -1;
            }
        }

        return -1;
    }

    public static ushort U16(ReadOnlySpan<byte> font, int offset) => BinaryPrimitives.ReadUInt16BigEndian(Slice(font, offset, 2));

    public static short I16(ReadOnlySpan<byte> font, int offset) => BinaryPrimitives.ReadInt16BigEndian(Slice(font, offset, 2));

    public static uint U32(ReadOnlySpan<byte> font, int offset) => BinaryPrimitives.ReadUInt32BigEndian(Slice(font, offset, 4));

    /// <summary>
    /// Subtracting from the file length, rather than adding to the offset, avoids overflow near the
    /// int maximum. In a file shorter than the read the limit is negative, so every offset is
    /// refused.
    /// </summary>
    private static ReadOnlySpan<byte> Slice(ReadOnlySpan<byte> font, int offset, int length) =>
        offset < 0 || offset > font.Length - length ? throw new ArgumentOutOfRangeException(nameof(font)) : font.Slice(offset, length);
}
