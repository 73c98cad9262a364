using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Net;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Combat;

/// <summary>
/// The local player with a skill bar and a recording connection: skills are made from a few fields, monsters stand
/// where a case puts them, and every request the casts send is kept.
/// </summary>
public abstract class CastFixture : EntityFixtureBase
{
    protected const int UserID = 1;

    protected CastFixture()
    {
        NetManager.GetInstance().UseClient(Net);

        // Open ground, so attack moves find their paths.
        var ground = NavSources.Settings();
        ground.CellSize = 0.25f;
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(ground,
            [NavSources.Quad(new Vector3(-20, 0, -20), new Vector3(20, 0, 20), NavMeshAreas.GetAreaFromName("Walkable"))])));
        // Everyone but the player is an enemy.
        Answer = (function, args) => function == "GetUserRelationType" ? [Equals(args[0], UserID) ? 0 : 2] : null;
        Configs.Configs["fight_setting_config"] = new CfgFightSetting { warningInfo = new CfgWarning { lock_boss_dis = 30f, lock_player_dis = 10f } };
    }

    protected FakeNet Net { get; } = new();

    protected PBMsgUseSkillRequest[] Requests => Net.SentOf<PBMsgUseSkillRequest>();

    /// <summary>A skill with one logic record per stage: it needs a target, reaches 3 m and has its own cooldown id (the skill id).</summary>
    protected CfgSkillSheet Skill(int id, int stages = 1, Action<CfgSkillLogicSheet>? logic = null, int priority = 0)
    {
        var sheet = new CfgSkillSheet { id = id, priority = priority, skill_stage = [.. Enumerable.Range(0, stages).Select(s => (id * 10) + s)] };
        Configs.Add(id, sheet);
        for (var stage = 0; stage < stages; stage++)
        {
            var row = new CfgSkillLogicSheet
            {
                id = sheet.skill_stage[stage],
                skill_id = id,
                skill_stage = stage,
                is_need_target = true,
                max_range = 3f,
                relation_mask = 4,
                entity_type_mask = -1,
                creature_type_mask = -1,
                cd_info = new CfgCDInfo { need_cdinfo = new CfgNeedCDInfo { self_cd_id = id } },
            };
            logic?.Invoke(row);
            Configs.Add(row.id, row);
        }

        return sheet;
    }

    /// <summary>Gives the local player its skill list, slot by slot.</summary>
    protected static void Bar(params (int Skill, int Slot)[] slots)
    {
        var list = new PBSkillInfoList();
        foreach (var (skill, slot) in slots)
        {
            list.skillinfo_list.Add(new PBUserSkillInfo { skill_id = skill, skill_slot = slot });
        }

        SkillSlotMgr.GetInstance().InitConfig(list);
    }

    protected UserEntity AddUser(int occupation = 0)
    {
        var user = EntityFixture.AddUser(UserID, occupation: occupation);
        user.AIController = new AIController(user);

        // The player reports its moves only with a body; the test content holds no model, so it gets a stand-in.
        HeadlessHost.Step(0f);
        if (!user.entityDisplay.isReady)
        {
            EntityFixture.GiveBody(user);
        }

        return user;
    }

    protected NPCEntity Monster(int id, Vector3 pos)
    {
        Creature(100 + id, ECreatureType.ECreature_Monster);
        return EntityFixture.Add<NPCEntity>(id, EEntityType.NPC, sheet: (uint)(100 + id), pos: pos);
    }

    /// <summary>Steps game time in frames of 0.05 s, running the entities' updates in each.</summary>
    protected void Advance(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds / 0.05f); i++)
        {
            HeadlessHost.Step(0.05f);
            UpdateEntities();
        }
    }
}
