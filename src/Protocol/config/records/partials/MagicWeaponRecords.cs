namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgFabaoConfig
{
    public CfgFabaoConfig() => show_fabaos = [];
}

public partial class CfgZhanhunJi
{
    public CfgZhanhunJi() => niubi_buff_id = [];
}
