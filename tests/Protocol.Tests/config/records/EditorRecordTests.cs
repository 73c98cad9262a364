/*
 * Passes scenes between the editor's and the client's record types by encoding one and decoding
 * the bytes as the other, in both directions. Fields that both types declare must arrive as
 * values, and those only one side declares must wait in protobuf-net's extension data and return
 * after the trip back. A last test checks that the two families of types stay unrelated in .NET,
 * although their bytes are interchangeable.
 */
using ProtoBuf;
using Tovrin.Common.Config;

namespace Tovrin.Tests.Config.Records;

/// <summary>The scene editor's form of the scene record shares its wire form with the client's.</summary>
public sealed class EditorRecordTests
{
    private static EditorConf.CfgSceneSheet EditorScene()
    {
        // Where EditorDefaults lists a default, the value here differs from it, for example
        // kick_sec 30 against 15. A field lost on the way would otherwise read back its default
        // and go unnoticed. The ap_add_percent value lies outside the int range, so it also proves
        // a 64-bit field.
        var scene = new EditorConf.CfgSceneSheet
        {
            id = 1001,
            client = new EditorConf.CfgSceneClient { scene_name = "主城", scene_res = "scene_city", camera_far_clip_plane = 800 },
            scene_type = PBProto.ESceneType.EScene_Team,
            hangup_type = EditorConf.EHangupType.EHangup_Point,
            ap_add_percent = -5_000_000_000L,
            creatures = new EditorConf.CfgCreatures { id = 3 },
            use_player_pos = true,
            robot_attr_percent = 0.5f,
            kick_sec = 30,
            kill_value = new EditorConf.CfgKillValue { kill_value = 10, has_death_punish = true },
            trigger_list = new EditorConf.CfgTriggerInfoList { id = 8 },
            clear_xp = true,
            spawn_radius = 4,
            lock_pet_fight = true,
        };
        // The level is a field the client's creature record does not declare, so it tests unknown
        // data inside a nested list element.
        scene.creatures.creature.Add(new EditorConf.CfgCreatureInfo { id = 5, sheet_id = 20001, level = 60, born_pos = new EditorConf.CfgBornPosition { x = 1, y = 2, z = 3 } });
        scene.trigger_list.trigger_info.Add(new EditorConf.CfgTriggerInfo { trigger_id = 2, event_type = EditorConf.ETriggerEventType.ETriggerEvent_Timer });
        scene.preload_fx_res.Add("fx_rain");
        scene.preload_cinema_id = [7, 8];
        return scene;
    }

    [Fact]
    public void Editor_bytes_decode_as_the_client_scene_with_the_editor_fields_carried_unread()
    {
        var editor = EditorScene();
        var client = ConfigTypeRegistry.Decode<CfgSceneSheet>(ConfigTypeRegistry.Encode(editor));

        Assert.Equal(1001, client.id);
        Assert.Equal(("主城", "scene_city", 800f), (client.client!.scene_name, client.client.scene_res, client.client.camera_far_clip_plane));
        Assert.Equal(PBProto.ESceneType.EScene_Team, client.scene_type);
        Assert.Equal(EHangupType.EHangup_Point, client.hangup_type);
        Assert.Equal(-5_000_000_000L, client.ap_add_percent);
        var creature = Assert.Single(client.creatures!.creature);
        Assert.Equal((5, 20001, 3f), (creature.id, creature.sheet_id, creature.born_pos!.z));
        Assert.Equal(["fx_rain"], client.preload_fx_res);
        Assert.Equal([7, 8], client.preload_cinema_id);

        // Fields only the editor knows stay in the extension stores and travel on when the client re-encodes.
        Assert.True(Extensible.GetValue<bool>(client, 29));
        // Each record keeps its own unknown fields, so the values are looked up at three depths:
        // 30 is the scene's kick_sec, 60 the creature's level and 3 the id of the creature list.
        Assert.Equal(30, Extensible.GetValue<int>(client, 49));
        Assert.Equal(60, Extensible.GetValue<int>(creature, 13));
        Assert.Equal(3, Extensible.GetValue<int>(client.creatures, 2));
        var back = ConfigTypeRegistry.Decode<EditorConf.CfgSceneSheet>(ConfigTypeRegistry.Encode(client));
        // Both sides are encoded from the editor type, so the comparison does not depend on where
        // the client placed the fields it carried unread.
        Assert.Equal(ConfigTypeRegistry.Encode(editor), ConfigTypeRegistry.Encode(back));
        Assert.Equal((true, 0.5f, 30, 4f, true, true), (back.use_player_pos, back.robot_attr_percent, back.kick_sec, back.spawn_radius, back.clear_xp, back.lock_pet_fight));
        Assert.Equal((10, true), (back.kill_value!.kill_value, back.kill_value.has_death_punish));
        Assert.Equal(EditorConf.ETriggerEventType.ETriggerEvent_Timer, Assert.Single(back.trigger_list!.trigger_info).event_type);
        Assert.Equal(60, Assert.Single(back.creatures!.creature).level);
    }

    [Fact]
    public void Client_only_fields_survive_a_pass_through_the_editor_form()
    {
        var client = new CfgSceneSheet { id = 7, forbid_kasichongsheng = true, show_uk = true, flyable = true };

        var editor = ConfigTypeRegistry.Decode<EditorConf.CfgSceneSheet>(ConfigTypeRegistry.Encode(client));
        Assert.Equal((7, true), (editor.id, editor.flyable));
        // The client scene has set neither field, so the editor's own defaults show: 15 and 20.
        Assert.Equal(15, editor.kick_sec);
        Assert.Equal(20, editor.revive_cost);
        // Number 95 holds one of the flags that only the client declares.
        Assert.True(Extensible.GetValue<bool>(editor, 95));

        // The flags are read as members again only after the second decode; in the editor form
        // they are reachable by number alone.
        var back = ConfigTypeRegistry.Decode<CfgSceneSheet>(ConfigTypeRegistry.Encode(editor));
        Assert.True(back.forbid_kasichongsheng);
        Assert.True(back.show_uk);
    }

    [Fact]
    public void No_editor_record_can_stand_in_for_a_client_record()
    {
        var clientTypes = ConfigTypeRegistry.All.Where(e => e.Type.Namespace == "Tovrin.Common.Config").Select(e => e.Type).ToList();
        foreach (var editor in ConfigTypeRegistry.All.Where(e => e.Type.Namespace == "EditorConf"))
        {
            // IsAssignableFrom is true for the same type and for derived ones, so an editor record
            // may neither be a client record nor inherit from one. Code that asks for a client
            // type can therefore not be handed an editor object by mistake.
            Assert.DoesNotContain(clientTypes, client => client.IsAssignableFrom(editor.Type));
        }
    }
}
