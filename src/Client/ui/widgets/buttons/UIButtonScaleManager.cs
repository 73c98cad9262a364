using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>The button types of the press animation.</summary>
public enum UIScaleType
{
    None = 0,
    type_1 = 1,
    type_2 = 2,
    type_3 = 3,
    type_4 = 4,
    type_5 = 5,
}

/// <summary>The press-animation scales and times per button type, from the named config "ui_buttonscale_config".</summary>
public sealed class UIButtonScaleManager : Singleton<UIButtonScaleManager>
{
    public const string ConfigName = "ui_buttonscale_config";

    private CfgUIButtonScaleConfig? m_cfgUIButtonScaleConfig;

    /// <summary>The config; asked for again while it is absent.</summary>
    public CfgUIButtonScaleConfig? cfgUIButtonScaleConfig =>
        m_cfgUIButtonScaleConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgUIButtonScaleConfig>(ConfigName);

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

    public CfgUIButtonScaleInfo? GetCfgUIButtonScaleInfoByType(UIScaleType scaleType)
    {
        if (scaleType == UIScaleType.None || cfgUIButtonScaleConfig?.button_group is not { } rows)
        {
            return null;
        }

        foreach (var row in rows)
        {
            if (row is not null && row.scale_type == (int)scaleType)
            {
                return row;
            }
        }

        return null;
    }
}
