using Tovrin.Common.ClientEvent;

namespace Tovrin.Tests.Combat;

/// <summary>The skill bar's slots: the player's list, lookups, bans by trigger and the lists made on first use.</summary>
[Collection(TestWorld.Collection)]
public sealed class SkillSlotTests : CastFixture
{
    private static SkillSlotMgr Slots => SkillSlotMgr.GetInstance();

    [Fact]
    public void A_skill_list_that_comes_before_the_player_is_bound_when_the_player_is_created()
    {
        Skill(1001);
        Bar((1001, 0));
        Assert.Null(Slots.GetSkillDataBySlot(UserID, 0));

        AddUser();
        Assert.Equal(1001, Slots.GetSkillDataBySlot(UserID, 0)?.GetSkillID());
    }

    [Fact]
    public void Banned_slots_give_nothing_until_the_scripts_lift_the_bans()
    {
        AddUser(occupation: 3);
        foreach (var id in new[] { 1001, 1002, 1003, 1004, 1005 })
        {
            Skill(id);
        }

        Bar((1001, 1), (1002, 2), (1003, 3), (1004, 4), (1005, 4));
        var refreshes = 0;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_RefreshSkillBarViewPanel, _ => refreshes++);

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_TriggerSkillChange, true, 0f, ["Skill_3_2;Skill_3_4;"]);
        Assert.Equal([1001, 0, 1003, 0], [.. new[] { 1, 2, 3, 4 }.Select(s => Slots.GetSkillDataBySlot(UserID, s)?.GetSkillID() ?? 0)]);

        // Two entries of one slot: the first in list order answers.
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_TriggerSkillChange, true, 0f, [string.Empty]);
        Assert.Equal(1004, Slots.GetSkillDataBySlot(UserID, 4)?.GetSkillID());
        Assert.Equal(2, refreshes);
    }

    [Fact]
    public void A_caster_without_a_list_gets_one_holding_its_first_skill_only()
    {
        Skill(5001);
        Skill(5002);
        var first = Slots.GetSkillDataBySkillID(7, 5001);
        Assert.Equal((5001, 5001), (first!.GetSkillID(), first.GetSlot()));
        Assert.Same(first, Slots.GetSkillDataBySkillID(7, 5001));
        Assert.Null(Slots.GetSkillDataBySkillID(7, 5002));

        // A slot made for a skill whose record is missing answers skill id 0.
        Assert.Equal(0, Slots.GetSkillDataBySkillID(8, 5999)!.GetSkillID());
    }
}
