using System.Numerics;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Combat;

/// <summary>
/// Auto-fight's step on its own: it casts the bar at what stands near the hang-up point, walks back to the point once
/// nothing is left there, waits out cooldowns as busy steps, and hands the player back to task tracking once idle.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AutoFightTests : CastFixture
{
    private const int Melee = 1001;

    private readonly UserEntity m_user;

    public AutoFightTests()
    {
        Skill(Melee, logic: l => l.die_status_mask = 2);
        Bar((Melee, 0));
        m_user = AddUser();
        // The first update finishes building the player, placing it on the ground.
        UpdateEntities();
        // The hang-up point: where the player stands when auto-fight starts.
        Place(s_point);
        Configs.Configs["fight_setting_config"] = new CfgFightSetting
        {
            warningInfo = new CfgWarning { lock_boss_dis = 30f, lock_player_dis = 10f, find_range = 6f, return_hangup_pos_dis_min = 2f },
        };
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1, hangup_type = EHangupType.EHangup_Point };
        m_user.propertyModule.fightMode = 1;
        m_user.StartAutoFight(false);
    }

    private static readonly Vector3 s_point = new(2f, 0, 2f);

    private LogicUserAutoFightState AutoFight => m_user.stateManager!.logicStates.OfType<LogicUserAutoFightState>().Single();

    // Puts the player somewhere as a walk would: the hang-up point stays where it was.
    private void Place(Vector3 at)
    {
        m_user.SetPosition(at, true);
        m_user.moveModule.curRealPos = at;
    }

    private int Recovered => Calls.Count(c => c.Name.EndsWith("RecoverTaskAutoTrack", StringComparison.Ordinal));

    [Fact]
    public void A_wolf_near_the_hang_up_point_is_cast_at_and_with_none_left_the_player_walks_back()
    {
        var wolf = Monster(10, s_point + new Vector3(1.5f, 0, 0));
        AutoFight.OnUpdate();
        var request = Assert.Single(Requests);
        Assert.Equal((Melee, 10), (request.skill_id, request.target_id));

        // The wolf is gone and the fight has led the player 4 m off: the walk back starts, to the point itself.
        Entities.RemoveEntity(wolf.entityID);
        Place(s_point + new Vector3(4f, 0, 0));
        Advance(0.3f);
        Assert.True(m_user.AIController!.IsFindingPath(), $"{m_user.AIController.GetPathStateType()} {LogicUserAutoFightState.GetAutoStateInfo()} {m_user.position}");
        Assert.Equal(s_point, m_user.AIController.navMeshController.position);
        Assert.Equal(s_point, m_user.HangupPos);
        Assert.Single(Requests);
    }

    [Fact]
    public void A_wolf_standing_by_the_player_but_far_from_the_point_is_left_alone()
    {
        Monster(10, s_point + new Vector3(11f, 0, 0));
        Place(s_point + new Vector3(10f, 0, 0));
        Advance(0.3f);
        Assert.True(Requests.Length == 0, $"{string.Join(",", Requests.Select(r => r.target_id))} hang {m_user.HangupPos} at {m_user.position}");
        Assert.Equal(s_point, m_user.HangupPos);
    }

    [Fact]
    public void Cooldowns_are_busy_steps_and_an_idle_step_after_them_hands_back_to_task_tracking_once()
    {
        // Not far enough from the point to walk back, nothing to fight: every step is idle but for the cooldown.
        Place(s_point + new Vector3(1f, 0, 0));
        m_user.useSkillModule!.StartCommonCD();
        Assert.True(AutoFight.UpdateAutoFight());
        AutoFight.OnUpdate();
        Assert.Equal(0, Recovered);

        Advance(0.25f);
        Assert.Equal(1, Recovered);
        Assert.Equal(0f, AutoFight.checkAutoTaskTrackTime);
        Advance(0.5f);
        Assert.Equal(1, Recovered);
    }

    [Fact]
    public void Auto_fight_off_or_suspended_by_hand_does_nothing()
    {
        Monster(10, s_point + new Vector3(1.5f, 0, 0));
        m_user.SetManualFight();
        Advance(0.1f);
        Assert.Empty(Requests);
        Assert.StartsWith("AutoFight Failed1", LogicUserAutoFightState.GetAutoStateInfo(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_screens_auto_xp_choice_decides_whether_auto_fight_casts_the_xp_skill(bool autoXp)
    {
        const int xp = 2001;
        Skill(xp);
        Configs.Configs[UserEntity.XpConfigName] = new ConfXP { default_skill = { new CfgXPActiveSkill { occu = m_user.weapon_occu, active_skill = xp } } };
        SystemSettingManager.SetAutoXp(autoXp);
        Monster(10, s_point + new Vector3(1.5f, 0, 0));

        // Past the XP skill's arming delay (1.5 s without a client setting).
        Advance(3f);

        // Without the XP skill the bar's attack goes out instead.
        var cast = Requests.Select(r => r.skill_id).Distinct().ToArray();
        Assert.Equal(autoXp ? [xp] : [Melee], cast);
    }
}
