/*
 * Exercises BuffModule on NPCs and the local player: how long buffs last, which looks hold the
 * four show slots, and what effects, ranges, lists and events follow from them. A case usually
 * registers config rows with Sheet, adds buffs through Add, and then reads the module's state.
 * Rows have to be registered first, since a buff without a sheet is not added. Expiry and the
 * derived effects are worked out in OnUpdate, so those cases call it after moving the clock with
 * TickTo or changing the buffs.
 */
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Combat;

/// <summary>
/// The cases use process-wide singletons and a static switch on BuffModule; sharing one collection
/// keeps them from running in parallel with other tests of the world.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class BuffTests : EntityFixtureBase
{
    /// <summary>
    /// These are effect numbers, not masks: a cast's requirement is built by shifting, so
    /// Unstoppable becomes 1 &lt;&lt; 8 = 256.
    /// </summary>
    private const int Stun = 1;
    private const int Root = 2;
    private const int Silence = 4;
    private const int Unstoppable = 8;

    /// <summary>
    /// Ids of the two buff events in the order raised, whichever entity caused them, so an event
    /// wrongly raised for an NPC shows up too.
    /// </summary>
    private readonly List<int> m_raised = [];

    public BuffTests()
    {
        foreach (var id in new[] { ClientEventID.CE_BUFF_CHANGED, ClientEventID.CE_BUFF_CAN_CANCEL_CHANGED })
        {
            ClientEventManager.GetInstance().RegisterEvent(id, e => m_raised.Add(e.eventID));
        }
    }

    /// <summary>
    /// Registers the row and returns it, so a case can set rarer fields afterwards, as long as it
    /// does so before adding the buff. The parameter block stays null when both parameters are
    /// zero.
    /// </summary>
    private CfgBuffSheet Sheet(int id, int type = 1, int param1 = 0, int param2 = 0, int show = 0, string? showList = null, int weight = 0, int uiShow = 0,
        int group = 0)
    {
        var sheet = new CfgBuffSheet
        {
            id = id,
            buff_type = type,
            buff_show_afxid = show,
            buff_show_afxid_list = showList,
            show_afxid_weight = weight,
            buff_ui_show = uiShow,
            buff_type_ex = group,
            buff_param = param1 != 0 || param2 != 0 ? new CfgBuffParam { buff_param1 = param1, buff_param2 = param2 } : null,
        };
        Configs.Add(id, sheet);
        return sheet;
    }

    private static void TickTo(float seconds)
    {
        // Moves in steps of at most 0.5 s: from 10 to 14.9 takes nine full steps and one of 0.4.
        // The small tolerance stops the loop from chasing float rounding, and a target already
        // passed steps nothing.
        while (Time.RealtimeSinceStartup < seconds - 1e-4f)
        {
            HeadlessHost.Step(Math.Min(0.5f, seconds - Time.RealtimeSinceStartup));
        }

        // NativeTime is refreshed only after the clock has reached its target, so an update that
        // follows reads the time just reached.
        NativeTime.GetInstance().OnUpdate(0f);
    }

    /// <summary>
    /// The remaining time is in milliseconds, and -1 means the buff has no end. Using a buffID
    /// already held updates that buff, which is how the stack cases change the count.
    /// </summary>
    private static BuffModule Add(BuffModule buffs, int buffID, int conf, int remain = 10000, int count = 1) =>
        Chain(buffs, () => buffs.AddBuff(buffID, conf, remain, 10000, count, false, -1, false, 0, 0, 0f, 0f));

    private static BuffModule Chain(BuffModule buffs, Action act)
    {
        act();
        return buffs;
    }

    /// <summary>
    /// Empty slots read as 0, so the whole slot array can be compared with its order and gaps.
    /// </summary>
    private static IEnumerable<int> Shown(BuffModule buffs) => buffs.showAfxArr.Select(s => s?.m_AfxID ?? 0);

    [Fact]
    public void A_looks_sounds_are_kept_with_its_slot_and_stop_when_the_buff_goes()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        var set = new ConfAnimationFxSet { id = 400 };
        set.audioID_list.Add(new ConfAudio { id = 30, audio_name = "hum", audio_type = 0, audio_playTimes = -1, interval = 300 });
        Configs.Add(400, set);
        Sheet(60, showList: "400");
        var sounds = SoundManager.GetInstance();

        Add(npc, 1, 60);
        Add(npc, 2, 60);
        // Taken while the look is still shown, because the slot can no longer be found once its
        // last buff is gone.
        var ids = npc.FindBuffShowAfxInfo(400)!.m_AudioIDList;
        npc.RemoveBuff(1, false);
        // Evaluated here, between the two removals; after the second one the sound is gone and the
        // answer would differ.
        var heldWhileOneLasts = sounds.players.Any(p => p.uSoundID == ids[0]);
        npc.RemoveBuff(2, false);

        Assert.Single(ids);
        Assert.True(ids[0] > 0);
        Assert.True(heldWhileOneLasts);
        Assert.DoesNotContain(sounds.players, p => p.uSoundID == ids[0]);
    }

    [Fact]
    public void A_timed_buff_expires_in_the_first_update_past_its_end_and_a_permanent_one_never()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        Sheet(50, show: 300);
        TickTo(10f);
        Add(npc, 1, 50, remain: 5000);
        Add(npc, 2, 50, remain: -1);
        // Two buffs of one look share a slot.
        Assert.Equal([300, 0, 0, 0], Shown(npc));
        Assert.Equal(2, npc.showAfxArr[0]!.m_Count);

        // Added at 10 s with 5000 ms left, the buff ends at 15 s; the two updates fall 0.1 s
        // either side of that.
        TickTo(14.9f);
        npc.OnUpdate();
        Assert.Equal(2, npc.buffInfoList!.Count);
        TickTo(15.1f);
        npc.OnUpdate();
        Assert.Equal([2], npc.buffInfoList.Select(b => b.m_BuffID));

        // The permanent buff still holds the shared look.
        TickTo(500f);
        npc.OnUpdate();
        Assert.Single(npc.buffInfoList);
        Assert.Contains(300, Shown(npc));
        npc.RemoveBuff(2, false);
        Assert.DoesNotContain(300, Shown(npc));
        Assert.Empty(AttachedFxManager.GetInstance().running);
    }

    /// <summary>
    /// The stack count picks from the colon-separated list, counting from 1, and a count past the
    /// end takes the last entry, so 9 gives 13. An entry that is no number gives 0, as does a count
    /// of 0. Only an empty list falls back to the single show id, 99.
    /// </summary>
    [Theory]
    [InlineData("11:12:13", 1, 11)]
    [InlineData("11:12:13", 2, 12)]
    [InlineData("11:12:13", 9, 13)]
    [InlineData("11:x", 2, 0)]
    [InlineData("", 2, 99)]
    [InlineData("11", 0, 0)]
    public void The_show_id_follows_the_stack_count(string list, int count, int expected) =>
        Assert.Equal(expected, BuffModule.GetBuffShowID(new CfgBuffSheet { buff_show_afxid = 99, buff_show_afxid_list = list }, count));

    [Fact]
    public void A_stack_change_swaps_the_look_only_when_its_show_id_changes()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        // Stacks 1 and 2 both map to look 21 and stack 3 to 23, so only the last step should
        // change what is shown.
        Sheet(51, showList: "21:21:23");
        Add(npc, 1, 51, count: 1);
        var first = npc.FindBuffShowAfxInfo(21)!.m_FxList;
        Add(npc, 1, 51, count: 2);
        // The same list object means the effects were left running, not stopped and started again.
        Assert.Same(first, npc.FindBuffShowAfxInfo(21)!.m_FxList);
        Add(npc, 1, 51, count: 3);
        Assert.Null(npc.FindBuffShowAfxInfo(21));
        Assert.Equal(3, npc.buffInfoList!.Single().m_BuffCnt);
        Assert.NotNull(npc.FindBuffShowAfxInfo(23));
    }

    [Fact]
    public void Slots_give_way_only_to_a_higher_weight_in_slot_order()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        for (var i = 0; i < 4; i++)
        {
            npc.AddBuffAfxID(100 + i, 5, EFxType.EFx_Count);
        }

        // Weight 3 beats none of the four slots at 5, so the look is refused; 7 beats them all and
        // takes the first.
        npc.AddBuffAfxID(200, 3, EFxType.EFx_Count);
        Assert.Equal([100, 101, 102, 103], Shown(npc));
        npc.AddBuffAfxID(201, 7, EFxType.EFx_Count);
        Assert.Equal([201, 101, 102, 103], Shown(npc));

        // A lower weight in the first slot gives way before an empty slot further on.
        var other = EntityFixture.Add<NPCEntity>(8, EEntityType.NPC).buffModule;
        other.AddBuffAfxID(300, 2, EFxType.EFx_Count);
        other.AddBuffAfxID(301, 3, EFxType.EFx_Count);
        // The look pushed out is dropped, not moved to one of the three free slots.
        Assert.Equal([301, 0, 0, 0], Shown(other));
    }

    [Theory]
    [InlineData(new int[0], true, true, true)]
    [InlineData(new[] { Silence }, true, true, true)]
    [InlineData(new[] { Root }, false, true, true)]
    [InlineData(new[] { Stun }, false, false, true)]
    [InlineData(new[] { 9 }, true, true, false)]
    public void What_the_effects_forbid(int[] effects, bool move, bool turn, bool attacked)
    {
        // The switch is static, so it is set here to keep the outcome independent of any earlier
        // value.
        BuffModule.s_CheckState = false;
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        npc.InitBuffEffects(effects);
        Assert.Equal((move, turn, attacked), (npc.IsCanMove(), npc.IsCanRotation(), npc.IsCanAttacked()));
    }

    [Fact]
    public void State_buffs_derive_the_effects_and_gate_the_casts_with_reminders()
    {
        var user = EntityFixture.AddUser(1).buffModule;
        Sheet(60, type: 4, param1: Unstoppable);
        Sheet(61, type: 4, param1: Silence);

        // The mask asks for the Unstoppable effect, which the player does not hold yet, so the
        // cast is refused with reminder 50099.
        Assert.False(user.IsCanUseSkill(1 << Unstoppable, 0, true));
        Assert.Contains(Calls, c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], 50099));

        Add(user, 1, 60);
        // Adding a state buff does not settle the effects for this check; the update gathers them
        // from the buffs held.
        user.OnUpdate();
        Assert.Equal([Unstoppable], user.buffEffects);
        Assert.True(user.IsCanUseSkill(1 << Unstoppable, 253, true));

        Add(user, 2, 61);
        user.OnUpdate();
        // Silence was added last but comes first: the effects stand in number order, 4 before 8.
        Assert.Equal([Silence, Unstoppable], user.buffEffects);
        Calls.Clear();
        // A mask of 0 requires no effect, so the refusal comes from the silence alone, and its
        // reminder is 50050 + 4 = 50054.
        Assert.False(user.IsCanUseSkill(0, 253, true));
        Assert.Contains(Calls, c => c.Name.EndsWith("ParseMsgCode", StringComparison.Ordinal) && Equals(c.Args[0], 50050 + Silence));

        user.RemoveBuff(2, false);
        user.OnUpdate();
        Assert.Equal([Unstoppable], user.buffEffects);
    }

    [Fact]
    public void A_range_buff_widens_its_skill_until_it_ends()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        // For this buff type the first parameter is the added range and the second the skill it
        // applies to. It counts from the add and ends with the removal, with no update between.
        Sheet(70, type: 17, param1: 3, param2: 1001);
        Add(npc, 1, 70);
        Assert.Equal(3f, npc.GetBuffModifyRange(1001));
        npc.RemoveBuff(1, false);
        Assert.Equal(0f, npc.GetBuffModifyRange(1001));
    }

    [Fact]
    public void The_ui_list_groups_1_then_0_then_2_newest_first_and_the_player_hears_every_change()
    {
        var user = EntityFixture.AddUser(1).buffModule;
        Sheet(80, uiShow: 1, group: 2);
        Sheet(81, uiShow: 1, group: 0);
        Sheet(82, uiShow: 1, group: 1);
        Sheet(83, uiShow: 0);
        var id = 0;
        // Buffs 1 to 5 fall in groups 2, 0, hidden, 0 and 1. Group 1 gives 5, group 0 gives 4 then
        // 2, and group 2 gives 1, hence 5, 4, 2, 1.
        foreach (var conf in new[] { 80, 81, 83, 81, 82 })
        {
            HeadlessHost.Step(0.1f);
            Add(user, ++id, conf);
        }

        Assert.Equal([5, 4, 2, 1], user.GetShowBuffList()!.Select(b => b.m_BuffID));
        // Five adds raise five events, so the buff kept off the list is announced as well.
        Assert.Equal(5, m_raised.Count(e => e == ClientEventID.CE_BUFF_CHANGED));
    }

    [Fact]
    public void Cancel_and_switch_offers_belong_to_the_player_and_clear_with_their_buff()
    {
        var user = EntityFixture.AddUser(1).buffModule;
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        Sheet(90).accord_delete = true;
        Add(npc, 1, 90);
        Assert.False(npc.hasCanCancelBuff);
        Assert.DoesNotContain(ClientEventID.CE_BUFF_CAN_CANCEL_CHANGED, m_raised);

        Add(user, 4, 90);
        Assert.True(user.hasCanCancelBuff);
        Assert.Equal(4, user.buffGuid);
        user.RemoveBuff(4, false);
        Assert.False(user.hasCanCancelBuff);
        // One event for the offer appearing and one for it going away; the NPC's buff added none.
        Assert.Equal(2, m_raised.Count(e => e == ClientEventID.CE_BUFF_CAN_CANCEL_CHANGED));
    }

    [Fact]
    public void Clearing_releases_every_look_without_end_effects_and_a_missing_sheet_adds_nothing()
    {
        var npc = EntityFixture.Add<NPCEntity>(7, EEntityType.NPC).buffModule;
        Sheet(95, show: 40).buff_delete_afxid = 41;
        Add(npc, 1, 95);
        // No row has id 12345, so this add is ignored and the list keeps its single buff.
        Add(npc, 2, 12345);
        Assert.Single(npc.buffInfoList!);
        npc.ClearBuff();
        Assert.Empty(npc.buffInfoList!);
        // Clearing empties the slots in place: the array keeps its length and each entry turns
        // null.
        Assert.All(npc.showAfxArr, s => Assert.Null(s));
        Assert.Empty(AttachedFxManager.GetInstance().running);
    }
}
