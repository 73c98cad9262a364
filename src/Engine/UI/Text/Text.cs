using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// A text label: <see cref="Content"/> laid out by a <see cref="TextGenerator"/> in its rectangle with its font,
/// size, style, line spacing, alignment, wrapping and overflow, optional rich text tags and best fit. Its mesh is
/// the generator's quads in string order, four vertices per character (see <see cref="TextGenerator"/>), less the
/// closing quad: that is the stream its mesh modifiers see. The renderer keeps only the quads that cover something,
/// so the empty quads of tag characters cost nothing once the mesh is built. It reports its preferred size to layouts.
/// </summary>
public class Text : MaskableGraphic, ILayoutElement
{
    private string m_text = "";
    private Font? m_font;
    private int m_fontSize = 14;
    private FontStyle m_fontStyle = FontStyle.Normal;
    private float m_lineSpacing = 1f;
    private bool m_richText = true;
    private TextAnchor m_alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode m_horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode m_verticalOverflow = VerticalWrapMode.Truncate;
    private bool m_bestFit;
    private int m_minSize = 10;
    private int m_maxSize = 40;

    [NotCloned]
    private TextGenerator? m_generator;

    [NotCloned]
    private TextGenerator? m_layoutGenerator;

    [NotCloned]
    private Font? m_trackedFont;

    [NotCloned]
    private bool m_populating;

    [NotCloned]
    private (string Text, TextGenerationSettings Settings, float Value) m_preferredWidth;

    [NotCloned]
    private (string Text, TextGenerationSettings Settings, float Value) m_preferredHeight;

    /// <summary>The text shown (with its rich text tags when <see cref="SupportRichText"/> is on).</summary>
    public virtual string Content
    {
        get => m_text;
        set
        {
            value ??= "";
            if (!string.Equals(m_text, value, StringComparison.Ordinal))
            {
                m_text = value;
                SetVerticesDirty();
                SetLayoutDirty();
            }
        }
    }

    /// <summary>
    /// Replaces the text without marking anything dirty: for effects that rewrite it while its rebuild is already
    /// under way (the rebuild then lays the new text out).
    /// </summary>
    public void SetContentWithoutNotify(string? value) => m_text = value ?? "";

    /// <summary>The font; the engine's default stack when none was set.</summary>
    public Font Font
    {
        get => m_font ?? Font.Default;
        set
        {
            if (!ReferenceEquals(m_font, value))
            {
                m_font = value;
                Track();
                SetAllDirty();
            }
        }
    }

    public int FontSize
    {
        get => m_fontSize;
        set => Set(ref m_fontSize, Math.Clamp(value, 0, 1000));
    }

    public FontStyle FontStyle
    {
        get => m_fontStyle;
        set => Set(ref m_fontStyle, value);
    }

    public float LineSpacing
    {
        get => m_lineSpacing;
        set => Set(ref m_lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    public bool SupportRichText
    {
        get => m_richText;
        set => Set(ref m_richText, value);
    }

    public TextAnchor Alignment
    {
        get => m_alignment;
        set => Set(ref m_alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => m_horizontalOverflow;
        set => Set(ref m_horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => m_verticalOverflow;
        set => Set(ref m_verticalOverflow, value);
    }

    public bool ResizeTextForBestFit
    {
        get => m_bestFit;
        set => Set(ref m_bestFit, value);
    }

    public int ResizeTextMinSize
    {
        get => m_minSize;
        set => Set(ref m_minSize, Math.Clamp(value, 0, 1000));
    }

    public int ResizeTextMaxSize
    {
        get => m_maxSize;
        set => Set(ref m_maxSize, Math.Clamp(value, 0, 1000));
    }

    /// <summary>The generator of the mesh (its vertices, characters and lines after the last rebuild).</summary>
    public TextGenerator CachedTextGenerator => m_generator ??= UiSystem.State.Generators.Take();

    /// <summary>The generator the layout values are measured with.</summary>
    public TextGenerator CachedTextGeneratorForLayout => m_layoutGenerator ??= UiSystem.State.Generators.Take();

    public override ITextureSource? MainTexture => Font.Atlas;

    public virtual float MinWidth => 0f;

    public virtual float PreferredWidth
    {
        get
        {
            var settings = GetGenerationSettings(Vector2.Zero);
            if (!ReferenceEquals(m_preferredWidth.Text, m_text) || m_preferredWidth.Settings != settings)
            {
                m_preferredWidth = (m_text, settings, CachedTextGeneratorForLayout.GetPreferredWidth(m_text, settings) / PixelsPerUnit);
            }

            return m_preferredWidth.Value;
        }
    }

    public virtual float FlexibleWidth => -1f;

    public virtual float MinHeight => 0f;

    public virtual float PreferredHeight
    {
        get
        {
            var settings = GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0f));
            if (!ReferenceEquals(m_preferredHeight.Text, m_text) || m_preferredHeight.Settings != settings)
            {
                m_preferredHeight = (m_text, settings, CachedTextGeneratorForLayout.GetPreferredHeight(m_text, settings) / PixelsPerUnit);
            }

            return m_preferredHeight.Value;
        }
    }

    public virtual float FlexibleHeight => -1f;

    public virtual int LayoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
    }

    public virtual void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The settings this label lays out with, for a rectangle of <paramref name="extents"/> units.</summary>
    public TextGenerationSettings GetGenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        Color = Color,
        FontSize = m_fontSize,
        LineSpacing = m_lineSpacing,
        RichText = m_richText,
        ScaleFactor = PixelsPerUnit,
        FontStyle = m_fontStyle,
        TextAnchor = m_alignment,
        ResizeTextForBestFit = m_bestFit,
        ResizeTextMinSize = m_minSize,
        ResizeTextMaxSize = m_maxSize,
        HorizontalOverflow = m_horizontalOverflow,
        VerticalOverflow = m_verticalOverflow,
        GenerationExtents = extents,
        Pivot = RectTransform.Pivot,
    };

