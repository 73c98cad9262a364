namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgShenbingClient
{
    public CfgShenbingClient()
    {
        fx_list = [];
        xp_fx_list = [];
    }
}
