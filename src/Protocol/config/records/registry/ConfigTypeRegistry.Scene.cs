/*
 * Registers the scene record types, written with plain names, in the caller's list. The editor
 * block registers types of the same simple names from EditorConf under other ids, so check which
 * of the two a change concerns.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 800-899: scene records.
    static partial void AddSceneRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgSceneSheet>(800));
        rows.Add(Row<CfgSceneClient>(801));
        rows.Add(Row<CfgCreatures>(802));
        rows.Add(Row<CfgCreatureInfo>(803));
        rows.Add(Row<CfgBornPosition>(804));
        rows.Add(Row<CfgWayPoints>(805));
        rows.Add(Row<CfgPointInfo>(806));
        rows.Add(Row<CfgMapAreaList>(807));
        rows.Add(Row<CfgMapAreaInfo>(808));
        rows.Add(Row<CfgMarkInfos>(809));
        rows.Add(Row<CfgMarkInfo>(810));
        rows.Add(Row<CfgMapCheck>(811));
        rows.Add(Row<CfgSceneAI>(812));
        rows.Add(Row<CfgSceneTalk>(813));
        rows.Add(Row<CfgPointList>(814));
        rows.Add(Row<CfgPoint>(815));
        rows.Add(Row<CfgScenePreloadFx>(816));
        rows.Add(Row<CfgScenePreloadWeaponFx>(817));
        rows.Add(Row<CfgScenePreloadCinema>(818));
        // More scene types, such as CfgSceneRevive and CfgSceneStarDrop, are numbered in the 900
        // block.
        rows.Add(Row<CfgSceneLeaderAward>(819));
        rows.Add(Row<CfgSceneSkill>(820));
    }
}
