using System.Globalization;
using Tovrin.Common.Config;

namespace Tovrin.Common;

/// <summary>Kinds of static text; each value's name is the named config that holds its texts.</summary>
public enum EStaticStringType
{
    static_string = 0,
    static_string_common = 1,
    static_string_skill = 2,
}

/// <summary>Fixed texts (formats, messages) by kind and key, from the static-string configs.</summary>
public sealed class StaticStringManager : Singleton<StaticStringManager>
{
    internal readonly Dictionary<int, string> m_StaticStringTypeNames = [];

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

    /// <summary>The text stored under the key; the key itself when the config lacks it; "" for no key or config.</summary>
    public string GetStaticString(EStaticStringType type, string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return "";
        }

        var typeValue = (int)type;
        if (!m_StaticStringTypeNames.TryGetValue(typeValue, out var configName))
        {
            configName = Enum.IsDefined(type) ? type.ToString() : typeValue.ToString(CultureInfo.InvariantCulture);
            m_StaticStringTypeNames[typeValue] = configName;
        }

        var config = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgStaticString>(configName);
        if (config?.info == null)
        {
            return "";
        }

        foreach (var entry in config.info)
        {
            if (string.Equals(entry.key, key, StringComparison.Ordinal))
            {
                return entry.value;
            }
        }

        return key;
    }
}
