namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgAdapter
{
    public CfgAdapter() => version = [];

    /// <summary>
    /// The row of a device grade and special id: the first row matching both, else the first row of the grade
    /// with special id 0, else none.
    /// </summary>
    public CfgAdapterInfo? GetAdapterInfo(int deviceLevel, int specialId) =>
        infos.FirstOrDefault(i => i.device_lvl == deviceLevel && i.special_id == specialId)
        ?? infos.FirstOrDefault(i => i.device_lvl == deviceLevel && i.special_id == 0);

    /// <summary>The fixed-setting row with this id (first match), or none.</summary>
    public CfgAdapterFixedSetting? GetFixedSetting(int fixedId) => fixed_setting.FirstOrDefault(f => f.fixed_id == fixedId);

    /// <summary>The graphics row with this id (first match), or none.</summary>
    public CfgAdapterGraphicSetting? GetGraphicSetting(int graphicId) => graphic_setting.FirstOrDefault(g => g.graphic_id == graphicId);
}

public partial class CfgLayerDistanceSetting
{
    public CfgLayerDistanceSetting()
    {
        high_dis = [];
        medium_dis = [];
        low_dis = [];
    }

    /// <summary>The per-layer culling distances of a device grade: grades 0-1 high, 2 medium, 3-4 (and lower) low.</summary>
    public float[] GetDistances(int deviceLevel) => deviceLevel switch
    {
        0 or 1 => high_dis,
        2 => medium_dis,
        _ => low_dis,
    };
}
