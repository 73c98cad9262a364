/*
 * Drives fight reports from encoded bytes to their visible effects. Receive encodes and dispatches
 * a report, which queues actions in ZhanbaoManager and applies some parts at once; Play then runs
 * the queue and the client events. Most tests check the state between those two calls as well as
 * after them, so their order matters. The manager, the action factory and the event manager are
 * singletons or static, shared by the code under test and the assertions.
 */
using System.Numerics;
using PBProto;
using ProtoBuf;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.MsgHandle;
using Tovrin.Net;

namespace Tovrin.Tests.Combat;

/// <summary>Fight reports from the wire: parsed into pooled actions, the instant parts applied at once, the rest played at the next update.</summary>
[Collection(TestWorld.Collection)]
public sealed class FightReportTests : CastFixture
{
    private const int Monster10 = 10;
    private const int Slash = 10010;

    private readonly UserEntity m_user;
    private readonly NPCEntity m_monster;
    private readonly List<object?[]> m_floating = [];

    /// <summary>
    /// Registers the handlers before any report arrives and gives the monster 1000 HP, the starting
    /// value the later checks count from. Of each floating text it keeps parameters 0 and 2, which
    /// the tests compare with the target's ID and the text shown.
    /// </summary>
    public FightReportTests()
    {
        new FightMsgHandler().RegisterMsgHandler();
        m_user = AddUser();
        m_monster = Monster(Monster10, new Vector3(2, 0, 0));
        m_monster.propertyModule.SetCurrentHp(1000, true);
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_AddHeadDynamicInfo, e => m_floating.Add([e.GetParameter<object>(0), e.GetParameter<object>(2)]));
    }

    private static ZhanbaoManager Reports => ZhanbaoManager.GetInstance();

    /// <summary>
    /// Builds one action; the meaning of the parameters depends on the type. Damage takes the
    /// target, the damage type, the amount and the target's HP afterwards, while HpChange takes the
    /// actor's current and maximum HP.
    /// </summary>
    private static PBFightAction Act(EFightActionType type, int actor, params long[] parameters) => new() { action_type = type, actor_id = actor, action_param = parameters };

    /// <summary>Encodes a report and hands it to the client as the wire would.</summary>
    private static void Receive(params PBFightAction[] actions)
    {
        var report = new PBFightReport();
        report.fight_action.AddRange(actions);
        var bytes = ContractModel.Serialize((IExtensible)report);
        MessageDataFactory.DeserializeMessageData((int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY, bytes, bytes.Length, out var data, out var toLua);
        MessageDataFactory.DispatcherMessageData((int)FIGHT_MOD_MSGID.MSGID_FIGHT_REPORT_NOTIFY, data, toLua);
    }

    /// <summary>
    /// Runs the waiting actions first and the client events second, so that events pushed by the
    /// actions reach their listeners within the same call.
    /// </summary>
    private static void Play()
    {
        Reports.DoUpdate(0f);
        ClientEventManager.GetInstance().OnUpdate(0f);
    }

    [Fact]
    public void A_cast_report_plays_at_the_next_update_hp_text_combo_and_buff_included()
    {
        Configs.Add(5001, new CfgBuffSheet { id = 5001, buff_type = 1 });
        Receive(
            Act(EFightActionType.EFightAction_ApplySkill, UserID, Slash),
            Act(EFightActionType.EFightAction_CastSkillBegin, UserID, Slash, Monster10),
            Act(EFightActionType.EFightAction_Damage, UserID, Monster10, (long)EFightDamageType.EFightDamage_Normal, 150, 850),
            Act(EFightActionType.EFightAction_BuffAdd, UserID, Monster10, 7, 5001, 5000, 5000, 1, 1),
            Act(EFightActionType.EFightAction_HpChange, Monster10, 850, 1000));

        // Nothing shows before the update; the maximum HP and the predicted HP are taken at once.
        Assert.Equal(4, Reports.waitingCount);
        Assert.Equal(1000, m_monster.propertyModule.currentHp);
        Assert.Equal(850, m_monster.propertyModule.curActualHp);

        Play();
        Assert.Equal(0, Reports.waitingCount);
        // killer is set by the hit itself, not by a death: the monster still has 850 HP.
        Assert.Equal((850L, UserID), (m_monster.propertyModule.currentHp, m_monster.killer));
        Assert.Equal(1, ScreenPromptManager.GetInstance().attackCount);
        // One text for two HP actions: the damage shows "150", and the HpChange to the same 850
        // adds none.
        Assert.Equal([Monster10, "150"], Assert.Single(m_floating));
        Assert.Contains(m_monster.buffModule.buffInfoList!, b => b.m_BuffID == 7);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.SetEntityMaxHp" && Equals(c.Args[1], 1000L));
    }

    [Fact]
    public void The_players_predicted_cast_is_not_shown_again_but_another_cast_start_is()
    {
        Skill(1002, logic: l =>
        {
            l.is_need_target = false;
            l.immediate_show = true;
            l.cd_info.trigger_cdinfo = new CfgTriggerCDInfo { show_cd_ms = 500 };
        });
        Bar((1002, 0));
        Assert.True(m_user.useSkillModule!.UseSkillBySlot(0, false));
        // Outlasts the 500 ms shown cooldown started by the local cast, so a cooldown seen later
        // can only come from a report.
        Advance(0.6f);
        Assert.False(m_user.useSkillModule.IsInClientShowCDStatus());

        Receive(Act(EFightActionType.EFightAction_CastSkillBegin, UserID, 10020));
        Play();
        Assert.False(m_user.useSkillModule.IsInClientShowCDStatus());

        // Another logic ID of the same skill 1002: its cast start is shown, so what is suppressed
        // is the one predicted cast and not the whole skill.
        Receive(Act(EFightActionType.EFightAction_CastSkillBegin, UserID, 10021));
        // The sheet is needed by the time Play runs the queued cast start, which reads its 500 ms
        // cooldown.
        Configs.Add(10021, new CfgSkillLogicSheet { id = 10021, skill_id = 1002, cd_info = new CfgCDInfo { trigger_cdinfo = new CfgTriggerCDInfo { show_cd_ms = 500 } } });
        Play();
        Assert.True(m_user.useSkillModule.IsInClientShowCDStatus());
    }

    [Fact]
    public void Only_the_first_apply_skill_names_the_skill_and_types_without_an_action_are_dropped()
    {
        // The first damage precedes any ApplySkill and so gets logic ID 0. The second damage gets
        // Slash, because the later ApplySkill with 999 does not replace it. The last three types
        // leave nothing in the queue.
        Receive(
            Act(EFightActionType.EFightAction_Damage, 20, Monster10, 1, 5, 995),
            Act(EFightActionType.EFightAction_ApplySkill, UserID, Slash),
            Act(EFightActionType.EFightAction_ApplySkill, UserID, 999),
            Act(EFightActionType.EFightAction_Damage, UserID, Monster10, 1, 5, 990),
            Act(EFightActionType.EFightAction_SingSkill, UserID),
            Act(EFightActionType.EFightAction_FakeCastSkill, UserID),
            Act(EFightActionType.EFightAction_BuffDotSkill, UserID));
        Assert.Equal(2, Reports.waitingCount);
        var damages = new List<int>();
        // Reads the queue before Play, since played action objects go back to the factory for
        // reuse. The cast also proves that only damage actions wait.
        foreach (var action in ReportsWaiting())
        {
            damages.Add(((DamageAction)action).logicId);
        }

        Assert.Equal([0, Slash], damages);

        // A played action object is taken again for the next action of its type.
        Play();
        Assert.Equal(2, ZhanbaoActionFactory.IdleCount(EFightActionType.EFightAction_Damage));
        Receive(Act(EFightActionType.EFightAction_Damage, UserID, Monster10, 1, 5, 985));
        Assert.Equal(1, ZhanbaoActionFactory.IdleCount(EFightActionType.EFightAction_Damage));
    }

    [Fact]
    public void A_position_change_without_duration_applies_while_parsing_and_only_once()
    {
        // Coordinates arrive in hundredths: 500 and 700 become 5 and 7. The height is left out of
        // the comparison.
        Receive(Act(EFightActionType.EFightAction_ChangePosition, UserID, Monster10, 500, 0, 700, 0));
        Assert.Equal(new Vector3(5, 0, 7), m_monster.position with { Y = 0 });

        // Moves the monster away, so a second application during Play would pull it back to (5, 7)
        // and fail the check.
        m_monster.SetPosition(new Vector3(1, 0, 1), true);
        Play();
        Assert.Equal(new Vector3(1, 0, 1), m_monster.position with { Y = 0 });
    }

    [Fact]
    public void A_hit_from_another_player_is_told_to_the_scripts_and_remembered_for_fighting_back()
    {
        var attacker = EntityFixture.Add<PlayerEntity>(20, EEntityType.Player);
        GameSceneManager.GetInstance().enable_fight_back = true;
        // Three actions on the player: a player's hit, a monster's hit and a player's heal. Only
        // the first may add to the fight-back list and reach the scripts, yet all set HP, which
        // goes to 970, 940 and back to 970.
        Receive(
            Act(EFightActionType.EFightAction_Damage, 20, UserID, (long)EFightDamageType.EFightDamage_Normal, 30, 970),
            Act(EFightActionType.EFightAction_Damage, Monster10, UserID, (long)EFightDamageType.EFightDamage_Normal, 30, 940),
            Act(EFightActionType.EFightAction_Damage, 20, UserID, (long)EFightDamageType.EFightDamage_Heal, 30, 970));
        Play();

        Assert.Equal([attacker.entityID], UserTargetMgr.GetInstance().fightBackPlayers);
        Assert.Single(Calls, c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], ClientEventID.CE_User_HpChange));
        Assert.Equal(970, m_user.propertyModule.currentHp);

        // Hits the player takes count no combo.
        Assert.Equal(0, ScreenPromptManager.GetInstance().attackCount);
    }

    [Theory]
    [InlineData(EFightDamageType.EFightDamage_Miss, 1000L, 1)] // shown, nothing changes
    [InlineData(EFightDamageType.EFightDamage_Heal, 800L, 0)] // a heal of 0 sets HP and shows nothing
    public void Misses_change_no_hp_and_empty_heals_show_no_text(EFightDamageType kind, long hpAfter, int texts)
    {
        // Both cases send 800 as the HP afterwards: the miss ignores it and stays at 1000, the
        // heal takes it although its amount is 0.
        Receive(Act(EFightActionType.EFightAction_Damage, UserID, Monster10, (long)kind, 0, 800));
        Play();
        Assert.Equal(hpAfter, m_monster.propertyModule.currentHp);
        Assert.Equal(texts, m_floating.Count);
    }

    private static IEnumerable<ZhanbaoAction> ReportsWaiting() => Reports.waiting;
}
