namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgClientSettingConfig
{
    public CfgClientSettingConfig()
    {
        show_buff_effect = [];
        special_npc_height = [];
    }
}
