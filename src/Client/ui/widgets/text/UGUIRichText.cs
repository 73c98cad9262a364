using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The system's rich-text label: the toolkit's text with two tags of its own. A link tag shows its text in the
/// link colour and makes it clickable (one hit box per line it covers); a quad tag reserves a box in its line that
/// the inline-sprite layer (a <see cref="SpriteGraphic"/> child) fills with a sprite. A click that hits no link
/// goes on to the background image's listener.
/// </summary>
public sealed partial class UGUIRichText : Text, IPointerClickHandler
{
    public const string LinkColorOpen = "<color=#16e249>";
    public const string LinkColorClose = "</color>";

    [ProcessWide("scratch space of the main thread's text rebuilds; cleared before every use")]
    private static readonly StringBuilder s_TextBuilder = new();

    /// <summary>An image behind the label whose listener receives the clicks that hit no link.</summary>
    public Image? m_BgImage;

    /// <summary>Size the label to its text, up to <see cref="m_AdaptiveWidth"/> wide.</summary>
    public bool m_Adaptive;

    public float m_AdaptiveWidth;

    [NotCloned]
    private readonly List<HrefInfo> m_HrefInfos = [];
    [NotCloned]
    private List<SpriteTagInfo> m_spriteTagInfoList = [];
    [NotCloned]
    private readonly List<Vector3> m_positions = [];
    [NotCloned]
    private string m_OutputText = "";
    [NotCloned]
    private HrefClickEvent m_OnHrefClick = new();
    [NotCloned]
    private EventTriggerListener? trigger;
    [NotCloned]
    private bool m_sizing;

    /// <summary>The text as set (the toolkit's text, with this label's own tags).</summary>
    public string text
    {
        get => Content;
        set => Content = value;
    }

    /// <summary>The text with its link markup taken away: links show their label.</summary>
    public string displayText => LinkMarkup().Replace(Content, string.Empty);

    /// <summary>The text laid out: links replaced by their coloured label.</summary>
    public string outputText => m_OutputText;

    public IReadOnlyList<HrefInfo> hrefInfos => m_HrefInfos;

    public IReadOnlyList<SpriteTagInfo> spriteTags => m_spriteTagInfoList;

    /// <summary>The link event: listeners receive the link's name.</summary>
    public HrefClickEvent onHrefClick
    {
        get => m_OnHrefClick;
        set => m_OnHrefClick = value ?? new HrefClickEvent();
    }

    public override float PreferredWidth =>
        CachedTextGeneratorForLayout.GetPreferredWidth(m_OutputText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;

    public override float PreferredHeight =>
        CachedTextGeneratorForLayout.GetPreferredHeight(m_OutputText, GetGenerationSettings(new Vector2(GetPixelAdjustedRect().Width, 0f))) / PixelsPerUnit;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        BuildOutputText();
        ApplyAdaptiveSize();
    }

    /// <summary>Switches tag parsing on, takes the sprite asset again and rebuilds.</summary>
    public void ActiveRichText()
    {
        SupportRichText = true;
        UpdateSpriteAsset();
        SetVerticesDirty();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        foreach (var info in m_HrefInfos)
        {
            foreach (var box in info.boxes)
            {
                if (box.Contains(local))
                {
                    m_OnHrefClick.Invoke(info.name);
                    return;
                }
            }
        }

        trigger?.OnPointerClick(eventData);
    }

    protected override void Start()
    {
        trigger = m_BgImage is not null ? m_BgImage.GetComponent<EventTriggerListener>() : null;
        ActiveRichText();
    }

    protected override void OnPopulateMesh(VertexHelper vertexHelper)
    {
        vertexHelper.Clear();
        m_positions.Clear();
        var settings = GetGenerationSettings(RectTransform.Rect.Size);
        var generator = CachedTextGenerator;
        generator.Populate(m_OutputText, settings);
        var verts = generator.Verts;
        ClearQuadUVs(verts);

        AddLayout(vertexHelper, verts, m_positions);
        CalcQuadTag(m_positions);
        CalcHrefBoxes();
    }

