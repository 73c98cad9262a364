using System.ComponentModel;
using ProtoBuf;

namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgTargetSortSetting
{
    public CfgTargetSortSetting() => weight = [];

    /// <summary>The weight of a fight type (its index in <see cref="weight"/>); 0 beyond the list.</summary>
    public int GetWeight(int fightType) => fightType >= 0 && fightType < weight.Length ? weight[fightType] : 0;
}

// Static texts and random names keep no extension store, so they are declared here rather than generated.
[ProtoContract(Name = "CfgStaticString")]
public sealed partial class CfgStaticString
{
    [ProtoMember(1, Name = "info")]
    public List<CfgStringInfo> info { get; } = [];

    public override string ToString() => RecordText.Format("[CfgStaticString]{{info:{0}}}", RecordText.List(info));
}

[ProtoContract(Name = "CfgStringInfo")]
public sealed partial class CfgStringInfo
{
    [ProtoMember(1, Name = "key")]
    [DefaultValue("")]
    public string key { get; set; } = "";

    [ProtoMember(2, Name = "value")]
    [DefaultValue("")]
    public string value { get; set; } = "";

    public override string ToString() => RecordText.Format("[CfgStringInfo]{{key:{0}, value:{1}}}", key, value);
}

[ProtoContract(Name = "CfgRandomNameConfig")]
public sealed partial class CfgRandomNameConfig
{
    [ProtoMember(1, Name = "family_names")]
    public CfgNameInfo? family_names { get; set; }

    [ProtoMember(2, Name = "names")]
    public CfgNameInfo? names { get; set; }

    public override string ToString() =>
        RecordText.Format("[CfgRandomNameConfig]{{family_names:{0}, names:{1}}}", family_names, names);
}

[ProtoContract(Name = "CfgNameInfo")]
public sealed partial class CfgNameInfo
{
    [ProtoMember(1, Name = "text")]
    public List<string> text { get; } = [];

    public override string ToString() => RecordText.Format("[CfgNameInfo]{{text:{0}}}", RecordText.List(text));
}
