using System.Numerics;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Combat;

/// <summary>Casting through the use-skill module: the request, the common cooldown and the queue, reach, prediction and refusals.</summary>
[Collection(TestWorld.Collection)]
public sealed class UseSkillTests : CastFixture
{
    private const int Melee = 1001;
    private const int Combo = 1002;

    private readonly UserEntity m_user;

    public UseSkillTests()
    {
        Skill(Melee);
        Skill(Combo, stages: 3, logic: l =>
        {
            l.is_need_target = false;
            l.immediate_show = true;
            l.cd_info.trigger_cdinfo = new CfgTriggerCDInfo { show_cd_ms = 500 };
        });
        Bar((Melee, 0), (Combo, 1));
        m_user = AddUser();
    }

    private UseSkillModule Casts => m_user.useSkillModule!;

    [Fact]
    public void A_slot_cast_faces_the_target_sends_the_request_and_a_second_cast_within_the_common_cooldown_is_queued()
    {
        Monster(10, new Vector3(0, 0, -2));

        Assert.True(Casts.UseSkillBySlot(0, true));
        var request = Assert.Single(Requests);
        Assert.Equal((1, 10, Melee, 0), (request.actor_id, request.target_id, request.skill_id, request.skill_stage));

        // The turn to the target is reported, then the forced stop, then the request.
        var move = (int)PBProto.SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT;
        Assert.Equal([move, move, (int)PBProto.FIGHT_MOD_MSGID.MSGID_FIGHT_USESKILL_REQUEST], Net.Sent.Select(s => s.Id));
        Assert.Equal(0f, ((PBProto.PBMsgSceneEntityMoveReport)Net.Sent[1].Data!).speed);

        // Facing along negative z gives an angle above π, still below 2π.
        Assert.InRange(request.angle, MathF.PI, 2f * MathF.PI);
        Assert.Equal(1.5f * MathF.PI, request.angle, 3);

        Advance(0.1f);
        Assert.False(Casts.UseSkillBySlot(0, true));
        Assert.Single(Requests);
        Assert.Equal(Melee, m_user.skillAutoUseModule!.targetSkillID);

        // The queued skill goes out once the common cooldown is over, and leaves the queue.
        Advance(0.15f);
        Assert.Equal(2, Requests.Length);
        Assert.Equal(0, m_user.skillAutoUseModule.targetSkillID);
    }

    [Fact]
    public void An_out_of_range_cast_becomes_an_attack_order_short_of_the_reach_and_sends_nothing()
    {
        Monster(10, new Vector3(5, 0, 0));

        Assert.True(Casts.UseSkillBySlot(0, true));
        Assert.Empty(Requests);

        // Reach 3 + the target's body radius 0.5, stopping 0.3 inside it.
        var order = m_user.AIController!.attackOrder!.Value;
        Assert.Equal((Melee, 10, 3.2f), (order.SkillID, order.TargetID, order.Offset));
        Assert.Equal(new Vector3(5, 0, 0), order.Position);

        // While the controller follows its path another out-of-range cast is refused.
        Assert.Equal(EPathStateType.EPathState_Finding, m_user.AIController.GetPathStateType());
        Assert.False(Casts.UseSkillBySlot(0, true));
        Assert.Empty(Requests);
    }

    [Fact]
    public void A_skill_that_needs_a_target_but_finds_none_is_sent_without_one()
    {
        Assert.True(Casts.UseSkillBySlot(0, false));
        Assert.Equal(0, Assert.Single(Requests).target_id);
    }

    [Fact]
    public void A_cast_shown_at_once_is_remembered_and_moves_through_the_stages_within_two_seconds()
    {
        var stages = new List<int>();
        foreach (var wait in new[] { 0f, 1.5f, 1.5f, 1f, 2.5f })
        {
            Advance(wait);
            Assert.True(Casts.UseSkillBySlot(1, true));
            stages.Add(Requests[^1].skill_stage);
        }

        // After the last stage the skill wraps to stage 0, and 2 s or more after a stage it starts again.
        Assert.Equal([0, 1, 2, 0, 0], stages);
        Assert.Equal((Combo * 10) + 0, Casts.m_PreShowSkillLogicID);
        Assert.Equal(Casts.m_PreShowSkillLogicID, m_user.castLogicID);
    }

    [Fact]
    public void A_shown_cast_holds_the_next_one_for_its_show_time()
    {
        Assert.True(Casts.UseSkillBySlot(1, true));
        Advance(0.3f);
        Assert.False(Casts.UseSkillBySlot(1, true));
        Assert.True(Casts.IsInClientShowCDStatus());

        Advance(0.3f);
        Assert.Equal(2, Requests.Length);
        Assert.Equal(1, Requests[1].skill_stage);
    }

    [Fact]
    public void A_skill_in_its_own_cooldown_is_refused_without_being_queued()
    {
        Casts.SetCDInfo([new PBProto.PBSkillCDInfo { cd_key = Melee, left_ms = 1000 }]);
        Assert.False(Casts.UseSkillBySlot(0, true));
        Assert.Equal(0, m_user.skillAutoUseModule!.targetSkillID);

        Advance(1.05f);
        Assert.True(Casts.UseSkillBySlot(0, true));
    }

    [Fact]
    public void A_logic_record_without_cooldown_data_is_refused_with_a_logged_configuration_error()
    {
        using var refused = Logs.Expect("Skill logic 20010 has no cooldown data; the cast is refused");
        Skill(2001, logic: l => l.cd_info = null);
        Bar((2001, 0));

        Assert.False(Casts.UseSkillBySlot(0, true));
        Assert.Empty(Requests);
        Assert.NotEmpty(refused.Lines);
    }

    [Theory]
    [InlineData(3001, true)] // a skill off the bar that goes out
    [InlineData(3999, false)] // no such skill: nothing was sent
    public void A_cast_by_id_answers_whether_a_request_went_out(int skill, bool sent)
    {
        Skill(3001, logic: l => l.is_need_target = false);

        // The pet has no list yet: its first skill by id makes one holding that skill alone.
        var pet = EntityFixture.Add<UserPetEntity>(2, EEntityType.UserPet);
        Assert.Equal(sent, pet.useSkillModule!.UseSkillByID(skill, false, false));
        Assert.Equal(sent ? 1 : 0, Requests.Length);
    }

    [Fact]
    public void Auto_fight_takes_the_highest_priority_slot_that_finds_a_target_and_the_lower_slot_on_a_tie()
    {
        Skill(4001, priority: 1);
        Skill(4002, priority: 5);
        Skill(4003, priority: 5);
        Skill(4004, priority: 9).hp_threshold = 30;
        Bar((4001, 0), (4002, 1), (4003, 2), (4004, 3));
        Monster(10, new Vector3(2, 0, 0));
        m_user.propertyModule.SetCurrentHp(31, true);

        Assert.Equal(1, Casts.GetAutoSkillSlot(true, out var target));
        Assert.Equal(10, target);
        Assert.Equal(0, Casts.GetAutoSkillSlot(false, out _));

        // The skill kept for low health is taken once the player is down to its threshold.
        m_user.propertyModule.SetCurrentHp(30, true);
        Assert.Equal(3, Casts.GetAutoSkillSlot(true, out _));
    }
}
