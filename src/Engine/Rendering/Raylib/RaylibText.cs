using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Text drawing with TrueType fonts through raylib. raylib bakes a font into an atlas of chosen codepoints, and a
/// CJK font has tens of thousands, so atlases hold exactly the glyphs the drawn texts needed so far (one shared
/// <see cref="GlyphSet"/>) and are rebuilt, per size, when a text brings a new glyph. Each glyph comes from the
/// first font of the stack whose character map has it. Sizes are rounded up to a few steps so that every size of
/// text does not bake an atlas of its own. Needs the window's GL context.
/// </summary>
internal sealed class RaylibText : IDisposable
{
    /// <summary>A font file larger than this is not a font we want in memory.</summary>
    private const long MaxFontBytes = 64L << 20;

    private const int GlyphPadding = 2;

    private static ReadOnlySpan<int> SizeSteps => [16, 24, 32, 48, 64, 96];

    private readonly List<Face> m_faces = [];
    private readonly GlyphSet m_glyphs = new();
    private readonly Dictionary<int, (Font Font, int Version)> m_fonts = [];

    /// <summary>Reads the fonts once; without any, texts draw in raylib's own Latin font.</summary>
    public RaylibText(IReadOnlyList<string> fontPaths)
    {
        foreach (var path in fontPaths)
        {
            try
            {
                if (new FileInfo(path).Length > MaxFontBytes)
                {
                    Log.Error($"The font {path} is larger than {MaxFontBytes} bytes; not used");
                    continue;
                }

                var data = File.ReadAllBytes(path);
                var map = TrueTypeCharacterMap.Read(data);
                if (map == null)
                {
                    Log.Error($"The font {path} has no readable Unicode character map; not used");
                    continue;
                }

                m_faces.Add(new Face(path, data, map));
            }
            catch (Exception e) when (AtomicFile.IsIoFailure(e))
            {
                Log.Error($"Could not read the font {path}: {e.Message}");
            }
        }

        if (m_faces.Count == 0)
        {
            Log.Warning($"No usable font found (install fonts-dejavu-core and fonts-droid-fallback or set {FontLocator.EnvironmentVariable}); only Latin text will show");
        }
    }

    public void Draw(string text, Vector2 position, float fontSize, Color color)
    {
        var font = FontFor(text, fontSize);
        SetTextLineSpacing((int)MathF.Ceiling(fontSize));
        DrawTextEx(font, text, position, fontSize, 0f, RaylibColors.From(color));
    }

    public Vector2 Measure(string text, float fontSize)
    {
        var font = FontFor(text, fontSize);
        SetTextLineSpacing((int)MathF.Ceiling(fontSize));
        return MeasureTextEx(font, text, fontSize, 0f);
    }

    public void Dispose()
    {
        foreach (var (font, _) in m_fonts.Values)
        {
            UnloadFont(font);
        }

        m_fonts.Clear();
    }

    internal static int SizeStep(float fontSize)
    {
        foreach (var step in SizeSteps)
        {
            if (fontSize <= step)
            {
                return step;
            }
        }

        // Larger text is drawn scaled up from the largest atlas: it keeps the atlas size bounded.
        return SizeSteps[^1];
    }

    /// <summary>The glyph atlases baked so far (four bytes a texel) and their glyph tables.</summary>
    public long AtlasBytes()
    {
        long bytes = 0;
        foreach (var (font, _) in m_fonts.Values)
        {
            bytes += ((long)font.Texture.Width * font.Texture.Height * 4) + ((long)font.GlyphCount * 64);
        }

        return bytes;
    }

    private Font FontFor(string text, float fontSize)
    {
        if (m_faces.Count == 0)
        {
            return GetFontDefault();
        }

        m_glyphs.Add(text);
        var step = SizeStep(fontSize);
        if (m_fonts.TryGetValue(step, out var cached) && cached.Version == m_glyphs.Version)
        {
            return cached.Font;
        }

        var font = Bake(m_glyphs.ToArray(), step);
        if (m_fonts.TryGetValue(step, out var old))
        {
            UnloadFont(old.Font);
        }

        m_fonts[step] = (font, m_glyphs.Version);
        return font;
    }

