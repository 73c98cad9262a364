namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgWingClientInfo
{
    public CfgWingClientInfo()
    {
        effects = [];
        ui_effects = [];
    }
}

public partial class CfgWingOverView
{
    public CfgWingOverView() => item_id = [];
}
