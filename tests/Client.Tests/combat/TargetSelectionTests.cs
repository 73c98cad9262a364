/*
 * Tests the rules of UserTargetMgr one at a time: filtering and sorting candidates, validity by
 * distance, death of the target, the fight-back list and the memory of old targets. The scripts'
 * side is played by Answer, which returns the entity relation and the boss-area result and can be
 * replaced within a test. Sorting and lock distances come from configuration written by Weights,
 * while the timed rules depend on the host clock, which Advance moves on. The manager is a shared
 * instance that keeps its target, lists and lock between calls, so the order of calls within a
 * test matters.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Combat;

[Collection(TestWorld.Collection)]
public sealed class TargetSelectionTests : EntityFixtureBase
{
    private const int User = 1;

    // Every relation, state, entity type and creature type passes, so each case tests one rule.
    private static readonly CfgSkillLogicSheet s_anyTarget = new() { relation_mask = -1, die_status_mask = 2, entity_type_mask = -1, creature_type_mask = -1 };

    private readonly UserTargetMgr m_targets;

    public TargetSelectionTests()
    {
        EntityFixture.AddUser(User);
        // Relation 2 for every pair and a position inside a boss area are the defaults. Any other
        // function gets null.
        Answer = (function, args) => function switch
        {
            "GetUserRelationType" => [2],
            "IsInBossRange" => ["true"],
            _ => null,
        };
        m_targets = UserTargetMgr.GetInstance();
    }

    /// <summary>
    /// The creature record is numbered 100 + id, so monster 11 is creature 111. The record has to
    /// be registered before the entity that refers to it.
    /// </summary>
    private NPCEntity Monster(int id, Vector3 pos, int monsterType = 1, int state = 0)
    {
        Creature(100 + id, ECreatureType.ECreature_Monster, monsterType);
        return EntityFixture.Add<NPCEntity>(id, EEntityType.NPC, sheet: (uint)(100 + id), pos: pos, state: state);
    }

    /// <summary>
    /// The array is indexed by fight type. The scene's target_sort_id and the setting's id must
    /// both be 3, as that number links the scene to its weights.
    /// </summary>
    private void Weights(params int[] byFightType)
    {
        Configs.Configs["fight_setting_config"] = new CfgFightSetting
        {
            warningInfo = new CfgWarning { lock_boss_dis = 30f, lock_player_dis = 10f },
            target_setting = { new CfgTargetSortSetting { id = 3, weight = byFightType } },
        };
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1, client = new CfgSceneClient { target_sort_id = 3 } };
    }

    // Frames are clamped, so long waits are many short frames.
    private static void Advance(float seconds) => HeadlessHost.Run((int)MathF.Round(seconds / 0.1f), 0.1f);

    [Fact]
    public void Candidates_sort_by_weight_then_distance_and_the_dead_are_dropped()
    {
        // Weights by fight type: none, player, boss, elite, monster, NPC.
        Weights(0, 0, 9, 5, 1, 0);
        Monster(10, new Vector3(2, 0, 0));
        Monster(11, new Vector3(8, 0, 0), monsterType: 3);
        Monster(12, new Vector3(1, 0, 0));
        Monster(13, new Vector3(5, 0, 0), monsterType: 2);
        Monster(14, new Vector3(1, 0, 0), state: 1);

        // Boss 11 has weight 9 and comes first although it is farthest, then elite 13 with 5.
        // Monsters 12 and 10 share weight 1, so 1 m goes before 2 m. Monster 14 drops out by its
        // state, and 99 because no such entity exists.
        var sorted = m_targets.MaskEntityListBySkillAndSort([10, 11, 12, 13, 14, 99], s_anyTarget, EntityManager.GetInstance().userEntity);
        Assert.Equal([11, 13, 12, 10], sorted);
        // When nothing is left the result is null, not an empty list, so callers have to check for
        // it.
        Assert.Null(m_targets.MaskEntityListBySkillAndSort([14], s_anyTarget, null));
    }

    [Theory]
    [InlineData(5f, 0, true)] // within the change-target radius 6
    [InlineData(7f, 0, false)]
    [InlineData(7f, 111, false)] // the task wants another creature
    public void A_target_is_valid_within_its_lock_distance_and_for_the_task(float distance, int taskNpc, bool valid)
    {
        Weights();
        // The height of 40 is far beyond every limit used here, yet the 5 m case is valid: the
        // lock distance is measured on the ground plane.
        Monster(11, new Vector3(0, 40, distance));
        m_targets.task_npc_id = taskNpc;
        Assert.Equal(valid, m_targets.IsValidTarget(EntityManager.GetInstance().userEntity, s_anyTarget, 11));
    }

    [Fact]
    public void Setting_the_same_target_twice_tells_the_scripts_once_and_a_death_clears_it()
    {
        Monster(10, Vector3.Zero);
        m_targets.SetTargetForUserEntity(10);
        m_targets.SetTargetForUserEntity(10);
        Assert.Single(Calls, c => c.Name == "CallMethodFromHost.UpdateEntityTargetID");
        // The death of an entity that is not the target must leave the target alone.
        m_targets.OnEntityDie(11);
        Assert.Equal(10, m_targets.GetTargetID());
        m_targets.OnEntityDie(10);
        Assert.Equal(0, m_targets.GetTargetID());
    }

    [Fact]
    public void The_fight_back_lock_after_a_tap_refuses_hits_and_the_attacker_is_named()
    {
        var attacker = EntityFixture.Add<PlayerEntity>(20, EEntityType.Player);
        attacker.pbEntityData!.role_main_data = new PBRoleMainData { role_name = "Rook" };
        HeadlessHost.Step(0.1f);

        // Starts the lock during which attackers are not recorded. It still holds after 14 s and
        // is over after 15.5 s.
        m_targets.ClearFightBackPlayer(1, true);
        Advance(14f);
        m_targets.AddFightBackPlayer(attacker);
        Assert.Empty(m_targets.fightBackPlayers);

        Advance(1.5f);
        m_targets.AddFightBackPlayer(attacker);
        // The repeated hit adds no second entry.
        m_targets.AddFightBackPlayer(attacker);
        Assert.Equal([20], m_targets.fightBackPlayers);

        Assert.Equal(20, m_targets.CheckFightBackID());
        Assert.Contains(Calls, c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], 53006) && Equals(c.Args[1], "Rook"));

        // Outside every boss area the entry leaves the list and the target goes with it.
        Answer = (function, _) => function == "IsInBossRange" ? ["false"] : null;
        Assert.Equal(0, m_targets.CheckFightBackID());
        Assert.Empty(m_targets.fightBackPlayers);
    }

    [Fact]
    public void Old_targets_are_remembered_for_a_while_and_the_memory_resets_past_its_cap()
    {
        // The ids need no entities behind them; the memory stores plain ids with their times.
        for (var id = 1; id <= 21; id++)
        {
            m_targets.AddOldTarget(id);
        }

        Assert.Equal(21, m_targets.oldTargets.Count);
        // The size is tested before adding: 21 entries are still kept, but the next new id empties
        // the list first and then stands alone.
        m_targets.AddOldTarget(50);
        Assert.Equal([50], m_targets.oldTargets.Select(t => t.entity_id));

        Advance(30f);
        m_targets.AddOldTarget(51);
        Advance(31f);
        // By now 50 is 61 s old and 51 is 31 s old, so the time an entry is kept lies between the
        // two. Entries are dropped by this call.
        m_targets.UpdateOldTargets();
        Assert.False(m_targets.IsOldTarget(50));
        Assert.True(m_targets.IsOldTarget(51));
    }
}
