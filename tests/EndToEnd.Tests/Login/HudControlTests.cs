using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Login;

/// <summary>
/// The demo HUD's controls on their scripts: a press squeezes a button and lights it, the release springs it back
/// and puts the light out; the camera switch locks the view, whose zoom then climbs its ladder.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HudControlTests : PanelRoadFixture
{
    [Fact]
    public void A_held_hud_button_shrinks_and_lights_then_springs_past_its_size_and_settles_while_its_click_still_opens_the_bag()
    {
        ReachGame("presser");
        PanelCoreManager.GetInstance().ShowUIPanel("MainInterfacePanel", true, string.Empty);
        var hud = Shown("MainInterfacePanel");
        var bag = hud.Transform.Find("BagBtn")!;
        var light = bag.Find("Pressed")!.Owner.GetComponent<Image>()!;
        Assert.Equal(1f, bag.LocalScale.X, 3);
        Assert.False(Lit(light), "the button is lit before it is pressed");

        // Held past the squeeze: the button stays at its pressed size, lit, until the finger lifts.
        var ui = UiDriver.Headless(1f / 60f);
        ui.HoldUntil(bag.Owner, () => bag.LocalScale.X < 0.881f && Lit(light), "the squeezed, lit button");
        var held = bag.LocalScale.X;
        var after = new List<float>();
        for (var frame = 0; frame < 30; frame++)
        {
            HeadlessHost.Step(1f / 60f);
            after.Add(bag.LocalScale.X);
        }

        Assert.Equal(0.88f, held, 2);
        Assert.Equal(1.06f, after.Max(), 2);
        Assert.Equal(1f, after[^1], 3);
        Assert.Equal(bag.LocalScale.X, bag.LocalScale.Y, 3);
        Assert.False(Lit(light), "the light stays on after the release");
        // The pressed button's click still opens the bag.
        Shown("BagPanel");
    }

    [Fact]
    public void The_hud_camera_switch_locks_the_view_and_then_each_wheel_step_climbs_the_zoom_ladder()
    {
        ReachGame("zoomer");
        // As the game root does at start: the touch gestures, and the rig in its first state from its built-in list.
        BuiltinResources.Root = Path.Combine(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, "Resources");
        CustomManager.GetInstance().InitJoystickInput();
        var rig = CameraControl.CreateRig();
        rig.ChangeCameraState("Normal", false);
        PanelCoreManager.GetInstance().ShowUIPanel("MainInterfacePanel", true, string.Empty);
        var hud = Shown("MainInterfacePanel");
        var on = hud.Transform.Find("CameraLock/On")!;
        var off = hud.Transform.Find("CameraLock/Off")!;
        Assert.Equal((0f, 1f, false), (on.LocalScale.X, off.LocalScale.X, rig.isViewLocked));

        // Switched on: the switch shows its "locked" face and the camera takes the lock variant of its state.
        UiDriver.Headless().Click(hud.Transform.Find("CameraLock")!.Owner);
        HeadlessHost.Run(30);
        Assert.Equal((1f, 0f, true), (on.LocalScale.X, off.LocalScale.X, rig.isViewLocked));
        Assert.Equal("Normal_L", rig.curCameraStateInfo?.m_Name);

        // Off the HUD, four wheel steps away from the player and four back: each one rung of the state's ladder.
        EngineLoop.PostPointer(new System.Numerics.Vector2(Screen.Width / 2f, Screen.Height / 2f));
        HeadlessHost.Step();
        var start = (Distance: rig.viewDis, Pitch: rig.zoomAngleY);
        var rungs = new List<(float Distance, float Pitch, float Yaw)>();
        for (var i = 0; i < 8; i++)
        {
            EngineLoop.PostWheel(i < 4 ? -2f : 2f);
            HeadlessHost.Step();
            rungs.Add((rig.viewDis, rig.zoomAngleY, rig.zoomAngleX));
        }

        int[] heights = [1, 2, 3, 4, 3, 2, 1, 0];
        for (var i = 0; i < heights.Length; i++)
        {
            Assert.Equal(start.Distance + (0.2f * heights[i]), rungs[i].Distance, 3);
            Assert.Equal(start.Pitch + (0.25f * heights[i]), rungs[i].Pitch, 3);
            Assert.InRange(rungs[i].Yaw, 75f - 1e-3f, 80f + 1e-3f);
        }
    }

    // Lit: the light is drawn over the whole button and no further.
    private static bool Lit(Image light) => light.Owner.ActiveInHierarchy && light.CanvasRenderer.VertexCount > 0
        && light.RectTransform.Rect.Size == ((RectTransform)light.Transform.Parent!).Rect.Size;
}
