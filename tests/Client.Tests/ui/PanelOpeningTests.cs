/*
 * Opens panels next to a real camera rig, tween, event manager and script state, and reads the
 * effect from those objects and not from the panel manager. The camera rig and the event handler
 * have to exist before the step that affects them. Tweens and model rotation move only as
 * HeadlessHost runs frames, so the number of steps is part of each expected value.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>What opening and closing a panel does beyond the panel: the world camera, the open tweens, the touch effect.</summary>
[Collection(TestWorld.Collection)]
public sealed class PanelOpeningTests : PanelFixture
{
    [Fact]
    public void A_full_screen_panel_stops_the_world_camera_drawing_and_its_close_gives_the_mask_back()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Full", layer = 3, is_fullScreen = true });
        Template("Full");
        Start();
        var camera = CameraControl.CreateRig().m_MainCamera!;
        // The close must bring back exactly 0x55, so the old mask has to be kept before it is set
        // to 0; restoring some fixed mask would fail.
        camera.CullingMask = 0x55;

        Open("Full");
        Assert.Equal(0, camera.CullingMask);
        Panels.ShowUIPanel("Full", false, string.Empty);

        Assert.Equal(0x55, camera.CullingMask);
    }

    [Fact]
    public void A_regular_show_replays_the_open_tweens_and_a_show_by_the_root_does_not()
    {
        // AutoPlay is false, so the tween moves only when something plays it, and AutoKill is
        // false, so it can be played again after it ends.
        var fly = "{\"name\": \"Fly\", \"rect\": {}, \"components\": [{\"type\": \"TweenAnimation\", \"fields\": "
            + "{\"AnimationType\": \"LocalMove\", \"Id\": \"open\", \"AutoPlay\": false, \"AutoKill\": false, \"Duration\": 1, \"Ease\": \"Linear\", \"EndValueV3\": [10, 0, 0]}}]}";
        OpenScriptPanel(fly, string.Empty);
        var panel = Panels.GetPanelInfo("X").panelObject!;
        var tween = panel.Transform.Find("Fly")!;
        // Twelve steps of 0.1 are 1.2 seconds, past the tween's one second, so it rests at x = 10.
        HeadlessHost.Run(12, 0.1f);
        Assert.Equal(10f, tween.LocalPosition.X, 2);

        // Toggling the parent disables and enables the panel without ShowUIPanel. A replay would
        // pull x back towards 0.
        var root = panel.Transform.Parent!.Owner;
        root.SetActive(false);
        root.SetActive(true);
        HeadlessHost.Step(0.1f);
        Assert.Equal(10f, tween.LocalPosition.X, 2);

        Panels.ShowUIPanel("X", false, string.Empty);
        Open("X");
        HeadlessHost.Step(0.1f);
        // One linear step after a replay puts x near 1. The range up to 5 leaves room for frames
        // spent in Open, while a tween that was not replayed would still read 10.
        Assert.InRange(tween.LocalPosition.X, 0f, 5f);
    }

    [Fact]
    public void A_touch_start_shows_the_click_effect_unless_the_main_ui_has_the_selection()
    {
        PanelConfigs.Use();
        Start();
        var heard = new List<(float, float)>();
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_ShowClickEffect, e => heard.Add((e.GetParameter<float>(0), e.GetParameter<float>(1))));
        var inMain = new SceneObject("button");
        inMain.Transform.SetParent(PanelCoreManager.m_MainRootTrans, false);
        var inPop = new SceneObject("list");
        inPop.Transform.SetParent(Panels.GetUICanvas(3), false);

        // Nothing has been selected yet, and this touch is not reported either. Of the three
        // touches only the last, with a pop object selected, is heard.
        Panels.OnTouchStart(0, new Vector2(1f, 2f));
        EventSystem.Current!.SetSelectedGameObject(inMain);
        Panels.OnTouchStart(0, new Vector2(3f, 4f));
        EventSystem.Current.SetSelectedGameObject(inPop);
        Panels.OnTouchStart(0, new Vector2(12f, 34f));

        Assert.Equal([(12f, 34f)], heard);
    }

    [Fact]
    public void A_drag_turns_a_model_once_and_a_click_tells_the_scripts()
    {
        Start();
        var host = Lua("shown = 0 CallMethodFromHost = {} function CallMethodFromHost.PushClientEvent(id) if id == 2016 then shown = shown + 1 end end");
        var rotate = new SceneObject("model").AddComponent<ModelRotate>();

        rotate.OnPointerDown(new PointerEventData(EventSystem.Current));
        rotate.OnDrag(new PointerEventData(EventSystem.Current) { Delta = new Vector2(-10f, 0f) });
        // The drag of -10 gives 6 degrees, and these extra frames must not add to it.
        HeadlessHost.Run(3);
        rotate.OnPointerClick(new PointerEventData(EventSystem.Current));

        Assert.Equal(6f, rotate.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(1.0, host.lua!.DoString("return shown")[0]);
    }
}
