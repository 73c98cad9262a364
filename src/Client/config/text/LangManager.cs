using System.Xml.Serialization;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>The language document built into the client's resources: &lt;LangConfig&gt;&lt;Lang&gt;code&lt;/Lang&gt;&lt;/LangConfig&gt;.</summary>
[XmlRoot("LangConfig")]
public sealed class LangConfig
{
    [XmlElement("Lang")]
    public string m_Lang { get; set; } = "";
}

/// <summary>The current UI language code; "cn" unless the built-in "i18n" document names another.</summary>
public static class LangManager
{
    public const string DefaultLang = "cn";
    private const string LangResource = "i18n";

    private static readonly Owned<string> m_CurLang = ConfigStatics.Own("");

    public static string curLang
    {
        get
        {
            if (string.IsNullOrEmpty(m_CurLang.Value))
            {
                m_CurLang.Value = LoadLocalLangConf()?.m_Lang ?? "";
                if (string.IsNullOrEmpty(m_CurLang.Value))
                {
                    m_CurLang.Value = DefaultLang;
                }
            }

            return m_CurLang.Value;
        }
    }

    public static LangConfig? LoadLocalLangConf()
    {
        var text = BuiltinResources.LoadText(LangResource);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            using var reader = new StringReader(text);
            return XmlRecordMapper.Map<LangConfig>(reader);
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException or System.Xml.XmlException)
        {
            Log.Error($"LoadLocalLangConf failed: {e}");
            return null;
        }
    }

    /// <summary>Forgets the language and the panel folder derived from it, so both are determined again.</summary>
    public static void Clear()
    {
        m_CurLang.Value = "";
        ResourceConst.langResourcePanel = "";
    }
}
