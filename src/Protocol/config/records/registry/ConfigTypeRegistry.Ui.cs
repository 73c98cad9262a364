/*
 * Registers the UI record types that fall outside the panel block: cameras, audio, button scaling,
 * styles, head info and others. Entries are appended to the caller's list under literal ids that
 * run without a gap.
 */
namespace Tovrin.Common.Config;

public static partial class ConfigTypeRegistry
{
    // Ids 700-799: other UI records.
    static partial void AddUiRecords(List<Entry> rows)
    {
        rows.Add(Row<CfgUISceneCameraSheet>(700));
        rows.Add(Row<CfgUISceneCameraInfo>(701));
        rows.Add(Row<CfgUISceneMultipleCameraInfo>(702));
        rows.Add(Row<ConfUIScenePreLoad>(703));
        rows.Add(Row<CfgAvatarInfo>(704));
        rows.Add(Row<CfgCameraRenderInfo>(705));
        rows.Add(Row<CfgCameraModelData>(706));
        rows.Add(Row<CfgUIAudioConfig>(707));
        rows.Add(Row<CfgUIAudioInfo>(708));
        rows.Add(Row<CfgUIButtonScaleConfig>(709));
        rows.Add(Row<CfgUIButtonScaleInfo>(710));
        rows.Add(Row<CfgStyleConfig>(711));
        rows.Add(Row<CfgStyleInfo>(712));
        rows.Add(Row<CfgFont>(713));
        rows.Add(Row<ConfHeadInfoConfig>(714));
        rows.Add(Row<ConfHeadInfo>(715));
        rows.Add(Row<ConfEntityHeadInfoList>(716));
        rows.Add(Row<ConfCommonInfo>(717));
        rows.Add(Row<ConfEntityInfo>(718));
        rows.Add(Row<CfgSongshenConfig>(719));
        // The one type here with neither a Cfg nor a Conf prefix, so a search by prefix misses it.
        rows.Add(Row<SongshenUIDestroyConfig>(720));
        // Numbered with the UI types, not in the 1400 skill block.
        rows.Add(Row<CfgSkillUIEffect>(721));
    }
}
