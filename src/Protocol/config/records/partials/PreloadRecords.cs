using System.ComponentModel;
using ProtoBuf;

namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgTaskStatusPreloadRes
{
    public CfgTaskStatusPreloadRes() => cinema_id = [];
}

public partial class CfgPreloadCinema
{
    public CfgPreloadCinema() => cinema_id = [];
}

public partial class CfgPreloadConfig
{
    public CfgPreloadConfig() => sta_creature_id = [];
}

// The sheet preload list keeps no extension store, so it is declared here rather than generated.
[ProtoContract(Name = "CfgPreloadSheetConfig")]
public sealed partial class CfgPreloadSheetConfig
{
    [ProtoMember(1, Name = "sheet_info")]
    public List<CfgSheetInfo> sheet_info { get; } = [];

    public override string ToString() => RecordText.Format("[CfgPreloadSheetConfig]{{sheet_info:{0}}}", RecordText.List(sheet_info));
}

[ProtoContract(Name = "CfgSheetInfo")]
public sealed partial class CfgSheetInfo
{
    [ProtoMember(1, Name = "sheet_id")]
    public int sheet_id { get; set; }

    [ProtoMember(2, Name = "sheet_type")]
    [DefaultValue("")]
    public string sheet_type { get; set; } = "";

    [ProtoMember(3, Name = "sheet_name")]
    [DefaultValue("")]
    public string sheet_name { get; set; } = "";

    public override string ToString() =>
        RecordText.Format("[CfgSheetInfo]{{sheet_id:{0}, sheet_type:{1}, sheet_name:{2}}}", sheet_id, sheet_type, sheet_name);
}
