/*
 * Registers the scene editor's record types, which live in the EditorConf namespace, by appending
 * entries to the caller's list. Many share a simple name with a type in the scene or world blocks,
 * so such a name appears in the registry under two ids. When looking up or changing a row, go by
 * namespace and id together, not by the simple name.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 1000-1099: the scene editor's records (namespace EditorConf).
    static partial void AddEditorRecords(List<Entry> rows)
    {
        // The global:: qualifier starts the lookup at the root namespace and picks the EditorConf
        // type; plain CfgSceneSheet is what the scene block registers as 800.
        rows.Add(Row<global::EditorConf.CfgSceneSheet>(1000));
        rows.Add(Row<global::EditorConf.CfgSceneClient>(1001));
        rows.Add(Row<global::EditorConf.CfgBornPosition>(1002));
        rows.Add(Row<global::EditorConf.CfgWayPoints>(1003));
        rows.Add(Row<global::EditorConf.CfgPointInfo>(1004));
        rows.Add(Row<global::EditorConf.CfgMapAreaList>(1005));
        rows.Add(Row<global::EditorConf.CfgMarkInfos>(1006));
        rows.Add(Row<global::EditorConf.CfgMarkInfo>(1007));
        rows.Add(Row<global::EditorConf.CfgSceneAI>(1008));
        rows.Add(Row<global::EditorConf.CfgSceneTalk>(1009));
        rows.Add(Row<global::EditorConf.CfgPointList>(1010));
        rows.Add(Row<global::EditorConf.CfgPoint>(1011));
        rows.Add(Row<global::EditorConf.CfgScenePreloadFx>(1012));
        rows.Add(Row<global::EditorConf.CfgScenePreloadWeaponFx>(1013));
        rows.Add(Row<global::EditorConf.CfgScenePreloadCinema>(1014));
        rows.Add(Row<global::EditorConf.CfgSceneLeaderAward>(1015));
        rows.Add(Row<global::EditorConf.CfgSceneSkill>(1016));
        rows.Add(Row<global::EditorConf.CfgSceneStarDrop>(1017));
        rows.Add(Row<global::EditorConf.CfgRandSceneGroup>(1018));
        // The order differs from the scene block: CfgCreatures is 802 there and 1019 here, while
        // CfgSceneSheet is 800 and 1000, so no fixed offset converts one id to the other.
        rows.Add(Row<global::EditorConf.CfgCreatures>(1019));
        rows.Add(Row<global::EditorConf.CfgCreatureInfo>(1020));
        rows.Add(Row<global::EditorConf.CfgMapAreaInfo>(1021));
        rows.Add(Row<global::EditorConf.CfgMapCheck>(1022));
        rows.Add(Row<global::EditorConf.CfgSceneRevive>(1023));
        rows.Add(Row<global::EditorConf.CfgKillValue>(1024));
        rows.Add(Row<global::EditorConf.CfgTriggerInfoList>(1025));
        rows.Add(Row<global::EditorConf.CfgTriggerInfo>(1026));
        rows.Add(Row<global::EditorConf.CfgActionInfo>(1027));
        rows.Add(Row<global::EditorConf.CfgPathInfoList>(1028));
        rows.Add(Row<global::EditorConf.CfgPathInfo>(1029));
        rows.Add(Row<global::EditorConf.CfgPathNode>(1030));
        rows.Add(Row<global::EditorConf.CfgCommonProperty>(1031));
        rows.Add(Row<global::EditorConf.ConfPosition>(1032));
        rows.Add(Row<global::EditorConf.CfgSpawnArea>(1033));
    }
}
