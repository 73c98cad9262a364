using System.Collections.Concurrent;

namespace Tovrin.Engine.UI;

/// <summary>
/// A stack of TrueType faces drawn as one font: each character comes from the first face that has it (Latin first,
/// then the CJK face), bold text from the bold faces when there are any. A character no face has draws as the
/// fallback "?". Glyphs are placed in one <see cref="GlyphAtlas"/> per font, at a few pixel sizes.
/// </summary>
public sealed class Font
{
    /// <summary>Pixel sizes glyphs are rasterised at; text of other sizes scales the next larger one.</summary>
    private static ReadOnlySpan<int> SizeSteps => [16, 24, 32, 48, 64, 96];

    private const int FallbackCodepoint = '?';

    private readonly FontFace[] m_faces;
    private readonly int[] m_regular;
    private readonly int[] m_bold;
    private readonly Dictionary<int, GlyphLookup> m_lookup = [];

    private Font(string name, FontFace[] faces, int[] regular, int[] bold)
    {
        Name = name;
        m_faces = faces;
        m_regular = regular;
        m_bold = bold;
        Atlas = new GlyphAtlas(this);
    }

    public string Name { get; }

    /// <summary>The atlas its glyphs are drawn from (the texture of its texts).</summary>
    public GlyphAtlas Atlas { get; }

    /// <summary>False when no face could be read: texts then lay out as empty boxes.</summary>
    public bool HasFaces => m_regular.Length > 0;

    public int FaceCount => m_faces.Length;

    /// <summary>The engine's default stack (the standard Latin and CJK fonts), read once.</summary>
    public static Font Default
    {
        get
        {
            var state = UiSystem.State;
            if (state.DefaultFont is null)
            {
                var stack = FontLocator.FindFontStack();
                var bold = FontLocator.Find(FontLocator.LatinBoldFontFileName, FontLocator.StandardFolders("/usr/share/fonts/truetype/dejavu"));
                state.DefaultFont = FromFiles("Default", stack, bold is null ? null : [bold, .. stack.Skip(1)]);
            }

            return state.DefaultFont;
        }
    }

    /// <summary>A font from font files in lookup order; files that cannot be read are logged and left out.</summary>
    public static Font FromFiles(string name, IReadOnlyList<string> regular, IReadOnlyList<string>? bold = null)
    {
        ArgumentNullException.ThrowIfNull(regular);
        var faces = new List<FontFace>();
        var regularIndices = Load(regular, faces);
        var boldIndices = bold is null ? [] : Load(bold, faces);
        if (regularIndices.Length == 0)
        {
            Log.Warning($"The font \"{name}\" has no readable face; its texts lay out as empty boxes");
        }

        return new Font(name, [.. faces], regularIndices, boldIndices);
    }

    /// <summary>A font from font file contents (packaged fonts, tests).</summary>
    public static Font FromData(string name, IReadOnlyList<byte[]> regular)
    {
        ArgumentNullException.ThrowIfNull(regular);
        var faces = new List<FontFace>();
        var indices = new List<int>();
        foreach (var data in regular)
        {
            if (FontFace.FromData($"{name}#{faces.Count}", data) is { } face)
            {
                indices.Add(faces.Count);
                faces.Add(face);
            }
        }

        return new Font(name, [.. faces], [.. indices], []);
    }

    /// <summary>True when some face has the character (so it does not draw as the fallback).</summary>
    public bool HasCharacter(int codepoint) => Lookup(codepoint, false).Found;

    /// <summary>The size step rasterised for text of this pixel size.</summary>
    internal static int SizeStep(float pixelSize)
    {
        foreach (int step in SizeSteps)
        {
            if (pixelSize <= step)
            {
                return step;
            }
        }

        return SizeSteps[^1];
    }

    internal FontFace Face(int index) => m_faces[index];

    /// <summary>Height above the baseline of a line of this pixel size.</summary>
    internal float Ascent(float pixelSize) => HasFaces ? m_faces[m_regular[0]].AscentFraction * pixelSize : 0.8f * pixelSize;

    internal float Descent(float pixelSize) => HasFaces ? m_faces[m_regular[0]].DescentFraction * pixelSize : 0.2f * pixelSize;

    internal float LineGap(float pixelSize) => HasFaces ? m_faces[m_regular[0]].GapFraction * pixelSize : 0f;

