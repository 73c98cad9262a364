namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays, which would start out null; every record starts with empty lists.
public partial class CfgVersionControl
{
    public CfgVersionControl() => examine_version = [];
}

public partial class CfgChannelInfo
{
    public CfgChannelInfo() => examine_version = [];
}
