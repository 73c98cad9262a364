namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgPKZhengbaBornPoint
{
    public CfgPKZhengbaBornPoint()
    {
        match_born = [];
        battle_watch_born = [];
    }
}

public partial class CfgPKZhengbaRankOrder
{
    public CfgPKZhengbaRankOrder() => rank = [];
}
