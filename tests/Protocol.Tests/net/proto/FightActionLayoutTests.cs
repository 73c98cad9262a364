/*
 * Checks how fight actions are read: an action carries only a type, an actor and a list of
 * numbers, and the meaning of each number depends on its position and the action's type. The tests
 * build such lists and compare the typed views, such as AsSkill, AsDamage and AsBuff. Positions
 * and heights are stored in hundredths of a scene unit, while times and ids are taken as they are.
 * Short lists are part of the contract and have their own tests.
 */
using System.Numerics;
using PBProto;

namespace Tovrin.Tests.Net.Proto;

public class FightActionLayoutTests
{
    /// <summary>
    /// The order of values is the layout under test; inserting one shifts the meaning of those
    /// after it.
    /// </summary>
    private static PBFightAction Action(EFightActionType type, int actor, params long[] values) =>
        new() { action_type = type, actor_id = actor, action_param = values };

    // A report as the server sends it: the assist entries annotate, the rest are actions read by position.
    private static PBFightReport HandBuiltReport()
    {
        // The indices are used below: assist entries sit at 1 and 3, damage at 2, the move at 4
        // and the buff at 5.
        var report = new PBFightReport();
        report.fight_action.AddRange(
        [
            Action(EFightActionType.EFightAction_CastSkillBegin, 10, 3001, 20),
            Action(EFightActionType.EFightAction_ApplySkill, 11, 4001),
            Action(EFightActionType.EFightAction_Damage, 10, 20, (long)EFightDamageType.EFightDamage_Crit, 1500, 8500),
            Action(EFightActionType.EFightAction_ApplySkill, 12, 4002),
            Action(EFightActionType.EFightAction_ChangePosition, 10, 20, 1250, 300, -4025, 0, 2, 1),
            Action(EFightActionType.EFightAction_BuffAdd, 10, 20, 77, 901, 3000, 5000, 2, 1, 400, 150, 250, 125),
            Action(EFightActionType.EFightAction_SingSkill, 10, 3001),
        ]);
        return report;
    }

    [Fact]
    public void A_hand_built_report_reads_by_position_in_scene_units()
    {
        // Going through the wire first shows that the number lists keep their order and length,
        // including the zero and negative values.
        var report = ContractModel.Deserialize<PBFightReport>(ContractModel.Serialize(HandBuiltReport()));
        var actions = report.fight_action;

        Assert.Equal(new FightSkillParams(3001, 20), actions[0].AsSkill());
        Assert.Equal(new FightDamageParams(20, EFightDamageType.EFightDamage_Crit, 1500, 8500), actions[2].AsDamage());

        var move = actions[4].AsChangePosition();
        Assert.Equal(20, move.TargetId);
        // Values 1 to 3 are divided by 100: 1250, 300 and -4025 become 12.5, 3 and -40.25. The 0
        // after them reads as an instant move, and the last two are the easing and move types.
        Assert.Equal(new Vector3(12.5f, 3f, -40.25f), move.Target);
        Assert.True(move.IsInstant);
        Assert.Equal((2, 1), (move.EasingType, move.MoveType));

        var buff = actions[5].AsBuff();
        Assert.Equal((20, 77, 901, 3000L, 5000L, 2, true), (buff.TargetId, buff.BuffId, buff.BuffConfigId, buff.RemainingTime, buff.TotalTime, buff.StackCount, buff.Active));
        // The two times are not scaled, unlike the two heights after them, where 250 and 125
        // become 2.5 and 1.25.
        Assert.Equal((400L, 150L), (buff.KnockUpTime, buff.KnockUpRiseTime));
        // Compared to five decimals because the height is a scaled float.
        Assert.Equal(2.5f, buff.KnockUpHeight, 5);
        Assert.Equal(1.25f, buff.SecondKnockUpHeight, 5);

        // False stands at 1 and 3 for the assist entries and at 6 for the sing entry.
        Assert.Equal([true, false, true, false, true, true, false], actions.Select(a => a.BuildsAction));
    }