    private void BuildOutputText()
    {
        var source = Content;
        s_TextBuilder.Clear();
        m_HrefInfos.Clear();
        int last = 0;
        foreach (Match match in HrefTag().Matches(source))
        {
            s_TextBuilder.Append(source, last, match.Index - last);
            s_TextBuilder.Append(LinkColorOpen);
            var label = match.Groups[2];
            m_HrefInfos.Add(new HrefInfo(match.Groups[1].Value, 4 * s_TextBuilder.Length, (4 * (s_TextBuilder.Length + label.Length)) - 1));
            s_TextBuilder.Append(source, label.Index, label.Length);
            s_TextBuilder.Append(LinkColorClose);
            last = match.Index + match.Length;
        }

        s_TextBuilder.Append(source, last, source.Length - last);
        m_OutputText = s_TextBuilder.ToString();

        var tags = new List<SpriteTagInfo>();
        foreach (Match match in SpriteTag().Matches(m_OutputText))
        {
            float s = ReadNumber(match.Groups[2].Value), w = ReadNumber(match.Groups[3].Value);
            tags.Add(new SpriteTagInfo(match.Groups[1].Value, match.Index, new Vector2(s * w, s), match.Length));
        }

        m_spriteTagInfoList = tags;
    }

    // A percentage is admitted by the tag but is no number: such a quad gets no room.
    private static float ReadNumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) ? value : 0f;

    private void ApplyAdaptiveSize()
    {
        if (!m_Adaptive || m_AdaptiveWidth == 0f || m_sizing || Transform is not RectTransform rect)
        {
            return;
        }

        m_sizing = true;
        try
        {
            float w = CachedTextGeneratorForLayout.GetPreferredWidth(m_OutputText, GetGenerationSettings(Vector2.Zero)) / PixelsPerUnit;
            float h = PreferredHeight;
            rect.SizeDelta = new Vector2(MathF.Min(w, m_AdaptiveWidth), h);
        }
        finally
        {
            m_sizing = false;
        }
    }

    /// <summary>One box per line a link covers: a character that starts left of the box means the line wrapped.</summary>
    private void CalcHrefBoxes()
    {
        int count = m_positions.Count;
        foreach (var info in m_HrefInfos)
        {
            info.boxes.Clear();
            if (info.startIndex >= count)
            {
                continue;
            }

            var p0 = m_positions[info.startIndex];
            var min = new Vector2(p0.X, p0.Y);
            var max = min;
            for (int i = info.startIndex + 1; i < info.endIndex && i < count; i++)
            {
                var p = new Vector2(m_positions[i].X, m_positions[i].Y);
                if ((i & 3) == 0 && p.X <= min.X)
                {
                    info.boxes.Add(Rect.MinMax(min, max));
                    min = max = p;
                }
                else
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }

            info.boxes.Add(Rect.MinMax(min, max));
        }
    }

    [GeneratedRegex("<a href=([^>\\n\\s]+)>(.*?)(</a>)", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex HrefTag();

    [GeneratedRegex("<quad name=(.+?) size=(\\d*\\.?\\d+%?) width=(\\d*\\.?\\d+%?)/>", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex SpriteTag();

    [GeneratedRegex("</?a(\\s+href=[^>]*)?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LinkMarkup();

    /// <summary>The link event of a rich text: the link's name.</summary>
    public sealed class HrefClickEvent : UiEvent<string>
    {
    }
}

/// <summary>One link of a rich text: its vertex range in the label's stream and its hit boxes, one per line.</summary>
public sealed class HrefInfo(string name, int startIndex, int endIndex)
{
    public string name { get; } = name;

    /// <summary>The first vertex of the link's first character.</summary>
    public int startIndex { get; } = startIndex;

    /// <summary>The last vertex of the link's last character.</summary>
    public int endIndex { get; } = endIndex;

    /// <summary>The clickable areas in the label's local coordinates, refilled at every mesh build.</summary>
    public List<Rect> boxes { get; } = [];
}

/// <summary>One quad tag of a rich text: the sprite's name, where the tag starts and the box it reserves.</summary>
public readonly record struct SpriteTagInfo(string name, int index, Vector2 size, int Length);
