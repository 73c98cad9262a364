/*
 * Registers the record types for pets and their growth systems by appending entries to the
 * caller's list. Ids are literals in one unbroken run, so a type added to a group in the middle
 * either takes a number after the last row or shifts those behind it.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 2400-2499: pets and pet growth.
    static partial void AddPetRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgPetSheet>(2400));
        // Separate from the CfgPetSkillConfig group, which starts at 2421.
        rows.Add(Row<CfgPetSkill>(2401));
        rows.Add(Row<CfgPetClientInfo>(2402));
        rows.Add(Row<CfgPetSheetStar>(2403));
        rows.Add(Row<CfgPetConfig>(2404));
        rows.Add(Row<CfgPetShowItem>(2405));
        rows.Add(Row<CfgPetBase>(2406));
        rows.Add(Row<CfgPetPeiyangType>(2407));
        rows.Add(Row<CfgPetPill>(2408));
        rows.Add(Row<CfgPetPillUseLimit>(2409));
        rows.Add(Row<CfgPetOverView>(2410));
        rows.Add(Row<CfgPetSlot>(2411));
        rows.Add(Row<CfgPetXuanjingShengjiNotice>(2412));
        rows.Add(Row<CfgPetCoreXuanjing>(2413));
        rows.Add(Row<CfgPetCoreXuanjingLevel>(2414));
        rows.Add(Row<CfgPetBianyiConfig>(2415));
        rows.Add(Row<CfgPetBianyi>(2416));
        rows.Add(Row<CfgPetZizhi>(2417));
        rows.Add(Row<CfgPetZizhiRoll>(2418));
        rows.Add(Row<CfgPetZizhiInit>(2419));
        rows.Add(Row<CfgPetZizhiConst>(2420));
        // The pet skill group runs from here to 2426; CfgPetSkillBook is registered with the item
        // types as 1732, not here.
        rows.Add(Row<CfgPetSkillConfig>(2421));
        rows.Add(Row<CfgPetSkillGroup>(2422));
        rows.Add(Row<CfgPetSkillLevel>(2423));
        rows.Add(Row<CfgRandPetSkillTable>(2424));
        rows.Add(Row<CfgRandPetSkill>(2425));
        rows.Add(Row<CfgPetSkillSlot>(2426));
        rows.Add(Row<CfgPetTransConfig>(2427));
        rows.Add(Row<CfgPetTrans>(2428));
        rows.Add(Row<CfgPetPillTrans>(2429));
        rows.Add(Row<CfgPetWuxingConfig>(2430));
        rows.Add(Row<CfgPetWuxingLevel>(2431));
        rows.Add(Row<CfgPetWuxingGroup>(2432));
    }
}
