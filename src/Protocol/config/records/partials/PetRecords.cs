namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgPetClientInfo
{
    public CfgPetClientInfo()
    {
        effects = [];
        ui_effects = [];
    }
}

public partial class CfgPetConfig
{
    public CfgPetConfig() => base_pets = [];
}

public partial class CfgPetOverView
{
    public CfgPetOverView() => item_id = [];
}
