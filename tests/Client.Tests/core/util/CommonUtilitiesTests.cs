/*
 * Tests the entity filters of CommonUtilities and its helpers for parsing, lists, sizes, time and
 * logging. The constructor adds eight entities with fixed ids, each standing for one case of the
 * filters, and answers the relation query in place of the scripts. The mask theories check one
 * entity at a time against a bit mask. The list test then runs the same rules over several ids and
 * checks the order of the result.
 */
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Tests.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Core.Utilities;

[Collection(TestWorld.Collection)]
public sealed class CommonUtilitiesTests : IDisposable
{
    /// <summary>
    /// The ids double as keys for the scripted relation answer, so changing one changes which
    /// branch of that switch it takes.
    /// </summary>
    private const int Friend = 1;
    private const int Enemy = 2;
    private const int ShieldedEnemy = 3;
    private const int DeadEnemy = 4;
    private const int Pet = 5;
    private const int UserPet = 6;
    private const int Player = 7;
    private const int Drop = 8;

    private readonly TestWorld m_world = new();

    public CommonUtilitiesTests()
    {
        // The dead enemy's creature row says it cannot be attacked.
        SheetConfigFixture.Open((40, new CfgCreatureSheet { id = 40, can_attack = false, client_info = new CfgCreatureClientInfo() }));
        EntityFixture.Add<NPCEntity>(Friend, EEntityType.NPC);
        EntityFixture.Add<NPCEntity>(Enemy, EEntityType.NPC);
        EntityFixture.Add<NPCEntity>(ShieldedEnemy, EEntityType.NPC).buffModule.buffEffects = [9];
        // Sheet 40 links this entity to the creature row above; the other entities are added
        // without a sheet.
        EntityFixture.Add<NPCEntity>(DeadEnemy, EEntityType.NPC, sheet: 40, state: 1);
        EntityFixture.Add<PetEntity>(Pet, EEntityType.Pet);
        EntityFixture.Add<UserPetEntity>(UserPet, EEntityType.UserPet);
        EntityFixture.Add<PlayerEntity>(Player, EEntityType.Player);
        EntityFixture.Add<DropItemEntity>(Drop, EEntityType.DropItem);

        // The scripts answer the relation: friend for 1, none for the player, enemy otherwise.
        ScriptCalls.AnswerCalls((module, function, args) =>
            function == "GetUserRelationType" ? [(int)args[0]! switch { Friend => 0, Player => (object?)null, _ => 2 }] : null);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Bit n of the mask stands for relation n: friend 0 is mask 1, enemy 2 is mask 4, and a
    /// missing answer, taken as 3, is mask 8. A mask of -1 has every bit set, so its two false rows
    /// come from the entity and not from the mask.
    /// </summary>
    [Theory]
    [InlineData(4L, Enemy, true)]
    [InlineData(4L, ShieldedEnemy, false)]   // untouchable by its buffs
    [InlineData(4L, DeadEnemy, false)]       // cannot be attacked
    [InlineData(1L, Friend, true)]
    [InlineData(4L, Friend, false)]
    [InlineData(8L, Player, true)]           // no answer from the scripts is relation 3
    [InlineData(-1L, Drop, false)]           // not a character
    [InlineData(-1L, 99, false)]
    public void Relation_mask(long mask, int id, bool expected) => Assert.Equal(expected, CommonUtilities.CheckRelationMask(mask, id));

    /// <summary>
    /// The entity with state 1 matches mask 1 and not 2, and the plain enemy matches 2.
    /// </summary>
    [Theory]
    [InlineData(2L, DeadEnemy, false)]
    [InlineData(1L, DeadEnemy, true)]
    [InlineData(2L, Enemy, true)]
    public void Status_mask(long mask, int id, bool expected) => Assert.Equal(expected, CommonUtilities.CheckStatusMask(mask, id));

    /// <summary>
    /// The mask has one bit per entity type: NPCs match 4, players and pets 2. C# takes a long
    /// shift count modulo 64, so shifting by 65 would land on bit 1 and match -1; the UserPet row
    /// demands false instead.
    /// </summary>
    [Theory]
    [InlineData(2L, Pet, true)]              // a pet counts as a player
    [InlineData(-1L, UserPet, false)]        // type 65 never matches
    [InlineData(4L, Enemy, true)]
    [InlineData(2L, Enemy, false)]
    public void Entity_type_mask(long mask, int id, bool expected) => Assert.Equal(expected, CommonUtilities.CheckEntityTypeMask(mask, id));

    /// <summary>
    /// Mask 0 still lets the player and the pet through, and -1 still rejects the enemy, so these
    /// answers are settled before the mask is looked at.
    /// </summary>
    [Theory]
    [InlineData(0L, Player, true)]           // players always pass
    [InlineData(0L, Pet, true)]
    [InlineData(-1L, Enemy, false)]          // no creature row
    public void Creature_type_mask(long mask, int id, bool expected) => Assert.Equal(expected, CommonUtilities.CheckCreatureTypeMask(mask, id));

    [Fact]
    public void List_filters_keep_input_order_and_answer_absent_for_an_empty_list()
    {
        // An empty or null input gives null, but a filled list without a match gives an empty
        // list; callers have to tell the two apart.
        Assert.Null(CommonUtilities.GetEntityByRelationMask(4, []));
        Assert.Null(CommonUtilities.GetEntityByStatusMask(2, null));
        Assert.Empty(CommonUtilities.GetEntityByRelationMask(4, [98, 99])!);
        // Friend drops out by relation and ShieldedEnemy by its buffs, which leaves Enemy and Pet
        // in input order.
        Assert.Equal([Enemy, Pet], CommonUtilities.GetEntityByRelationMask(4, [Friend, Enemy, ShieldedEnemy, Pet])!);
        Assert.Equal([Enemy, Friend], CommonUtilities.GetEntityByEntityType([Enemy, Pet, UserPet, Drop, Friend])!);
        Assert.Equal([Player, Pet], CommonUtilities.GetEntityByEntityTypeMask(2, [Enemy, Player, Pet])!);
        Assert.Equal([Player], CommonUtilities.GetEntityByCreatureTypeMask(30, [Player, Enemy])!);
    }

    /// <summary>
    /// In "1:x::4" both the unreadable "x" and the empty piece become 0, so positions are kept.
    /// Empty or null text gives null, not an empty array.
    /// </summary>
    [Theory]
    [InlineData("1:x::4", ':', new[] { 1, 0, 0, 4 })]
    [InlineData("-5,7", ',', new[] { -5, 7 })]
    [InlineData("", ':', null)]
    [InlineData(null, ':', null)]
    public void Convert2Int_keeps_empty_pieces_as_zero(string? text, char separator, int[]? expected) =>
        Assert.Equal(expected, CommonUtilities.Convert2Int(text, separator));

    [Fact]
    public void List_equality_and_copying()
    {
        // Two nulls do not count as equal, unlike two empty lists; order matters as well.
        Assert.False(CommonUtilities.Equals(null, null));
        Assert.True(CommonUtilities.Equals([], []));
        Assert.False(CommonUtilities.Equals([1, 2], [2, 1]));

        var dest = new List<string> { "a" };
        // With true, "a" is skipped because dest already has it, the null is dropped and the
        // second "b" is a duplicate of the first. With false, the next copy appends "a" again.
        CommonUtilities.CopyFrom(dest, new[] { "a", null!, "b", "b" }, true);
        Assert.Equal(["a", "b"], dest);
        CommonUtilities.CopyFrom(dest, new List<string> { "a", "c" }, false);
        Assert.Equal(["a", "b", "a", "c"], dest);
    }

    /// <summary>
    /// The unit is chosen from the raw size and the number is rounded afterwards. So 1048575 stays
    /// in KB and rounds up to 1024KB, and 1536, which is 1.5 KB, shows as 2KB.
    /// </summary>
    [Theory]
    [InlineData(512u, "512B")]
    [InlineData(1023u, "1023B")]
    [InlineData(1024u, "1KB")]
    [InlineData(1536u, "2KB")]
    [InlineData(1048575u, "1024KB")]
    [InlineData(1048576u, "1MB")]
    [InlineData(1572864u, "2MB")]
    public void SizeConvert2Str(uint size, string expected) => Assert.Equal(expected, CommonUtilities.SizeConvert2Str(size));

    [Fact]
    public void Unix_time_comes_from_the_utc_clock_also_in_daylight_saving_time()
    {
        // 2024-07-01 12:00:00.250 UTC, in a zone that is at UTC+2 in summer and UTC+1 in winter.
        var instant = new DateTime(2024, 7, 1, 12, 0, 0, 250, DateTimeKind.Utc);
        // Summer time runs from the last Sunday of March to the last Sunday of October, so the
        // July instant lies inside it. A result worked out from local time with only the base
        // offset would be 3600 seconds off.
        var zone = TimeZoneInfo.CreateCustomTimeZone("test", TimeSpan.FromHours(1), "test", "test", "test",
            [TimeZoneInfo.AdjustmentRule.CreateAdjustmentRule(DateTime.MinValue.Date, DateTime.MaxValue.Date, TimeSpan.FromHours(1),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 2, 0, 0), 3, 5, DayOfWeek.Sunday),
                TimeZoneInfo.TransitionTime.CreateFloatingDateRule(new DateTime(1, 1, 1, 3, 0, 0), 10, 5, DayOfWeek.Sunday))]);
        TimeManager.SetDevice(zone, () => instant);

        // TimeStamp counts milliseconds and keeps the 250, while GetCurTime counts whole seconds
        // and drops them.
        Assert.Equal(1719835200250L, CommonUtilities.TimeStamp());
        Assert.Equal(1719835200L, CommonUtilities.GetCurTime());
    }

    [Fact]
    public void LogDetailInfo_writes_the_frame_count()
    {
        using var log = new CaptureLogSink();
        // One step brings the frame count to the 1 expected in the message; the time after it is
        // left out of the comparison because it varies.
        HeadlessHost.Step();
        CommonUtilities.LogDetailInfo("installed");
        Assert.True(log.Contains(LogLevel.Info, "installed,  frameCount = 1,  time = "));
    }
}
