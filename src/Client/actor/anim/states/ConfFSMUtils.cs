using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Animation state-machine configs: records by id with the states inherited from their basic records, a special
/// record (swimming, say) laid over a character's record, and the state substitutions of the state maps.
/// </summary>
public static class ConfFSMUtils
{
    public const string StateMapConfigName = "state_map_config";

    private static readonly Owned<Dictionary<int, ConfFSMInfo?>> s_FsmList = ActorStatics.OwnNew(static () => new Dictionary<int, ConfFSMInfo?>());
    private static readonly Owned<Dictionary<int, Dictionary<int, int>>> m_StateMap = ActorStatics.OwnNew(static () => new Dictionary<int, Dictionary<int, int>>());
    private static readonly Owned<CfgStateMapConfig?> m_StateMapConfig = ActorStatics.Own<CfgStateMapConfig?>(null);

    /// <summary>The state maps, read once they exist.</summary>
    public static CfgStateMapConfig? StateMapConfig =>
        m_StateMapConfig.Value ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgStateMapConfig>(StateMapConfigName);

    /// <summary>
    /// The machine of an id with its inherited states, merged once and kept (a missing one is kept as none). The merge
    /// works on a copy: the sheet's own record is shared by every reader and stays as the sheet has it.
    /// </summary>
    public static ConfFSMInfo? GetConFsmInfo(int id)
    {
        var cache = s_FsmList.Value;
        if (cache.TryGetValue(id, out var cached))
        {
            return cached;
        }

        var info = Copy(SheetCfgManager.GetInstance().GetSheetConfigByID<ConfFSMInfo>(id));
        cache[id] = info;
        MergeConfFSMInfo(info);
        return info;
    }

    /// <summary>Adds to the record, after its own states, those of its basic records with smaller ids that it lacks.</summary>
    public static void MergeConfFSMInfo(ConfFSMInfo? info)
    {
        if (info?.basic_ids == null)
        {
            return;
        }

        foreach (var basicId in info.basic_ids)
        {
            if (basicId <= 0 || basicId >= info.id)
            {
                continue;
            }

            var basic = GetConFsmInfo(basicId);
            if (basic == null)
            {
                continue;
            }

            foreach (var state in basic.stateList)
            {
                if (state != null && !Contains(info, state.stateType))
                {
                    info.stateList.Add(state);
                }
            }
        }
    }

    /// <summary>
    /// A new record: the source's states with the special record's fields laid over states of the same type. A missing
    /// special record gives the source itself; states the source lacks are not added.
    /// </summary>
    public static ConfFSMInfo? MergeConfFSMInfo(ConfFSMInfo? src_info, int merge_id)
    {
        if (src_info?.stateList == null)
        {
            return null;
        }

        var special = GetConFsmInfo(merge_id);
        if (special?.stateList == null)
        {
            return src_info;
        }

        var merged = new ConfFSMInfo();
        merged.stateList.AddRange(src_info.stateList);
        foreach (var state in special.stateList)
        {
            SpecialMegreFsm(merged, state);
        }

        return merged;
    }

    /// <summary>Replaces the record's first state of the special state's type by the two merged field by field.</summary>
    public static void SpecialMegreFsm(ConfFSMInfo? fsm_info, ConfFSMStateInfo? state)
    {
        if (fsm_info?.stateList == null || state == null)
        {
            return;
        }

        var index = GetStateIndex(fsm_info, state.stateType);
        if (index < 0)
        {
            return;
        }

        var b = fsm_info.stateList[index];
        var merged = new ConfFSMStateInfo
        {
            stateType = b.stateType,
            animation = Text(state.animation, b.animation),
            mount_animation = Text(state.mount_animation, b.mount_animation),
            wing_animation = Text(state.wing_animation, b.wing_animation),
            fly_animation = Text(state.fly_animation, b.fly_animation),
            audio = Number(state.audio, b.audio),
            nextStateType = Number(state.nextStateType, b.nextStateType),
            levelType = Number(state.levelType, b.levelType),
            level = Number(state.level, b.level),
            allowMoveType = Number(state.allowMoveType, b.allowMoveType),
            randomWeight = Number(state.randomWeight, b.randomWeight),
            crossFadeTime = Number(state.crossFadeTime, b.crossFadeTime),
            loopTimes = Number(state.loopTimes, b.loopTimes),
            limit_enter = Number(state.limit_enter, b.limit_enter),
            allowBrk = state.allowBrk || b.allowBrk,
            ani_speed = state.ani_speed != 1f ? state.ani_speed : b.ani_speed,
        };
        merged.optionalStateType = state.optionalStateType is { Length: > 0 } ? state.optionalStateType : b.optionalStateType;
        merged.ride_animations.AddRange(state.ride_animations is { Count: > 0 } ? state.ride_animations : b.ride_animations);
        merged.effext_list = state.effext_list is { Length: > 0 } ? state.effext_list : b.effext_list;
        fsm_info.stateList[index] = merged;
    }

    public static bool Contains(ConfFSMInfo? target, int stateType) => GetStateIndex(target, stateType) >= 0;

    public static int GetStateIndex(ConfFSMInfo? target, int stateType)
    {
        if (target?.stateList == null)
        {
            return -1;
        }

        for (var i = 0; i < target.stateList.Count; i++)
        {
            if (target.stateList[i]?.stateType == stateType)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The state a state map puts in place of <paramref name="stateType"/>; the type itself when it maps nothing.</summary>
    public static int GetModifyState(int mapID, int stateType)
    {
        var maps = m_StateMap.Value;
        if (maps.TryGetValue(mapID, out var map))
        {
            return map.TryGetValue(stateType, out var target) ? target : stateType;
        }

        var list = StateMapConfig?.state_map?.FirstOrDefault(l => l != null && l.id == mapID);
        if (list == null)
        {
            return stateType;
        }

        // A type listed twice maps to its last target, as a first request would answer.
        map = [];
        foreach (var item in list.state)
        {
            if (item != null)
            {
                map[item.state_type] = item.target_type;
            }
        }

        maps[list.id] = map;
        return map.TryGetValue(stateType, out var mapped) ? mapped : stateType;
    }

    private static ConfFSMInfo? Copy(ConfFSMInfo? record)
    {
        if (record == null)
        {
            return null;
        }

        var copy = new ConfFSMInfo { id = record.id };
        copy.stateList.AddRange(record.stateList);
        copy.basic_ids = [.. record.basic_ids ?? []];
        return copy;
    }

    private static string Text(string? special, string? basic) => !string.IsNullOrEmpty(special) ? special : basic ?? string.Empty;

    private static int Number(int special, int basic) => special != 0 ? special : basic;
}
