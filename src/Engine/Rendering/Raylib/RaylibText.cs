using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Text drawing with a TrueType font through raylib. raylib bakes a font into an atlas of chosen codepoints, and a
/// CJK font has tens of thousands, so atlases hold exactly the glyphs the drawn texts needed so far (one shared
/// <see cref="GlyphSet"/>) and are rebuilt, per size, when a text brings a new glyph. Sizes are rounded up to a few
/// steps so that every size of text does not bake an atlas of its own. Needs the window's GL context.
/// </summary>
internal sealed class RaylibText : IDisposable
{
    private static readonly int[] s_sizeSteps = [16, 24, 32, 48, 64, 96, 128];

    private readonly byte[]? m_fontData;
    private readonly GlyphSet m_glyphs = new();
    private readonly Dictionary<int, (Font Font, int Version)> m_fonts = [];
    private bool m_failed;

    /// <summary>Reads the font file once; without one (or when it cannot be read) texts draw in raylib's own Latin font.</summary>
    public RaylibText(string? fontPath)
    {
        if (fontPath == null)
        {
            Log.Warning($"No CJK font found (install fonts-droid-fallback or set {FontLocator.EnvironmentVariable}); Chinese text will not show");
            return;
        }

        try
        {
            m_fontData = File.ReadAllBytes(fontPath);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error($"Could not read the font {fontPath}: {e.Message}");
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
        foreach (var step in s_sizeSteps)
        {
            if (fontSize <= step)
            {
                return step;
            }
        }

        return s_sizeSteps[^1];
    }

    private Font FontFor(string text, float fontSize)
    {
        if (m_fontData == null || m_failed)
        {
            return GetFontDefault();
        }

        m_glyphs.Add(text);
        var step = SizeStep(fontSize);
        if (m_fonts.TryGetValue(step, out var cached) && cached.Version == m_glyphs.Version)
        {
            return cached.Font;
        }

        var codepoints = m_glyphs.ToArray();
        var font = LoadFontFromMemory(".ttf", m_fontData, step, codepoints, codepoints.Length);
        if (!IsFontValid(font))
        {
            // A font raylib cannot bake will not bake next time either: stop trying and keep drawing something.
            Log.Error("Could not build a font atlas from the CJK font; texts fall back to the built-in font");
            m_failed = true;
            return GetFontDefault();
        }

        SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (m_fonts.TryGetValue(step, out var old))
        {
            UnloadFont(old.Font);
        }

        m_fonts[step] = (font, m_glyphs.Version);
        return font;
    }
}
