/*
 * Checks how animation state records are resolved: inheritance from basic records, overlaying of a
 * special record, substitution of state types through a map, and the choice of flying or combat
 * forms. Records are registered in the fixture's Configs and then requested through ConfFSMUtils,
 * which caches its answers, so a record has to be in place before its first request. The counts in
 * Configs.Reads show whether an answer came from the cache.
 */
using Tovrin.Common.Config;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Actor.Anim;

[Collection(TestWorld.Collection)]
public sealed class StateMachineConfigTests : EntityFixtureBase
{
    private static ConfFSMStateInfo State(EAniStateType type, string clip) => new() { stateType = (int)type, animation = clip };

    private ConfFSMInfo Fsm(int id, int[] basics, params ConfFSMStateInfo[] states)
    {
        var fsm = new ConfFSMInfo { id = id, basic_ids = basics };
        fsm.stateList.AddRange(states);
        Configs.Add(id, fsm);
        return fsm;
    }

    [Fact]
    public void A_record_inherits_the_states_it_lacks_from_smaller_basic_ids_only_and_the_sheet_s_record_stays_as_it_is()
    {
        Fsm(10, [], State(EAniStateType.ZhanLi, "stand10"), State(EAniStateType.Zou, "walk10"));
        Fsm(30, [], State(EAniStateType.Pao, "run30"));
        // Record 20 keeps its own stand and takes only walk from 10. Basic 30 is skipped because
        // its id is larger than 20, so run30 never appears, and 0 and -5 contribute nothing.
        var own = Fsm(20, [10, 30, 0, -5], State(EAniStateType.ZhanLi, "stand20"));

        var merged = ConfFSMUtils.GetConFsmInfo(20)!;
        Assert.Equal(["stand20", "walk10"], merged.stateList.Select(s => s.animation));
        Assert.Same(merged, ConfFSMUtils.GetConFsmInfo(20));
        // Merging builds a new record; adding inherited states to the sheet's own would change it
        // for its other readers.
        Assert.NotSame(own, merged);
        Assert.Equal(["stand20"], own.stateList.Select(s => s.animation));
        Assert.Equal(1, Configs.Reads[(typeof(ConfFSMInfo), 20)]);
    }

    [Fact]
    public void A_missing_record_is_answered_as_none_from_the_cache()
    {
        Assert.Null(ConfFSMUtils.GetConFsmInfo(44));
        // The null answer is cached too, so the second request costs no further read.
        Assert.Null(ConfFSMUtils.GetConFsmInfo(44));
        Assert.Equal(1, Configs.Reads[(typeof(ConfFSMInfo), 44)]);
    }

    [Fact]
    public void A_special_record_lays_its_set_fields_over_the_states_the_source_has()
    {
        var stand = State(EAniStateType.ZhanLi, "stand");
        stand.ani_speed = 0.8f;
        stand.allowBrk = true;
        stand.audio = 7;
        stand.audio_weight = 40;
        var walk = State(EAniStateType.Zou, "walk");
        walk.ani_speed = 0.9f;
        var source = Fsm(1, [], stand, walk);

        var swimStand = new ConfFSMStateInfo { stateType = (int)EAniStateType.ZhanLi, animation = "float", ani_speed = 0.5f };
        // A speed of 1 counts as not set, so walk keeps its 0.9 and its clip name, while the wing
        // animation is taken over.
        var swimWalk = new ConfFSMStateInfo { stateType = (int)EAniStateType.Zou, ani_speed = 1f, allowBrk = false, wing_animation = "paddle" };
        // The source has no DaZuo state, and an overlay does not add states, so the merged list
        // stays at two.
        var swimOnly = State(EAniStateType.DaZuo, "sit");
        Fsm(2, [], swimStand, swimWalk, swimOnly);

        var merged = ConfFSMUtils.MergeConfFSMInfo(source, 2)!;
        Assert.NotSame(source, merged);
        Assert.Equal(2, merged.stateList.Count);
        var (s, w) = (merged.stateList[0], merged.stateList[1]);
        // Clip and speed come from the special row; allowBrk and audio fall through from the
        // source. The weight does not: the result is 100 although the source says 40 and the
        // special row is given none here.
        Assert.Equal(("float", 0.5f, true, 7, 100), (s.animation, s.ani_speed, s.allowBrk, s.audio, s.audio_weight));
        Assert.Equal(("walk", 0.9f, "paddle"), (w.animation, w.ani_speed, w.wing_animation));
        Assert.Same(stand, source.stateList[0]);

        // With no special record 99 the source itself comes back, not a copy, so a caller may not
        // assume it owns the result.
        Assert.Same(source, ConfFSMUtils.MergeConfFSMInfo(source, 99));
        Assert.Null(ConfFSMUtils.MergeConfFSMInfo(null, 2));
    }

    [Fact]
    public void A_state_map_substitutes_its_types_and_an_unknown_map_leaves_every_type_as_it_is()
    {
        var map = new CfgStateMapList { id = 3 };
        map.state.Add(new CfgStateMapItem { state_type = 5, target_type = 202 });
        map.state.Add(new CfgStateMapItem { state_type = 3, target_type = 201 });
        // A second entry for type 3 replaces the first, so 3 becomes 1 and not 201.
        map.state.Add(new CfgStateMapItem { state_type = 3, target_type = 1 });
        var config = new CfgStateMapConfig();
        config.state_map.Add(map);
        Configs.Configs[ConfFSMUtils.StateMapConfigName] = config;

        Assert.Equal(202, ConfFSMUtils.GetModifyState(3, 5));
        Assert.Equal(1, ConfFSMUtils.GetModifyState(3, 3));
        Assert.Equal(1, ConfFSMUtils.GetModifyState(3, 3));
        // Type 10 has no entry in map 3 and map 8 does not exist; both give the type back
        // unchanged. The repeated calls check that a second request answers the same.
        Assert.Equal(10, ConfFSMUtils.GetModifyState(3, 10));
        Assert.Equal(5, ConfFSMUtils.GetModifyState(8, 5));
        Assert.Equal(5, ConfFSMUtils.GetModifyState(8, 5));
    }

    /// <summary>
    /// Flying goes before fighting when both are set. With neither, the combat stand BeiZhan falls
    /// back to ZhanLi, and an attack is not converted.
    /// </summary>
    [Theory]
    [InlineData(EAniStateType.ZhanLi, true, true, EAniStateType.Fly_Stand)]
    [InlineData(EAniStateType.Zou, true, false, EAniStateType.Fly_Run)]
    [InlineData(EAniStateType.Pao, false, true, EAniStateType.PaoEx)]
    [InlineData(EAniStateType.BeiZhan, false, false, EAniStateType.ZhanLi)]
    [InlineData(EAniStateType.Attack01, false, true, EAniStateType.Attack01)]
    public void Move_and_stand_states_take_their_flying_or_combat_form(EAniStateType state, bool flying, bool fighting, EAniStateType expected) =>
        Assert.Equal(expected, EntityStateUtils.ModifyEntityStateID(state, flying, fighting));
}
