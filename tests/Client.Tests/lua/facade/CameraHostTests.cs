/*
 * Checks what Lua scripts get from CallHostFromLua for screen sizes, tip placement, HUD events,
 * defaults and camera states. Most tests take a Lua state from CreateHost, run a chunk with
 * DoString, and then compare the values returned to C#, the client events heard or the state of a
 * CameraControl. The tip test calls the C# method directly, because only its arithmetic matters.
 * Listeners and rigs must exist before the chunk runs, since the results are read as soon as
 * DoString returns.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>The host's camera, HUD-event, screen, graphics-default, sound and screen-effect operations as the scripts call them.</summary>
[Collection(TestWorld.Collection)]
public sealed class CameraHostTests : LuaHostFixture
{
    /// <summary>
    /// The reference size grows from 1280x720 on one axis only. A screen wider than 16:9 keeps the
    /// height: 2400/1080 * 720 = 1600. A narrower one keeps the width: 1280 * 1536/2048 = 960. Only
    /// the aspect counts, so 1024x768 gives the same 1280x960 as 2048x1536.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1280, 720)]
    [InlineData(2400, 1080, 1600, 720)]
    [InlineData(2340, 1080, 1560, 720)]
    [InlineData(2048, 1536, 1280, 960)]
    [InlineData(1024, 768, 1280, 960)]
    public void The_ui_reference_size_follows_the_screen_aspect(int width, int height, int realWidth, int realHeight)
    {
        var lua = CreateHost().lua!;
        Screen.SetSize(width, height);

        Assert.Equal(new object[] { (double)realWidth, (double)realHeight }, lua.DoString("return CallHostFromLua.GetScreenRealSize()"));
        Assert.Equal(new object[] { (double)width, (double)height }, lua.DoString("return CallHostFromLua.GetScreenSize()"));
    }

    [Fact]
    public void The_tip_position_keeps_off_the_right_and_bottom_edges()
    {
        // The tip moves right and down by one eleventh of the canvas and is then held 50 units
        // inside the edges, measured from the centre. Here x would be 600 + 116.4, past the limit
        // of 640 - 50 = 590, while y only shifts by 65.5.
        var tip = CallHostFromLua.CanvasTipPosition(new Vector2(600f, -100f), 1280f, 720f);
        // The x only shifts here, but y would be -340 - 65.5 = -405.5 and is held at -360 + 50 =
        // -310.
        var inside = CallHostFromLua.CanvasTipPosition(new Vector2(-600f, -340f), 1280f, 720f);

        Assert.Equal(590f, tip[0], 3);
        Assert.Equal(-100f - (720f / 11f), tip[1], 3);
        Assert.Equal(-600f + (1280f / 11f), inside[0], 3);
        Assert.Equal(-310f, inside[1], 3);
    }

    [Fact]
    public void Hud_and_effect_events_are_pushed_with_the_scripts_values_and_other_effect_types_push_nothing()
    {
        var lua = CreateHost().lua!;
        var heard = new List<string>();
        var events = ClientEventManager.GetInstance();
        // One listener per id writes to a shared list, so the final comparison checks the order of
        // the events as well as their values.
        foreach (var id in new[] { ClientEventID.CE_HUDActiveChange, ClientEventID.CE_HUDStateChange, ClientEventID.CE_ScreenUIEffect, 777 })
        {
            events.RegisterEvent(id, e => heard.Add(e.eventID + ":" + e.GetParameter<object>(0) + "," + e.GetParameter<object>(1)));
        }

        lua.DoString("""
            CallHostFromLua.OnMainWindowPanelHideEvent("bag|map")
            CallHostFromLua.OnMainWindowPanelToggleEvent("map", true)
            CallHostFromLua.PlayEffect(0, "fx_combo", true, false)
            CallHostFromLua.PlayEffect(2, "fx_never", true, false)
            CallHostFromLua.PushEvent(777, true, 0, "a", 5)
            """);

        // The hide event carries one value, so its second parameter reads as null and prints as
        // nothing. For 777 the arguments true and 0 are not passed on: the event's parameters
        // start at "a".
        Assert.Equal(["11156:bag|map,", "11157:map,True", "61:fx_combo,True", "777:a,5"], heard);
    }

    [Fact]
    public void Queries_without_their_targets_answer_the_defaults()
    {
        var lua = CreateHost().lua!;

        // The seven graphics values go into locals first, because Lua cuts a multi-value call down
        // to one value unless it stands last in the list.
        var r = lua.DoString("""
            local fx, anti, motion, bloom, depth, scale, color = CallHostFromLua.GetGraphicDefaultParams(3)
            return fx, anti, motion, bloom, depth, scale, color, CallHostFromLua.PlaySoundReturnUID(0),
                CallHostFromLua.GetMousePosition(1, 99) == nil, CallHostFromLua.GetMousePosition() == nil,
                CallHostFromLua.EntityWorldPosToScreemPos(404) == nil, CallHostFromLua.Get720PResolutionScale(), CallHostFromLua.GetAttackCount()
            """);

        Assert.Equal([1d, 0d, false, false, false, 1d, 0d, -1d, true, true, true, 1d, 0d], r);
    }

    [Fact]
    public void A_played_animation_and_camera_switches_reach_their_targets_and_bad_arguments_are_script_errors()
    {
        var lua = CreateHost().lua!;
        var rig = new SceneObject("rig").AddComponent<CameraControl>();
        rig.m_CameraStateInfoList = CameraStateInfoList.Parse("""{ "m_CameraStateInfoList": [ { "m_Name": "Normal" }, { "m_Name": "Fight", "m_Distance": 12 } ] }""");

        // The script passes no rig, so the host has to find the CameraControl itself. No object is
        // called "nobody"; an error from that call would surface as a LuaException and fail the
        // test.
        lua.DoString("""CallHostFromLua.SetCameraState("Fight", true) CallHostFromLua.PlayAnimation("nobody", "Run")""");
        // The calls with no argument and with two are accepted in the defaults test; three fit no
        // form.
        var e = Assert.Throws<LuaException>(() => lua.DoString("CallHostFromLua.GetMousePosition(1, 2, 3)"));

        Assert.Equal("Fight", rig.GetCurCameraStateName());
        Assert.Contains("invalid arguments to method: CallHostFromLua.GetMousePosition", e.Message, StringComparison.Ordinal);
    }
}
