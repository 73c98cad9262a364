/*
 * Holds the C# enumerations of PBProto to fixed names and numbers. One theory pins chosen
 * enumerators, one requires certain numbers to stay undefined, and a fact checks the jumps and the
 * size of larger enumerations. Together they catch a renumbering that would still compile, such as
 * an enumerator slipping into a gap and shifting those after it.
 */
using PBProto;

namespace Tovrin.Tests.Net.Proto;

public class ProtocolEnumerationTests
{
    /// <summary>
    /// Enum.Parse is case-sensitive and throws on an unknown name, so spellings such as EPoperty_
    /// and ENoitce_ are part of what is pinned. Unboxing to int also requires the enumeration to be
    /// based on int.
    /// </summary>
    [Theory]
    [InlineData(typeof(EFightActionType), "EFightAction_BuffDotSkill", 17)]
    [InlineData(typeof(EFightActionType), "EFightAction_Show", 20)]
    [InlineData(typeof(EActiveEventType), "EPlayerEvent_ShencangXunbaoDrop", 442)]
    [InlineData(typeof(EActiveEventType), "EPlayerEvent_ShencangXunbaoAccGain", 444)]
    [InlineData(typeof(EActiveEventType), "EActiveEvent_DonateRank", 592)]
    [InlineData(typeof(EPlayerEventType), "EPlayerEvent_BattlePassBossSaodang", 107)]
    [InlineData(typeof(ECondType), "ECond_GuileBoss", 369)]
    [InlineData(typeof(ECondType), "ECond_Max", 999)]
    [InlineData(typeof(ETaskType), "ETask_Common", 100)]
    [InlineData(typeof(EPropertyType), "EProperty_Tou_Percent", 45)]
    [InlineData(typeof(EPropertyType), "EProperty_EleAtk_Percent", 49)]
    [InlineData(typeof(EPropertyType), "EPoperty_ZhanhunEquip_Weapon_Percent", 121)]
    [InlineData(typeof(EPropertyType), "EProperty_Max", 139)]
    [InlineData(typeof(EFightModeType), "EFightMode_UK", 16)]
    [InlineData(typeof(EViewPropType), "EViewProp_ZhuanShengLv", 8)]
    [InlineData(typeof(EReviveType), "ERevive_Huicheng", 4)]
    [InlineData(typeof(ERankType), "RANK_TYPE_COUNT", 57)]
    [InlineData(typeof(EPetZiZhi), "EPET_ZIZHI_CHENGZHANG", 10)]
    [InlineData(typeof(ELingshiSixiangType), "ELingshiSixiang_shaoyang", 4)]
    [InlineData(typeof(ENoticeScope), "ENoitce_Instance", 2)]
    [InlineData(typeof(EFlyStateType), "EFlyState_Gliding", 4)]
    public void Enumerators_keep_their_names_and_values(Type enumeration, string name, int value) =>
        Assert.Equal(value, (int)Enum.Parse(enumeration, name));

    /// <summary>
    /// The gaps complement the pinned values: EFightActionType has 17 and 20 but not 18 or 19.
    /// Where 0 is listed, the zero value of the enumeration has no name.
    /// </summary>
    [Theory]
    [InlineData(typeof(EFightActionType), new[] { 18, 19 })]
    [InlineData(typeof(EPropertyType), new[] { 46, 47, 48 })]
    [InlineData(typeof(EItemFamilyType), new[] { 8 })]
    [InlineData(typeof(EReviveType), new[] { 0, 3 })]
    [InlineData(typeof(EFightModeType), new[] { 0, 3 })]
    [InlineData(typeof(EFightDamageType), new[] { 0 })]
    [InlineData(typeof(ESceneType), new[] { 0 })]
    [InlineData(typeof(EBianQiangType), new[] { 1, 2, 11 })]
    public void Gaps_stay_gaps(Type enumeration, int[] missing) =>
        Assert.All(missing, v => Assert.False(Enum.IsDefined(enumeration, v), $"{enumeration.Name} defines {v}"));

    [Fact]
    public void Task_and_condition_kinds_jump_to_their_bounds()
    {
        Assert.DoesNotContain(Enum.GetValues<ETaskType>(), v => (int)v is >= 22 and <= 99);
        // ECond_Max is 999 and would hide the last real condition, so it is taken out before the
        // maximum. A condition added above 369 has to be entered here.
        Assert.Equal(ECondType.ECond_GuileBoss, Enum.GetValues<ECondType>().Where(v => v != ECondType.ECond_Max).Max());
        // The numbers 0 to 139 are 140 values, and the gap 46, 47, 48 leaves 137.
        Assert.Equal(137, Enum.GetValues<EPropertyType>().Length);
    }
}