    [Fact]
    public void The_first_assist_entry_names_the_assist_skill_and_later_ones_are_ignored()
    {
        // The second assist entry, with actor 12 and skill 4002, must not replace the first.
        Assert.True(HandBuiltReport().TryGetAssistSkill(out var index, out var actor, out var skill));
        Assert.Equal((1, 11, 4001), (index, actor, skill));
        Assert.False(new PBFightReport().TryGetAssistSkill(out index, out _, out _));
        // On failure the index is -1, since 0 would name a real entry.
        Assert.Equal(-1, index);
    }

    [Fact]
    public void Values_past_the_end_are_absent_not_zero_where_it_matters()
    {
        // The list ends after the damage type, so the damage and the remaining hit points are
        // null. A zero there would claim no damage and no hit points left.
        var shortDamage = Action(EFightActionType.EFightAction_Damage, 1, 20, 1).AsDamage();
        Assert.Equal(new FightDamageParams(20, EFightDamageType.EFightDamage_Normal, null, null), shortDamage);

        var shortBegin = Action(EFightActionType.EFightAction_CastSkillBegin, 1, 3001).AsSkill();
        // For these fields absence is read as zero or false: a cast without a target has id 0, and
        // a buff cut after its times has no stacks and is not active.
        Assert.Equal(0, shortBegin.MainTargetId);

        var shortBuff = Action(EFightActionType.EFightAction_BuffAdd, 1, 20, 77, 901, 3000, 5000).AsBuff();
        Assert.Equal((0, false, 0f), (shortBuff.StackCount, shortBuff.Active, shortBuff.KnockUpHeight));

        // ParamAt also accepts a missing list and gives 0.
        Assert.Equal(0, new PBFightAction { action_param = null! }.ParamAt(0));
    }

    /// <summary>
    /// The first value is skipped: 5, 100, 900 gives 100 healed and 900 after. With two values
    /// nothing is read and both results stay 0.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 5, 100 }, false, 0, 0)]
    [InlineData(new long[] { 5, 100, 900 }, true, 100, 900)]
    public void Take_medicine_needs_three_values(long[] values, bool read, long healed, long hpAfter)
    {
        var action = Action(EFightActionType.EFightAction_TakeMedicine, 1, values);
        // Tuple parts are evaluated left to right, so h and hp are already set by the call before
        // them.
        Assert.Equal((read, healed, hpAfter), (action.TryGetMedicine(out var h, out var hp), h, hp));
    }

    [Theory]
    [InlineData(new long[] { 7 }, false, 0, 0)]
    [InlineData(new long[] { 700, 1000 }, true, 700, 1000)]
    public void Hit_point_entries_need_two_values(long[] values, bool read, long first, long second)
    {
        var change = Action(EFightActionType.EFightAction_HpChange, 1, values);
        Assert.Equal((read, first, second), (change.TryGetHpChange(out var hp, out var max), hp, max));

        var restore = Action(EFightActionType.EFightAction_HpRestore, 1, values);
        // A restore entry needs both values but reports only the second, 1000 here.
        Assert.Equal((read, second), (restore.TryGetHpRestore(out var after), after));
    }

    [Fact]
    public void Charge_blink_and_show_read_their_layouts()
    {
        // The first three values are a position in hundredths, so 100, 0, -200 gives (1, 0, -2);
        // the fourth is taken unscaled.
        Assert.Equal(new FightChargeParams(new Vector3(1f, 0f, -2f), 250), Action(EFightActionType.EFightAction_Charge, 1, 100, 0, -200, 250).AsCharge());
        Assert.Equal(new FightBlinkParams(new Vector3(0.5f, 0f, 0f), 80), Action(EFightActionType.EFightAction_Blink, 1, 50, 0, 0, 80).AsBlink());
        // Show and buff removal carry plain numbers, with no scaling.
        Assert.Equal(new FightShowParams(33, 9), Action(EFightActionType.EFightAction_Show, 1, 33, 9).AsShow());
        Assert.Equal(77, Action(EFightActionType.EFightAction_BuffRemove, 1, 77).RemovedBuffId);
    }
}
