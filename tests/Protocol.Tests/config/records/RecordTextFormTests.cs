/*
 * Fixes the text that records give from ToString, character for character. Forms pairs built
 * records with their expected text for one theory; the avatar record has its own test because its
 * text draws on computed values. The shared form is the type name in brackets, then the fields as
 * name:value in braces, with nested records written the same way.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Config.Records;

/// <summary>The log text forms of the records that have one.</summary>
public sealed class RecordTextFormTests
{
    /// <summary>
    /// The name is fixed since only the id and type tell the sheets apart.
    /// </summary>
    private static CfgSheetInfo Sheet(int id, string type) =>
        new() { sheet_id = id, sheet_type = type, sheet_name = "sheet_name_default_key_int" };

    private static CfgNameInfo Names(params string[] texts)
    {
        var names = new CfgNameInfo();
        names.text.AddRange(texts);
        return names;
    }

    /// <summary>
    /// Lists are written in brackets with a comma and a space between items, and an empty list as
    /// []. A record that is not set leaves nothing after its colon, as with family_names, while
    /// zero vectors are still written.
    /// </summary>
    public static TheoryData<object, string> Forms()
    {
        // The ids 12 and 3 are out of numeric order, so the text must follow list order and not
        // sort.
        var preload = new CfgPreloadSheetConfig();
        preload.sheet_info.Add(Sheet(12, "Tovrin.Common.Config.CfgSkillSheet"));
        preload.sheet_info.Add(Sheet(3, "Tovrin.Common.Config.CfgBuffSheet"));

        // Text outside ASCII must come through unescaped and unquoted.
        var texts = new CfgStaticString();
        texts.info.Add(new CfgStringInfo { key = "K", value = "V" });
        texts.info.Add(new CfgStringInfo { key = "退出", value = "确定退出游戏吗？" });

        // Builds three levels, zone in state in zoneState, so that nesting is covered; the zone is
        // also a case by itself, and its text must be the same in both places.
        var zone = new CfgZoneEffect { name = "Grass", effect_id = 31 };
        zone.audio.AddRange([5, 6]);
        var state = new CfgStateEffect { name = "run", state_id = 2, eventStartTime = 45, eventLoopInterval = 15 };
        state.zone.Add(zone);
        var zoneState = new CfgZoneStateEffect { id = 9, effect_remove_time = 0.5f };
        zoneState.state_effect.Add(state);

        var audio = new CfgUIAudioConfig();
        audio.audio.Add(new CfgUIAudioInfo { audio_type = 1, audio_id = 1001 });

        return new TheoryData<object, string>
        {
            { Sheet(12, "Tovrin.Common.Config.CfgSkillSheet"), "[CfgSheetInfo]{sheet_id:12, sheet_type:Tovrin.Common.Config.CfgSkillSheet, sheet_name:sheet_name_default_key_int}" },
            { new CfgPreloadSheetConfig(), "[CfgPreloadSheetConfig]{sheet_info:[]}" },
            {
                preload,
                "[CfgPreloadSheetConfig]{sheet_info:[[CfgSheetInfo]{sheet_id:12, sheet_type:Tovrin.Common.Config.CfgSkillSheet, sheet_name:sheet_name_default_key_int}, "
                + "[CfgSheetInfo]{sheet_id:3, sheet_type:Tovrin.Common.Config.CfgBuffSheet, sheet_name:sheet_name_default_key_int}]}"
            },
            { new CfgStringInfo { key = "K", value = "V" }, "[CfgStringInfo]{key:K, value:V}" },
            { texts, "[CfgStaticString]{info:[[CfgStringInfo]{key:K, value:V}, [CfgStringInfo]{key:退出, value:确定退出游戏吗？}]}" },
            { Names("A", "B"), "[CfgNameInfo]{text:[A, B]}" },
            { new CfgRandomNameConfig { names = Names("云") }, "[CfgRandomNameConfig]{family_names:, names:[CfgNameInfo]{text:[云]}}" },
            { zone, "[CfgZoneEffect]{name:Grass, effect_id:31, audio:[5, 6]}" },
            {
                zoneState,
                "[CfgZoneStateEffect]{id:9, effect_remove_time:0.5, state_effect:[[CfgStateEffect]{name:run, state_id:2, eventStartTime:45, eventLoopInterval:15, "
                + "zone:[[CfgZoneEffect]{name:Grass, effect_id:31, audio:[5, 6]}]}]}"
            },
            { audio, "[CfgUIAudioConfig]{audio:[[CfgUIAudioInfo]{audio_type:1, audio_id:1001}]}" },
            {
                new CfgCameraRenderInfo { param = 30.5f, pos = new Vector3(0, 1.5f, -3), rot = new Vector3(10, 180, 0) },
                "[CfgCameraRenderInfo]{param:30.5, pos:(0, 1.5, -3), rot:(10, 180, 0)}"
            },
            { new CfgCameraModelData { size = 2 }, "[CfgCameraModelData]{pos:(0, 0, 0), rot:(0, 0, 0), scale:(0, 0, 0), size:2}" },
        };
    }

    /// <summary>
    /// The record arrives as object, and the virtual call reaches its own override.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void Records_write_their_text_form(object record, string expected) => Assert.Equal(expected, record.ToString());

    [Fact]
    public void The_avatar_setting_writes_its_computed_values_in_place_of_the_stored_lists()
    {
        // Of the eight cameras two are set, so the other six names must still appear, with nothing
        // after the colon.
        var avatar = new CfgAvatarInfo
        {
            id = 4,
            isOpenShadow = true,
            shadow_lightDir = new Vector3(1, -1, 0),
            isOpenLight = false,
            lightColor = new Color32(255, 0, 0, 128),
            lightDir = new Vector3(50, -30, 0),
            intensity = 1.25f,
            bounceIntensity = 0,
            renderOffsetX = -12,
            headPerspectiveCamera = new CfgCameraRenderInfo { param = 20 },
            modelOrthoGraphicCamera = new CfgCameraModelData { size = 1 },
        };

        // Booleans are lower-case, the colour is written as RGBA with its four components, and
        // whole floats carry no decimal part: a param of 20 is written 20, not 20.0.
        Assert.Equal(
            "[CfgAvatarInfo]{id:4, isOpenShadow:true, shadow_lightDir:(1, -1, 0), isOpenLight:false, lightColor:RGBA(255, 0, 0, 128), "
            + "lightDir:(50, -30, 0), intensity:1.25, bounceIntensity:0, renderOffsetX:-12, "
            + "headPerspectiveCamera:[CfgCameraRenderInfo]{param:20, pos:(0, 0, 0), rot:(0, 0, 0)}, halfPerspectiveCamera:, fullPerspectiveCamera:, "
            + "modelPerspectiveCamera:, headOrthoGraphicCamera:, halfOrthoGraphicCamera:, fullOrthoGraphicCamera:, "
            + "modelOrthoGraphicCamera:[CfgCameraModelData]{pos:(0, 0, 0), rot:(0, 0, 0), scale:(0, 0, 0), size:1}}",
            avatar.ToString());
    }
}
