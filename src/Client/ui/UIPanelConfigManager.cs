using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// The panel configuration ("panel_config"): the row of a panel (the last row of a name wins, else the default
/// row), of a layer and the members of an exclusion group. A config that cannot be read yet is asked for again
/// on the next access.
/// </summary>
public class UIPanelConfigManager : SingletonBase<UIPanelConfigManager>
{
    public const string ConfigName = "panel_config";

    private readonly Dictionary<string, CfgUIPanelInfo> m_CfgPanelInfos = new(StringComparer.Ordinal);
    private CfgUIPanelConfig? m_Config;

    public CfgUIPanelConfig? cfgUIPanelConfig
    {
        get
        {
            if (m_Config == null)
            {
                Fill(XmlCfgManager.GetInstance().GetXmlConfigByName<CfgUIPanelConfig>(ConfigName));
            }

            return m_Config;
        }
    }

    public float update_frame => cfgUIPanelConfig?.update_frame ?? 10f;

    public float unload_fixed => cfgUIPanelConfig?.unload_fixed ?? 0f;

    public bool pid_only => cfgUIPanelConfig?.pid_only ?? false;

    public CfgUIPanelInfo? GetCfgUIPanelInfo(string? panelName)
    {
        if (string.IsNullOrEmpty(panelName))
        {
            return null;
        }

        var config = cfgUIPanelConfig;
        return config == null ? null : m_CfgPanelInfos.GetValueOrDefault(panelName) ?? config.def_panel_info;
    }

    public CfgUILayerInfo? GetCfgUILayerInfo(int layer) =>
        cfgUIPanelConfig?.layer_list?.layer_info.FirstOrDefault(info => info != null && info.layer == layer);

    public List<string>? GetCfgUIExclusionPanelList(int id) =>
        id == 0 ? null : cfgUIPanelConfig?.exclusion_info.FirstOrDefault(info => info != null && info.id == id)?.panel_name;

    /// <summary>Puts a config in place of the named one (tests and tools); null forgets it.</summary>
    internal void Use(CfgUIPanelConfig? config)
    {
        m_Config = null;
        m_CfgPanelInfos.Clear();
        Fill(config);
    }

    private void Fill(CfgUIPanelConfig? config)
    {
        m_Config = config;
        foreach (var row in config?.panel_list?.panel_info ?? [])
        {
            if (row != null)
            {
                m_CfgPanelInfos[row.name] = row;
            }
        }
    }
}
