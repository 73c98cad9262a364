namespace Tovrin.Engine;

/// <summary>
/// Which codepoints a TrueType font has glyphs for, read from its "cmap" table (the Unicode subtables of format 4
/// and 12). Text drawing uses it to take each glyph from the first font of a stack that has it. Every offset is
/// checked against the file, so a damaged font gives null rather than an exception.
/// </summary>
internal sealed class TrueTypeCharacterMap
{
    // Sorted, non-overlapping inclusive ranges.
    private readonly (int Start, int End)[] m_ranges;

    private TrueTypeCharacterMap((int Start, int End)[] ranges) => m_ranges = ranges;

    public int RangeCount => m_ranges.Length;

    public bool Contains(int codepoint)
    {
        int lo = 0, hi = m_ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var (start, end) = m_ranges[mid];
            if (codepoint < start)
            {
                hi = mid - 1;
            }
            else if (codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The font's Unicode map, or null when the file has none or is not a readable TrueType font.</summary>
    public static TrueTypeCharacterMap? Read(ReadOnlySpan<byte> font)
    {
        try
        {
            var cmap = TrueTypeBytes.FindTable(font, "cmap"u8);
            if (cmap < 0)
            {
                return null;
            }

            var count = TrueTypeBytes.U16(font, cmap + 2);
            int format4 = -1, format12 = -1;
            for (var i = 0; i < count; i++)
            {
                var record = cmap + 4 + (8 * i);
                var platform = TrueTypeBytes.U16(font, record);
                var encoding = TrueTypeBytes.U16(font, record + 2);
                var offset = cmap + (int)TrueTypeBytes.U32(font, record + 4);
                var unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode)
                {
                    continue;
                }

                var format = TrueTypeBytes.U16(font, offset);
                if (format == 12 && format12 < 0)
                {
                    format12 = offset;
                }
                else if (format == 4 && format4 < 0)
                {
                    format4 = offset;
                }
            }

            var ranges = format12 >= 0 ? ReadFormat12(font, format12) : format4 >= 0 ? ReadFormat4(font, format4) : null;
            return ranges == null ? null : new TrueTypeCharacterMap(Normalise(ranges));
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static List<(int, int)> ReadFormat4(ReadOnlySpan<byte> font, int table)
    {
        var segments = TrueTypeBytes.U16(font, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + (2 * segments) + 2;
        var ranges = new List<(int, int)>(segments);
        for (var i = 0; i < segments; i++)
        {
            int start = TrueTypeBytes.U16(font, starts + (2 * i)), end = TrueTypeBytes.U16(font, ends + (2 * i));
            // The closing segment 0xFFFF..0xFFFF maps nothing.
            if (start <= end && start != 0xFFFF)
            {
                ranges.Add((start, end));
            }
        }

        return ranges;
    }

    private static List<(int, int)> ReadFormat12(ReadOnlySpan<byte> font, int table)
    {
        var groups = TrueTypeBytes.U32(font, table + 12);
        // Each group takes 12 bytes: a count the file cannot hold is damage, not a reason to allocate.
        if (groups > (uint)(font.Length - table) / 12)
        {
            throw new ArgumentOutOfRangeException(nameof(font));
        }

        var ranges = new List<(int, int)>((int)groups);
        for (var i = 0; i < (int)groups; i++)
        {
            var group = table + 16 + (12 * i);
            uint start = TrueTypeBytes.U32(font, group), end = TrueTypeBytes.U32(font, group + 4);
            if (start <= end && end <= 0x10FFFF)
            {
                ranges.Add(((int)start, (int)end));
            }
        }

        return ranges;
    }

    private static (int Start, int End)[] Normalise(List<(int Start, int End)> ranges)
    {
        ranges.Sort();
        var merged = new List<(int Start, int End)>(ranges.Count);
        foreach (var r in ranges)
        {
            if (merged.Count > 0 && r.Start <= merged[^1].End + 1)
            {
                merged[^1] = (merged[^1].Start, Math.Max(merged[^1].End, r.End));
            }
            else
            {
                merged.Add(r);
            }
        }

        return [.. merged];
    }
}
