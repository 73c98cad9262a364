/*
 * Contributes the magic weapon, divine beast and war soul entries to the caller's registry list.
 * The three families follow one another in a single run of literal ids, so a type added to an
 * earlier family takes a number after the last row unless the later ones are renumbered.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 2500-2599: magic weapons, divine beasts and war souls.
    static partial void AddMagicWeaponRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgFabaoSheet>(2500));
        rows.Add(Row<CfgFabaoClientInfo>(2501));
        rows.Add(Row<CfgFabaoStar>(2502));
        rows.Add(Row<CfgFabaoConfig>(2503));
        rows.Add(Row<CfgFabaoUpgradeItem>(2504));
        rows.Add(Row<CfgFabaoSkill>(2505));
        rows.Add(Row<CfgFabaoPill>(2506));
        rows.Add(Row<CfgFabaoPillUseLimit>(2507));
        rows.Add(Row<CfgFabaoUnrealItem>(2508));
        // The ShenShou family starts here and runs to 2514.
        rows.Add(Row<CfgShenShouConfig>(2509));
        rows.Add(Row<CfgShenShouShowItem>(2510));
        rows.Add(Row<CfgShenShouUpgradeItem>(2511));
        rows.Add(Row<CfgShenShouSkill>(2512));
        rows.Add(Row<CfgShenShouPill>(2513));
        rows.Add(Row<CfgShenShouPillUseLimit>(2514));
        // The Zhanhun family fills the rest of the block; CfgZhanhunEquip is kept apart from it,
        // as 1711 among the item types.
        rows.Add(Row<CfgZhanhunConfig>(2515));
        rows.Add(Row<CfgZhanhunClient>(2516));
        rows.Add(Row<CfgZhanhunClassDropDown>(2517));
        rows.Add(Row<CfgZhanhunJieDropDown>(2518));
        rows.Add(Row<CfgZhanhunPill>(2519));
        rows.Add(Row<CfgZhanhunPillUseLimit>(2520));
        rows.Add(Row<CfgZhanhunPinji>(2521));
        rows.Add(Row<CfgZhanhunJi>(2522));
        rows.Add(Row<CfgZhanhunPin>(2523));
        rows.Add(Row<CfgZhanhunSe>(2524));
        rows.Add(Row<CfgZhanhunSkill>(2525));
        rows.Add(Row<CfgZhanhunUpgradeItem>(2526));
    }
}
