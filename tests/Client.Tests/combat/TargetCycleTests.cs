/*
 * Checks how UserTargetMgr picks and cycles the player's target, and how ShortcutOptionManager
 * turns taps into one. The constructor gives the player a single skill, and the tests place
 * monsters at chosen distances so that the expected pick follows from the numbers. Both managers
 * are shared instances, and a tap on one entity ends in the target manager, which is why the tap
 * test reads its result there. Messages and panels are seen only through the recorded script
 * calls.
 */
using System.Numerics;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Combat;

/// <summary>Targets for casts: the skill's choice, casting reach, cycling through candidates and screen taps.</summary>
[Collection(TestWorld.Collection)]
public sealed class TargetCycleTests : CastFixture
{
    private const int Basic = 1001;

    private readonly UserEntity m_user;

    public TargetCycleTests()
    {
        // The skill and the bar are set up first, so the list is waiting when the player is
        // created and binds it.
        Skill(Basic);
        Bar((Basic, 0));
        m_user = AddUser();
    }

    private static UserTargetMgr Targets => UserTargetMgr.GetInstance();

    /// <summary>
    /// Logic records are numbered skill id times 10 plus the stage, so this is record 10010, the
    /// skill's first stage.
    /// </summary>
    private static CfgSkillLogicSheet Logic => SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(Basic * 10)!;

    [Fact]
    public void Cycling_takes_the_nearest_target_not_cycled_away_from_and_starts_again_when_all_were()
    {
        Monster(10, new Vector3(4, 0, 0));
        Monster(11, new Vector3(2, 0, 0));
        Monster(12, new Vector3(3, 0, 0));

        var picked = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            Targets.ChangeTarget();
            picked.Add(Targets.GetTargetID());
        }

        // By distance the order is 11 (2 m), 12 (3 m), 10 (4 m). The fourth change finds all three
        // used and begins again at 11.
        Assert.Equal([11, 12, 10, 11], picked);
    }

    [Fact]
    public void Cycling_with_no_enemy_around_shows_its_message()
    {
        Targets.ChangeTarget();
        Assert.Equal(0, Targets.GetTargetID());
        Assert.Contains(Calls, c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], 50022));
    }

    [Fact]
    public void A_cast_keeps_a_valid_target_and_else_finds_the_nearest_enemy()
    {
        Monster(10, new Vector3(5, 0, 0));
        Monster(11, new Vector3(3, 0, 0));
        Assert.Equal(11, Targets.GetTargetBySkill(UserID, Logic));

        // Monster 10 is farther away than 11, so getting 10 back shows that the current target
        // wins over the nearest.
        Targets.SetTargetForUserEntity(10);
        Assert.Equal(10, Targets.GetTargetBySkill(UserID, Logic));

        // The player's pet always takes the player's target.
        EntityFixture.Add<UserPetEntity>(2, EEntityType.UserPet);
        // No entity 99 exists, so the pet's answer is the player's target id as it stands, without
        // a validity check.
        Targets.SetTargetForUserEntity(99);
        Assert.Equal(99, Targets.GetTargetBySkill(2, Logic));
    }

    [Theory]
    [InlineData(3.4f, 0f, true)] // reach 3 + body radius 0.5
    [InlineData(3.6f, 0f, false)]
    [InlineData(1f, 2.5f, false)] // above the attack height range of 2
    public void Casting_reach_is_the_skill_range_plus_the_target_radius_within_the_height_range(float distance, float height, bool inReach)
    {
        Monster(10, new Vector3(distance, 0, 0));
        // The player is raised and the monster stays on the ground. In the last case 1 m is well
        // within reach, so the height difference of 2.5 alone refuses the cast.
        m_user.SetPosition(new Vector3(0, height, 0), true);
        Assert.Equal(inReach, Targets.IsValidRange(UserID, Logic, 10, out var blocked));
        Assert.False(blocked);
    }

    [Fact]
    public void A_tap_on_one_entity_selects_it_and_locks_fight_back_and_a_tap_on_several_opens_the_choice()
    {
        var taps = ShortcutOptionManager.GetInstance();
        var near = Monster(10, new Vector3(2, 0, 0));
        var far = Monster(11, new Vector3(4, 0, 0));

        taps.AddHitEntity(near);
        // Hits are only gathered until Dispose, which acts on their number: one is selected,
        // several open the choice panel.
        taps.Dispose();
        Assert.Equal(10, Targets.GetTargetID());
        Assert.True(Targets.fightTimeLock > 0f);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.HandleTouchEntity" && Equals(c.Args[0], 10) && Equals(c.Args[1], false));

        // Without this the first tap's hit would still be in the list and count towards the second
        // tap.
        taps.ClearHitEntityList();
        taps.AddHitEntity(far);
        taps.AddHitEntity(near);
        taps.Dispose();
        Assert.Equal([11, 10], taps.GetTargetEntityIDs());
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.OpenClickSelectPanel");
        // Still the first tap's target: opening the choice selects nothing.
        Assert.Equal(10, Targets.GetTargetID());
    }
}
