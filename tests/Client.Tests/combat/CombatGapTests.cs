using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Combat;

/// <summary>
/// Auto-fight's target search around a point hang-up, the newcomer refusal, a skill off every bar, and screen effects
/// that share a frame.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CombatGapTests : CastFixture
{
    private readonly UserEntity m_user;

    public CombatGapTests()
    {
        m_user = AddUser();
        Configs.Configs["fight_setting_config"] = new CfgFightSetting
        {
            warningInfo = new CfgWarning { lock_boss_dis = 30f, lock_player_dis = 10f, find_range = 5f },
        };
    }

    private static CfgSkillLogicSheet AnyEnemy => new() { relation_mask = 4, die_status_mask = 2, entity_type_mask = -1, creature_type_mask = -1 };

    // The player started auto-fight at the origin and has since walked 10 m east, next to the wolf at (11, 0, 0).
    [Theory]
    [InlineData(EHangupType.EHangup_Point, 0, 20)] // around the hang-up point: the wolf beside it
    [InlineData(EHangupType.EHangup_Point, 111, 20)] // the point search ignores the task's creature
    [InlineData(EHangupType.EHangup_AllScene, 0, 21)] // the whole scene searches around the player
    [InlineData(EHangupType.EHangup_AllScene, 120, 20)] // limited to the task's creature: the farther wolf
    public void The_auto_fight_search_centres_on_the_hang_up_point_of_a_point_hang_up(EHangupType type, int taskNpc, int expected)
    {
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1, hangup_type = type };
        Monster(20, new Vector3(1f, 0, 0));
        Monster(21, new Vector3(11f, 0, 0));
        m_user.StartAutoFight(false);
        m_user.ForceSetPostion(new Vector3(10f, 0, 0));
        UserTargetMgr.GetInstance().task_npc_id = taskNpc;

        Assert.Equal(Vector3.Zero, m_user.HangupPos);
        Assert.Equal(expected, UserTargetMgr.GetInstance().GetTargetBySkill(m_user.entityID, AnyEnemy));
    }

    [Theory]
    [InlineData(true, true, 4, true)] // the player's own cast at a newcomer enemy is told why
    [InlineData(false, true, 4, false)] // auto-fight's search is not
    [InlineData(true, false, 4, false)] // refused for another reason: no message
    [InlineData(true, true, 1, false)] // a skill for friends
    public void A_newcomer_refused_as_a_target_is_told_only_to_the_players_own_cast(bool activeUse, bool newbie, int relationMask, bool told)
    {
        // The creature mask refuses the wolf, as the server's newcomer rule would.
        var wolf = Monster(20, new Vector3(1f, 0, 0));
        wolf.m_IsNewBie = newbie;
        var logic = AnyEnemy;
        logic.relation_mask = relationMask;
        logic.creature_type_mask = 0;
        UseSkillModule.s_ActiveUseSkill = activeUse;
        try
        {
            Assert.False(UserTargetMgr.GetInstance().IsValidTarget(m_user, logic, 20));
        }
        finally
        {
            UseSkillModule.s_ActiveUseSkill = false;
        }

        Assert.Equal(told, Calls.Any(c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], 53002)));
    }

    [Fact]
    public void A_skill_off_every_bar_answers_true_whatever_its_cast_did()
    {
        Bar((Skill(501).id, 0));
        // 777 has no row at all, so its cast does nothing; the answer still lets a queue forget it.
        Assert.True(m_user.useSkillModule!.UseSkillByID(777, false, false));
        Assert.Empty(Requests);
    }

    [Theory]
    [InlineData(false, 0, 1)] // a plain effect ends the frame's walk
    [InlineData(true, 1, 1)] // so does one turned towards the main target
    [InlineData(true, 0, 2)] // a main-target effect that does not turn lets the next one fire too
    public void Screen_effects_due_together_fire_one_a_frame_unless_the_first_needs_the_target_without_turning(bool needMain, int mainOper, int firstFrame)
    {
        const int logic = 7101;
        Configs.Add(logic, new CfgSkillLogicSheet { id = logic, skill_show_id = logic });
        var express = new CfgSkillExpressSheet { id = logic };
        // A late entry keeps the expression playing while the screen effects fire.
        express.spec_list.Add(new CfgSExpressSpec { delay = 5000, speciaID = 1 });
        express.uieffect_list.Add(new CfgSExpressUIEffect { delay = 0, ui_effect_id = 31 });
        express.uieffect_list.Add(new CfgSExpressUIEffect { delay = 0, ui_effect_id = 32 });
        Configs.Add(logic, express);
        Configs.Add(31, new CfgSkillUIEffect { id = 31, fx_Name = "first", need_main = needMain, main_oper = mainOper });
        Configs.Add(32, new CfgSkillUIEffect { id = 32, fx_Name = "second" });
        var shown = new List<string>();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_ScreenUIEffect, e => shown.Add(e.GetParameter<string>(0)!));

        m_user.skillModule.PlaySkillExpress(logic, logic, 20);
        HeadlessHost.Step(0f);
        m_user.skillModule.OnUpdate(0f);
        Assert.Equal(firstFrame, shown.Count);
        HeadlessHost.Step(0.05f);
        m_user.skillModule.OnUpdate(0.05f);
        Assert.Equal(["first", "second"], shown);
    }
}
