using System.ComponentModel;
using ProtoBuf;
using Tovrin.Engine;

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

public partial class CfgCinemaConfig
{
    /// <summary>The first cutscene row with this id, or none (a cutscene without a row cannot play).</summary>
    public CfgCutsceneInfo? GetCutscene(int id) => cutscene.FirstOrDefault(info => info.id == id);
}

public partial class CfgCinemaVoiceConfig
{
    /// <summary>
    /// The voice a cutscene actor of a voice style plays in place of the named one: the first voice entry of
    /// the first list of that style whose name matches, else the named voice itself.
    /// </summary>
    public string GetVoiceRes(int style, string voice)
    {
        var styled = voice_info.FirstOrDefault(info => info.style == style);
        return styled?.voice.FirstOrDefault(v => v.name == voice)?.res_name ?? voice;
    }
}

public partial class ConfMonsterAreaConfig
{
    /// <summary>
    /// The monster a level is sent to fight: the first band with min_lv &lt;= level &lt; max_lv; within it, for
    /// scene 0 an entry drawn with equal chance, otherwise the first entry of that scene; none without a match.
    /// </summary>
    public ConfMonsterInfo? FindMonster(int level, int sceneId, GameRandom random)
    {
        ArgumentNullException.ThrowIfNull(random);
        var band = monster_area.FirstOrDefault(area => area.min_lv <= level && level < area.max_lv);
        if (band == null || band.monster_info.Count == 0)
        {
            return null;
        }

        return sceneId == 0
            ? band.monster_info[random.Range(0, band.monster_info.Count)]
            : band.monster_info.FirstOrDefault(info => info.scene_id == sceneId);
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

    /// <summary>The removal time handed to the effects when a zone effect is taken off, unless the row sets one.</summary>
    public const float DefaultRemoveTime = 1000;

    public float RemoveTime => effect_remove_time > 0 ? effect_remove_time : DefaultRemoveTime;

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

    /// <summary>Animation event frames are counted at this rate.</summary>
    public const float EventFrameRate = 30;

    /// <summary>Whether the animation gets an event at all (either frame count above 0).</summary>
    public bool HasAnimationEvent => eventStartTime > 0 || eventLoopInterval > 0;

    public float EventStartSeconds => eventStartTime / EventFrameRate;

    public float EventLoopSeconds => eventLoopInterval / EventFrameRate;

    /// <summary>The zone entry for the tag of the ground the entity stands on ("Untagged" for plain ground).</summary>
    public CfgZoneEffect? FindZone(string groundTag) => zone.FirstOrDefault(z => z.name == groundTag);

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
