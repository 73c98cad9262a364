/*
 * Adds the scene defaults for CfgSceneSheet and CfgSceneClient. Plain type names in keys stand for
 * the Tovrin.Common.Config records; the EditorConf type also named CfgSceneSheet needs its
 * namespace in the key, so these entries do not cover it.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddScene(Dictionary<string, object> d)
    {
        d["CfgSceneSheet.map_relation"] = 3;
        d["CfgSceneSheet.scene_type"] = ESceneType.EScene_MainCity;
        d["CfgSceneSheet.delay_time"] = 2f;
        d["CfgSceneSheet.move_event"] = EMoveType.EMove_BangPaiBoss;
        d["CfgSceneSheet.team_member_max_cnt"] = 3;
        d["CfgSceneSheet.hangup_type"] = EHangupType.EHangup_AllScene;
        d["CfgSceneSheet.allow_double_dongzuo"] = true;
        d["CfgSceneClient.mini_size"] = 618f;
        d["CfgSceneClient.area_size"] = 618f;
        d["CfgSceneClient.camera_far_clip_plane"] = 1000f;
    }
}
