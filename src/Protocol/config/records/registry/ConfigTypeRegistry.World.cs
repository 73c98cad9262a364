/*
 * Registers the world record types that sit outside the scene block, among them portals, cinemas,
 * zone effects, monster areas and state maps, by appending to the caller's list.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 900-999: other world records.
    static partial void AddWorldRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgScenePortalConfig>(900));
        rows.Add(Row<CfgScenePortalInfo>(901));
        rows.Add(Row<CfgPortal>(902));
        rows.Add(Row<CfgDialogCameraSheet>(903));
        rows.Add(Row<CfgCinemaConfig>(904));
        rows.Add(Row<CfgCutsceneInfo>(905));
        rows.Add(Row<CfgCinemaVoiceConfig>(906));
        rows.Add(Row<CfgCinemaVoiceInfo>(907));
        rows.Add(Row<CfgVoiceInfo>(908));
        rows.Add(Row<CfgZoneStateEffect>(909));
        rows.Add(Row<CfgStateEffect>(910));
        rows.Add(Row<CfgZoneEffect>(911));
        rows.Add(Row<ConfMonsterAreaConfig>(912));
        rows.Add(Row<ConfMonsterArea>(913));
        rows.Add(Row<ConfMonsterInfo>(914));
        rows.Add(Row<CfgStateMapConfig>(915));
        rows.Add(Row<CfgStateMapList>(916));
        rows.Add(Row<CfgStateMapItem>(917));
        // This and the next two rows hold scene types outside the 800 block; EditorConf types of
        // the same names are 1023, 1017 and 1018.
        rows.Add(Row<CfgSceneRevive>(918));
        rows.Add(Row<CfgSceneStarDrop>(919));
        rows.Add(Row<CfgRandSceneGroup>(920));
        // Numbering skips from 920 to 930, so the 22nd row carries 930.
        rows.Add(Row<CfgSpawnArea>(930));
        rows.Add(Row<CfgTriggerInfoList>(931));
        rows.Add(Row<CfgKillValue>(932));
        // CfgPathInfo comes before its list here, while the editor block numbers the list first.
        rows.Add(Row<CfgPathInfo>(933));
        rows.Add(Row<CfgPathInfoList>(934));
        rows.Add(Row<CfgPathNode>(935));
    }
}
