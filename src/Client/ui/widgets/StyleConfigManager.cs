/*
 * Turns the rows of an XML config into StyleInfo objects and hands them out by exact,
 * case-sensitive name. The first GetStyleInfo call runs Read, which fills a dictionary that later
 * calls share. The lifecycle overrides, Clear included, do nothing, so loaded styles outlive a
 * Clear.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>A named text style: font, size, colour, an optional two-colour gradient and an optional outline.</summary>
public sealed class StyleInfo
{
    public string m_Name = "";
    public string m_FontName = "";
    public int m_FontSize;
    public Color m_Color = Color.White;
    public bool m_OpenGradient;
    public Color32 m_TopColor = new(255, 255, 255, 255);
    public Color32 m_BottomColor = new(255, 255, 255, 255);
    public bool m_HasOutline;
    public Color m_OutlineColor = Color.Black;
}

/// <summary>The text styles of the named config "style_cfg", read once; colours are "#RRGGBB" or "#RRGGBBAA".</summary>
public sealed class StyleConfigManager : Singleton<StyleConfigManager>
{
    public const string ConfigName = "style_cfg";

    private readonly Dictionary<string, StyleInfo> m_styles = new(StringComparer.Ordinal);
    private bool m_read;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    public StyleInfo? GetStyleInfo(string? name)
    {
        if (!m_read)
        {
            Read();
        }

        // The stored instance itself is returned, so a caller that changes it changes the style
        // for later lookups too.
        return name is not null && m_styles.TryGetValue(name, out var style) ? style : null;
    }

    private void Read()
    {
        if (XmlCfgManager.GetInstance().GetXmlConfigByName<CfgStyleConfig>(ConfigName)?.styleInfo is not { } rows)
        {
            return;
        }

        // Set only once rows were found: a lookup made before the config is available gives null
        // and the next one tries again. An empty row list counts as read.
        m_read = true;
        foreach (var row in rows)
        {
            if (row?.name is not { } name || row.font is not { } font)
            {
                continue;
            }

            var style = new StyleInfo { m_Name = name, m_FontName = font.name ?? "", m_FontSize = font.size };
            if (Parse(font.color, out var colour))
            {
                style.m_Color = colour;
            }

            // Both ends must parse; with one colour missing or malformed the gradient stays off
            // and both ends keep white.
            if (Parse(font.upColor, out var top) && Parse(font.downColor, out var bottom))
            {
                style.m_OpenGradient = true;
                style.m_TopColor = top;
                style.m_BottomColor = bottom;
            }

            if (Parse(font.outLineColor, out var outline))
            {
                style.m_HasOutline = true;
                style.m_OutlineColor = outline;
            }

            // A repeated name replaces the earlier style, so the last row wins.
            m_styles[name] = style;
        }
    }

    private static bool Parse(string? text, out Color32 colour)
    {
        colour = default;
        return !string.IsNullOrEmpty(text) && TextGenerator.TryParseHtmlColor(text, out colour);
    }
}
