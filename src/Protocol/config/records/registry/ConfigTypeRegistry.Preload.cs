/*
 * Appends the preload list record types to the caller's registry list, one literal id each.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 400-499: preload lists.
    static partial void AddPreloadRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgPreloadConfig>(400));
        rows.Add(Row<CfgPreloadRes>(401));
        rows.Add(Row<CfgTaskPreloadRes>(402));
        rows.Add(Row<CfgTaskStatusPreloadRes>(403));
        // The scene records have preload types of their own, such as CfgScenePreloadFx at 816,
        // with separate ids.
        rows.Add(Row<CfgPreloadFxRes>(404));
        rows.Add(Row<CfgPreloadWeaponFx>(405));
        rows.Add(Row<CfgPreloadCinema>(406));
        rows.Add(Row<CfgPreloadAni>(407));
        rows.Add(Row<CfgPreloadWeaponAni>(408));
        rows.Add(Row<CfgPreloadSheetConfig>(409));
        rows.Add(Row<CfgSheetInfo>(410));
    }
}