    /// <summary>
    /// Bakes one atlas from several fonts: raylib renders each font's share of the glyphs, and the atlas is laid out
    /// here (raylib's own packer guesses the atlas size and drops glyphs when the guess is short). Every buffer the
    /// font keeps comes from raylib's allocator, so <c>UnloadFont</c> releases it.
    /// </summary>
    private unsafe Font Bake(int[] codepoints, int size)
    {
        var shares = new List<int>[m_faces.Count];
        for (var f = 0; f < shares.Length; f++)
        {
            shares[f] = [];
        }

        foreach (var cp in codepoints)
        {
            // A codepoint no font has is left out: raylib then draws its fallback glyph.
            var face = m_faces.FindIndex(f => f.Map.Contains(cp));
            if (face >= 0)
            {
                shares[face].Add(cp);
            }
        }

        var total = shares.Sum(s => s.Count);
        var glyphs = (GlyphInfo*)MemAlloc((uint)(Math.Max(total, 1) * sizeof(GlyphInfo)));
        var count = 0;
        for (var f = 0; f < shares.Length; f++)
        {
            if (shares[f].Count == 0)
            {
                continue;
            }

            var share = shares[f].ToArray();
            GlyphInfo* rendered;
            fixed (byte* data = m_faces[f].Data)
            fixed (int* cps = share)
            {
                rendered = LoadFontData(data, m_faces[f].Data.Length, size, cps, share.Length, FontType.Default);
            }

            if (rendered == null)
            {
                Log.Error($"raylib could not render glyphs from {m_faces[f].Path}");
                continue;
            }

            // The glyph images move into the combined array; only the old array itself is freed.
            for (var i = 0; i < share.Length; i++)
            {
                glyphs[count++] = rendered[i];
            }

            MemFree(rendered);
        }

        var sizes = new (int Width, int Height)[count];
        for (var i = 0; i < count; i++)
        {
            if (glyphs[i].Image.Data != null && glyphs[i].Image.Format != PixelFormat.UncompressedGrayscale)
            {
                ImageFormat(&glyphs[i].Image, PixelFormat.UncompressedGrayscale);
            }

            sizes[i] = glyphs[i].Image.Data == null ? (0, 0) : (glyphs[i].Image.Width, glyphs[i].Image.Height);
        }

        var layout = GlyphAtlasLayout.Place(sizes, GlyphPadding);
        var recs = (Rectangle*)MemAlloc((uint)(Math.Max(count, 1) * sizeof(Rectangle)));
        var pixels = (byte*)MemAlloc((uint)(layout.Width * layout.Height * 2));
        // Grey-alpha texels: white everywhere, coverage in the alpha, so filtered edges do not darken.
        for (var p = 0; p < layout.Width * layout.Height; p++)
        {
            pixels[2 * p] = 255;
        }

        for (var i = 0; i < count; i++)
        {
            var (x, y) = layout.Positions[i];
            var (w, h) = sizes[i];
            recs[i] = new Rectangle(x, y, w, h);
            var src = (byte*)glyphs[i].Image.Data;
            for (var row = 0; row < h; row++)
            {
                var dst = pixels + ((((y + row) * layout.Width) + x) * 2) + 1;
                for (var col = 0; col < w; col++)
                {
                    dst[2 * col] = src[(row * w) + col];
                }
            }
        }

        var atlas = new Image
        {
            Data = pixels,
            Width = layout.Width,
            Height = layout.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedGrayAlpha,
        };
        var texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = size,
            GlyphCount = count,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private sealed record Face(string Path, byte[] Data, TrueTypeCharacterMap Map);
}
