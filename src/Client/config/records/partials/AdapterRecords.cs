namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgAdapter
{
    public CfgAdapter() => version = [];
}

public partial class CfgLayerDistanceSetting
{
    public CfgLayerDistanceSetting()
    {
        high_dis = [];
        medium_dis = [];
        low_dis = [];
    }
}
