using Tovrin.Common.Config;

/// <summary>Panel configurations for tests: rows by name, a default row, layers and exclusion groups.</summary>
internal static class PanelConfigs
{
    /// <summary>
    /// Puts a config with these rows (and a layer-2 default row) in place of the named one; without rows, the
    /// panels the client opens by itself on the layers the demo content gives them.
    /// </summary>
    public static CfgUIPanelConfig Use(params CfgUIPanelInfo[] rows) => Use(rows.Length > 0 ? rows : ClientPanels(), [], []);

    public static CfgUIPanelInfo[] ClientPanels() =>
    [
        new() { name = "BubblePanel", layer = 4, staticUI = true, dont_close_by_other = true },
        new() { name = "OperationActivityPanel", layer = 2, staticUI = true, dont_close_by_other = true },
        new() { name = "MainWindowPanel", layer = 1, staticUI = true, showMain = true, dont_close_by_other = true },
        new() { name = "MainInterfacePanel", layer = 1, staticUI = true, showMain = true, dont_close_by_other = true },
        new() { name = "HeadPanel", layer = 0, staticUI = true },
        new() { name = "HeadNamePanel", layer = 0, staticUI = true },
        new() { name = "LoginPanel", layer = 2 },
        new() { name = "ConnectingPanel", layer = 100 },
        new() { name = "MsgCodePanel", layer = 100 },
        new() { name = "ScreenFxPanel", layer = 100 },
    ];

    public static CfgUIPanelConfig Use(CfgUIPanelInfo[] rows, CfgUILayerInfo[] layers, CfgUIExclusionInfo[] groups, bool pidOnly = false)
    {
        var config = new CfgUIPanelConfig
        {
            def_panel_info = new CfgUIPanelInfo { name = "default", layer = 2 },
            panel_list = new CfgUIPanelInfoList(),
            layer_list = new CfgUILayerList(),
            pid_only = pidOnly,
        };
        config.panel_list.panel_info.AddRange(rows);
        config.layer_list.layer_info.AddRange(layers);
        config.exclusion_info.AddRange(groups);
        UIPanelConfigManager.GetInstance().Use(config);
        return config;
    }
}
