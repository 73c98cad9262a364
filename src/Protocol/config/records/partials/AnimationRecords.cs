namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class ConfFSMInfo
{
    public ConfFSMInfo() => basic_ids = [];
}

public partial class ConfFSMStateInfo
{
    public ConfFSMStateInfo()
    {
        optionalStateType = [];
        effext_list = [];
    }
}

public partial class CfgSimpleAniState
{
    public CfgSimpleAniState()
    {
        audio_list = [];
        effect_list = [];
    }
}

public partial class CfgDuoZuoConfig
{
    public CfgDuoZuoConfig()
    {
        show_single_list = [];
        show_double_list = [];
    }
}
