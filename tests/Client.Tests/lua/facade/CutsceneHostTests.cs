/*
 * Runs one chunk that sets a camera state, stops the cutscene and asks for another, then checks
 * both the script's answers and the camera rig.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>The cutscene and camera-state operations as the scripts call them.</summary>
[Collection(TestWorld.Collection)]
public sealed class CutsceneHostTests : LuaHostFixture
{
    [Fact]
    public void The_scripts_ask_about_skipping_request_cutscenes_and_set_camera_states()
    {
        var lua = CreateHost().lua!;
        var rig = new SceneObject("rig").AddComponent<CameraControl>();
        rig.m_CameraStateInfoList = CameraStateInfoList.Parse("""{ "m_CameraStateInfoList": [ { "m_Name": "Normal" }, { "m_Name": "Fight", "m_Distance": 12 } ] }""");

        // The test starts no cutscene beforehand, so the stop call has to pass without a script
        // error for the return line to be reached.
        var r = lua.DoString("""
            CallHostFromLua.SetCameraState("Fight", true)
            CallHostFromLua.StopCurCutscene()
            return CallHostFromLua.EnableSkipCurCutscene(), CallHostFromLua.PlayCutscene(99)
            """);

        Assert.Equal([1d, false], r);
        // The distance of 12 comes from the parsed "Fight" entry, which shows that the state's
        // settings were applied along with its name.
        Assert.Equal(("Fight", 12f), (rig.GetCurCameraStateName(), rig.viewDis));
    }
}
