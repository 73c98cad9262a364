using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>A named text style: font, size, colour, an optional two-colour gradient and an optional outline, with fallbacks.</summary>
public sealed class StyleInfo(CfgStyleInfo? record)
{
    public const int DefaultSize = 24;

    public CfgStyleInfo? m_CfgStyleInfo { get; } = record;

    public string fontName => m_CfgStyleInfo?.font?.name ?? "";

    /// <summary>The font's size (its record's default 0 when the font leaves it out); 24 without a font.</summary>
    public int size => m_CfgStyleInfo?.font is { } font ? font.size : DefaultSize;

    public Color color => Parse(m_CfgStyleInfo?.font?.color);

    /// <summary>On when either gradient colour is given.</summary>
    public bool isOpenGradient => m_CfgStyleInfo?.font is { } font && (!string.IsNullOrEmpty(font.upColor) || !string.IsNullOrEmpty(font.downColor));

    public Color upColor => Parse(m_CfgStyleInfo?.font?.upColor);

    public Color downColor => Parse(m_CfgStyleInfo?.font?.downColor);

    public bool isOutLine => !string.IsNullOrEmpty(m_CfgStyleInfo?.font?.outLineColor);

    public Color outLineColor => Parse(m_CfgStyleInfo?.font?.outLineColor);

    private static Color Parse(string? text) => StyleConfigManager.GetColorByFFFormat(text, Color.White);
}

/// <summary>The text styles of the named config "style_cfg", wrapped on first request and kept.</summary>
public sealed class StyleConfigManager : Singleton<StyleConfigManager>
{
    public const string ConfigName = "style_cfg";

    private readonly Dictionary<string, StyleInfo> m_StyleInfos = new(StringComparer.Ordinal);
    private CfgStyleConfig? m_CfgStyleConfig;

    /// <summary>The config; asked for again while it is absent.</summary>
    public CfgStyleConfig? cfgStyleConfig => m_CfgStyleConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgStyleConfig>(ConfigName);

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

    /// <summary>The style of that exact name; none for an empty or unknown name (a miss is not remembered).</summary>
    public StyleInfo? GetStyleInfo(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }

        if (m_StyleInfos.TryGetValue(name, out var style))
        {
            return style;
        }

        if (cfgStyleConfig?.styleInfo is not { } rows)
        {
            return null;
        }

        foreach (var row in rows)
        {
            if (row is not null && row.name == name)
            {
                style = new StyleInfo(row);
                m_StyleInfos[name] = style;
                return style;
            }
        }

        return null;
    }

    /// <summary>
    /// "#RRGGBB" or "#RRGGBBAA": the first character is skipped, a missing pair is 255 and a character that is not
    /// a hex digit counts as 15; empty gives <paramref name="defColor"/>.
    /// </summary>
    public static Color GetColorByFFFormat(string? colorFormat, Color defColor)
    {
        if (string.IsNullOrEmpty(colorFormat))
        {
            return defColor;
        }

        int n = colorFormat.Length;
        int r = n > 2 ? Pair(colorFormat, 1) : 255;
        int g = n > 4 ? Pair(colorFormat, 3) : 255;
        int b = n > 6 ? Pair(colorFormat, 5) : 255;
        int a = n >= 9 ? Pair(colorFormat, 7) : 255;
        return new Color(r / 255f, g / 255f, b / 255f, a / 255f);
    }

    private static int Pair(string text, int at) => (Hex(text[at]) * 16) + Hex(text[at + 1]);

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => 15,
    };
}
