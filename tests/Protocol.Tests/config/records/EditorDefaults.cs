/*
 * Enters the expected defaults of the scene editor's records into the given dictionary. The keys
 * start with "EditorConf.", which keeps them apart from client records of the same name, such as
 * CfgSceneSheet.
 */
using PBProto;

namespace Tovrin.Tests.Config.Records;

internal static partial class ExpectedDefaults
{
    static partial void AddEditor(Dictionary<string, object> d)
    {
        d["EditorConf.CfgSceneSheet.map_relation"] = 3;
        d["EditorConf.CfgSceneSheet.scene_type"] = ESceneType.EScene_MainCity;
        d["EditorConf.CfgSceneSheet.delay_time"] = 2f;
        // The global:: prefix starts the lookup at the root namespace, so EditorConf cannot bind
        // to a nearer name.
        d["EditorConf.CfgSceneSheet.move_event"] = global::EditorConf.EMoveType.EMove_BangPaiBoss;
        d["EditorConf.CfgSceneSheet.robot_attr_percent"] = 1f;
        // EditorRecordTests relies on this 15 and the 20 below when it decodes a client scene that
        // sets neither.
        d["EditorConf.CfgSceneSheet.kick_sec"] = 15;
        d["EditorConf.CfgSceneSheet.revive_cost"] = 20;
        d["EditorConf.CfgSceneSheet.team_member_max_cnt"] = 3;
        d["EditorConf.CfgSceneSheet.hangup_type"] = global::EditorConf.EHangupType.EHangup_AllScene;
        d["EditorConf.CfgSceneSheet.spawn_radius"] = 1f;
        d["EditorConf.CfgSceneSheet.allow_double_dongzuo"] = true;
        d["EditorConf.CfgSceneClient.mini_size"] = 618f;
        d["EditorConf.CfgSceneClient.area_size"] = 618f;
        d["EditorConf.CfgSceneClient.camera_far_clip_plane"] = 1000f;
        d["EditorConf.CfgCommonProperty.prop_type"] = EPropertyType.EProperty_Hp;
    }
}