    /// <summary>The font's atlas was rebuilt: the texture coordinates are stale.</summary>
    internal void FontTextureChanged()
    {
        if (m_populating)
        {
            return;
        }

        CachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    protected override bool DropsPointTriangles => true;

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        var rect = RectTransform.Rect;
        var settings = GetGenerationSettings(rect.Size);
        var generator = CachedTextGenerator;
        m_populating = true;
        try
        {
            generator.Populate(m_text, settings);
        }
        finally
        {
            m_populating = false;
        }

        AddLayout(vertexHelper, generator.Verts, null);
    }

    /// <summary>
    /// Adds a layout's quads (less the closing one) in this label's units, snapped as a whole to the pixel grid;
    /// each final position is also appended to <paramref name="positions"/> when given.
    /// </summary>
    protected void AddLayout(VertexHelper vertexHelper, IList<UIVertex> verts, List<Vector3>? positions)
    {
        int count = verts.Count - 4;
        if (count <= 0)
        {
            return;
        }

        float unitsPerPixel = 1f / PixelsPerUnit;
        var first = new Vector2(verts[0].Position.X, verts[0].Position.Y) * unitsPerPixel;
        var offset = PixelAdjustPoint(first) - first;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (int i = 0; i < count; i++)
        {
            var v = verts[i];
            v.Position *= unitsPerPixel;
            if (offset != Vector2.Zero)
            {
                v.Position += new Vector3(offset, 0f);
            }

            quad[i & 3] = v;
            positions?.Add(v.Position);
            if ((i & 3) == 3)
            {
                vertexHelper.AddUIVertexQuad(quad);
            }
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Track();
    }

    protected override void OnDisable()
    {
        Untrack();
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        // The layouts' lists go to the next labels built.
        var pool = UiSystem.State.Generators;
        pool.Give(m_generator);
        pool.Give(m_layoutGenerator);
        m_generator = null;
        m_layoutGenerator = null;
        base.OnDestroy();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();

        // A new canvas scale changes the pixels the text is laid out in.
        SetVerticesDirty();
    }

    private void Track()
    {
        Untrack();
        if (IsActiveAndEnabled)
        {
            m_trackedFont = Font;
            UiSystem.State.Fonts.Track(this, m_trackedFont);
        }
    }

    private void Untrack()
    {
        if (m_trackedFont is not null)
        {
            UiSystem.State.Fonts.Untrack(this, m_trackedFont);
            m_trackedFont = null;
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }
}

/// <summary>Which texts use which font, so that a rebuilt atlas makes exactly those texts rebuild.</summary>
internal sealed class FontTracker
{
    private readonly Dictionary<Font, List<Text>> m_texts = [];

    public void Track(Text text, Font font)
    {
        if (!m_texts.TryGetValue(font, out var list))
        {
            list = [];
            m_texts[font] = list;
        }

        list.Add(text);
    }

    public void Untrack(Text text, Font font)
    {
        if (m_texts.TryGetValue(font, out var list))
        {
            list.Remove(text);
        }
    }

    public void Rebuilt(Font font)
    {
        if (!m_texts.TryGetValue(font, out var list))
        {
            return;
        }

        foreach (var text in list.ToArray())
        {
            if (text.IsAlive())
            {
                text.FontTextureChanged();
            }
        }
    }
}
