/*
 * Contributes the wing and wing growth entries to the caller's registry list. Each row is
 * independent of the others: its type and its literal id are all that Row is given.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 2200-2299: wings and wing growth.
    static partial void AddWingRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgWingSheet>(2200));
        rows.Add(Row<CfgWingClientInfo>(2201));
        // Here the name is CfgWingSheetStar; CfgWingStar is another type, registered below as
        // 2207.
        rows.Add(Row<CfgWingSheetStar>(2202));
        rows.Add(Row<CfgWingConfig>(2203));
        rows.Add(Row<CfgWingUnrealItem>(2204));
        rows.Add(Row<CfgWingBase>(2205));
        rows.Add(Row<CfgWingJie>(2206));
        rows.Add(Row<CfgWingStar>(2207));
        rows.Add(Row<CfgWingJieSkill>(2208));
        rows.Add(Row<CfgWingPill>(2209));
        rows.Add(Row<CfgWingPillUseLimit>(2210));
        rows.Add(Row<CfgWingOverView>(2211));
        rows.Add(Row<CfgWingHunli>(2212));
        rows.Add(Row<CfgWingEquipExp>(2213));
        rows.Add(Row<CfgWingXuanjingShengjiNotice>(2214));
        rows.Add(Row<CfgWingSlotUnlockNotice>(2215));
        rows.Add(Row<CfgWingSkillSlot>(2216));
        rows.Add(Row<CfgWingSkill>(2217));
    }
}