    /// <summary>Which face and glyph draw a character; the fallback "?" when no face has it.</summary>
    internal GlyphLookup Lookup(int codepoint, bool bold)
    {
        int key = bold ? codepoint | int.MinValue : codepoint;
        if (m_lookup.TryGetValue(key, out var found))
        {
            return found;
        }

        found = Find(codepoint, bold && m_bold.Length > 0 ? m_bold : m_regular);
        if (!found.Found && bold && m_bold.Length > 0)
        {
            // The bold faces may not cover every script: take the regular glyph drawn heavier.
            found = Find(codepoint, m_regular) with { FauxBold = true };
        }
        else if (bold && m_bold.Length == 0)
        {
            found = found with { FauxBold = true };
        }

        if (!found.Found && codepoint != FallbackCodepoint)
        {
            found = Lookup(FallbackCodepoint, bold) with { Found = false };
        }

        if (m_lookup.Count < 65536)
        {
            m_lookup[key] = found;
        }

        return found;
    }

    private GlyphLookup Find(int codepoint, int[] faces)
    {
        foreach (int f in faces)
        {
            var metrics = m_faces[f].Metrics;
            int glyph = metrics.GlyphIndex(codepoint);
            if (glyph > 0)
            {
                return new GlyphLookup(f, glyph, codepoint, metrics.AdvanceWidth(glyph) * m_faces[f].UnitToPixelHeight, true, false);
            }
        }

        return new GlyphLookup(-1, 0, codepoint, 0.5f, false, false);
    }

    private static int[] Load(IReadOnlyList<string> paths, List<FontFace> faces)
    {
        var indices = new List<int>();
        foreach (var path in paths)
        {
            if (FontFace.FromFile(path) is { } face)
            {
                indices.Add(faces.Count);
                faces.Add(face);
            }
        }

        return [.. indices];
    }
}

/// <summary>
/// Where a character's glyph is: the face (index in the font, -1 for none), the glyph and the codepoint the
/// rasteriser is asked for, and the advance per pixel of text size.
/// </summary>
internal readonly record struct GlyphLookup(int Face, int Glyph, int Codepoint, float AdvancePerPixel, bool Found, bool FauxBold);

/// <summary>One font file's metrics, read once per process and shared by every font that uses the file.</summary>
internal sealed class FontFace
{
    /// <summary>A font file larger than this is not a font we want in memory.</summary>
    public const long MaxFontBytes = 64L << 20;

    [ProcessWide("parsed font files never change: every font, and every reset, can share them")]
    private static readonly ConcurrentDictionary<string, FontFace?> s_files = new(StringComparer.Ordinal);

    private FontFace(string path, TrueTypeMetrics metrics)
    {
        Path = path;
        Metrics = metrics;
        int height = Math.Max(1, metrics.Ascender - metrics.Descender);
        UnitToPixelHeight = 1f / height;
        AscentFraction = metrics.Ascender / (float)height;
        DescentFraction = -metrics.Descender / (float)height;
        GapFraction = Math.Max(0, metrics.LineGap) / (float)height;
    }

    public string Path { get; }

    public TrueTypeMetrics Metrics { get; }

    /// <summary>Font units to pixels for a text size of one pixel (size = ascender to descender).</summary>
    public float UnitToPixelHeight { get; }

    public float AscentFraction { get; }

    public float DescentFraction { get; }

    public float GapFraction { get; }

    public static FontFace? FromFile(string path)
    {
        return s_files.GetOrAdd(path, static p =>
        {
            try
            {
                if (new FileInfo(p).Length > MaxFontBytes)
                {
                    Log.Error($"The font {p} is larger than {MaxFontBytes} bytes; not used");
                    return null;
                }

                return FromData(p, File.ReadAllBytes(p));
            }
            catch (Exception e) when (AtomicFile.IsIoFailure(e))
            {
                Log.Error($"Could not read the font {p}: {e.Message}");
                return null;
            }
        });
    }

    public static FontFace? FromData(string name, byte[] data)
    {
        var metrics = TrueTypeMetrics.Read(data);
        if (metrics is null)
        {
            Log.Error($"The font {name} is not a readable TrueType font; not used");
            return null;
        }

        return new FontFace(name, metrics);
    }
}
