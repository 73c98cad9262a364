namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgPlayerTemplete
{
    public CfgPlayerTemplete() => preload_skill = [];
}
