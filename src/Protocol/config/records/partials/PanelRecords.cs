namespace Tovrin.Common.Config;

public partial class CfgUIPanelConfig
{
    private Dictionary<string, CfgUIPanelInfo>? m_PanelsByName;

    /// <summary>
    /// The row of a panel: its own row in <see cref="panel_list"/> (the later of two rows with one name), else
    /// <see cref="def_panel_info"/>. The rows are indexed on the first call and the index is kept, as the
    /// decoded config is shared read-only.
    /// </summary>
    public CfgUIPanelInfo? GetPanelInfo(string? name)
    {
        m_PanelsByName ??= IndexPanels();
        return name != null && m_PanelsByName.TryGetValue(name, out var row) ? row : def_panel_info;
    }

    /// <summary>The settings of a pop-up layer (first row for it), or none.</summary>
    public CfgUILayerInfo? GetLayerInfo(int layer) => layer_list?.layer_info.FirstOrDefault(info => info.layer == layer);

    /// <summary>The exclusion group of an id (first row for it); id 0 is no group.</summary>
    public CfgUIExclusionInfo? GetExclusionInfo(int id) => id == 0 ? null : exclusion_info.FirstOrDefault(info => info.id == id);

    private Dictionary<string, CfgUIPanelInfo> IndexPanels()
    {
        var index = new Dictionary<string, CfgUIPanelInfo>(StringComparer.Ordinal);
        foreach (var row in panel_list?.panel_info ?? [])
        {
            if (row != null)
            {
                index[row.name] = row;
            }
        }

        return index;
    }
}
