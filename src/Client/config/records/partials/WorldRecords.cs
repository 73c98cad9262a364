using System.ComponentModel;
using ProtoBuf;

namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgRandSceneGroup
{
    public CfgRandSceneGroup()
    {
        scene_id = [];
        trigger_id = [];
        creator_id = [];
    }
}

public partial class CfgStateMapConfig
{
    /// <summary>
    /// The animation state a character with state map <paramref name="mapId"/> plays for a requested state: the
    /// mapped state of the first list with that id, else the requested one.
    /// </summary>
    public int MapState(int mapId, int stateType)
    {
        foreach (var list in state_map)
        {
            if (list.id == mapId)
            {
                return list.MapState(stateType);
            }
        }

        return stateType;
    }
}

public partial class CfgStateMapList
{
    private Dictionary<int, int>? m_Table;

    /// <summary>
    /// The mapped state of a requested one (the requested one when the list has no item for it). The list is
    /// turned into a table on the first call and kept: the record is shared and read-only once decoded.
    /// </summary>
    public int MapState(int stateType)
    {
        m_Table ??= BuildTable();
        return m_Table.TryGetValue(stateType, out var target) ? target : stateType;
    }

    private Dictionary<int, int> BuildTable()
    {
        var table = new Dictionary<int, int>(state.Count);
        foreach (var item in state)
        {
            table.TryAdd(item.state_type, item.target_type);
        }

        return table;
    }
}

// Zone state effects keep no extension store, so they are declared here rather than generated.
[ProtoContract(Name = "CfgZoneStateEffect")]
public sealed partial class CfgZoneStateEffect
{
    [ProtoMember(1, Name = "id")]
    public int id { get; set; }

    [ProtoMember(2, Name = "effect_remove_time")]
    public float effect_remove_time { get; set; }

    [ProtoMember(3, Name = "state_effect")]
    public List<CfgStateEffect> state_effect { get; } = [];

    public override string ToString() => RecordText.Format(
        "[CfgZoneStateEffect]{{id:{0}, effect_remove_time:{1}, state_effect:{2}}}", id, effect_remove_time, RecordText.List(state_effect));
}

[ProtoContract(Name = "CfgStateEffect")]
public sealed partial class CfgStateEffect
{
    [ProtoMember(1, Name = "name")]
    [DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(2, Name = "state_id")]
    public int state_id { get; set; }

    [ProtoMember(3, Name = "eventStartTime")]
    public int eventStartTime { get; set; }

    [ProtoMember(4, Name = "eventLoopInterval")]
    public int eventLoopInterval { get; set; }

    [ProtoMember(5, Name = "zone")]
    public List<CfgZoneEffect> zone { get; } = [];

    public override string ToString() => RecordText.Format(
        "[CfgStateEffect]{{name:{0}, state_id:{1}, eventStartTime:{2}, eventLoopInterval:{3}, zone:{4}}}",
        name, state_id, eventStartTime, eventLoopInterval, RecordText.List(zone));
}

[ProtoContract(Name = "CfgZoneEffect")]
public sealed partial class CfgZoneEffect
{
    [ProtoMember(1, Name = "name")]
    [DefaultValue("")]
    public string name { get; set; } = "";

    [ProtoMember(2, Name = "effect_id")]
    public int effect_id { get; set; }

    [ProtoMember(3, Name = "audio")]
    public List<int> audio { get; } = [];

    public override string ToString() =>
        RecordText.Format("[CfgZoneEffect]{{name:{0}, effect_id:{1}, audio:{2}}}", name, effect_id, RecordText.List(audio));
}
