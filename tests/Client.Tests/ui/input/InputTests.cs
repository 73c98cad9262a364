/*
 * Tests input from the on-screen sticks and the keyboard through to the movement, targeting and
 * camera code that reacts to it. Each test gets its own TestWorld, and the constructor initialises
 * CustomManager, which supplies the joystick and key inputs some tests use. Joystick, MainCamera
 * and Controller build the objects under test; input is either passed straight to a handler or
 * injected into the headless host and picked up on the next step. Move vectors collect in m_moves
 * and named callbacks in m_heard, so the assertions can check order and count as well as values.
 */
using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The movement joystick, the local player's controller, taps and gestures, and the key table.</summary>
[Collection(TestWorld.Collection)]
public sealed class InputTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly List<Vector3> m_moves = [];
    private readonly List<string> m_heard = [];

    public InputTests() => CustomManager.GetInstance().OnInit();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// With a radius of 40, a drag of 30 moves just the knob, while a drag of 100 leaves the knob
    /// at 40 and shifts the base by the other 60. Listeners still get the full drag of 100, once
    /// per frame while it is held, so one drag and three frames give three moves.
    /// </summary>
    [Theory]
    [InlineData(30f, 30f, 0f)]
    [InlineData(100f, 40f, 60f)]
    public void A_drag_moves_the_knob_up_to_its_radius_and_drags_the_base_beyond_it(float drag, float knobAt, float baseMoved)
    {
        var panel = Joystick(knobWidth: 50f);
        UIJoystickControlPanel.onMoveEvent += m_moves.Add;
        Assert.Equal(40f, panel.maxDistance, 3);
        var start = panel.moveBase!.Transform.LocalPosition;

        // Begins at the base's own position, so that the press itself does not shift the base and
        // the measured movement comes from the drag.
        panel.OnBeginDrag(panel.moveBase, new Vector2(start.X, start.Y));
        panel.OnDrag(panel.moveBase, new Vector2(drag, 0f));
        for (int i = 0; i < 3; i++)
        {
            HeadlessHost.Step();
        }

        Assert.Equal(knobAt, panel.knob!.LocalPosition.X, 3);
        Assert.Equal(baseMoved, panel.moveBase.Transform.LocalPosition.X - start.X, 3);
        Assert.Equal(3, m_moves.Count);
        Assert.All(m_moves, m => Assert.Equal(new Vector3(drag, 0, 0), m));
        Assert.True(CameraControl.isJoystickDrag);

        panel.OnEndDrag(null);
        // A frame after the release must add no move; the base and the knob are back where they
        // started.
        HeadlessHost.Step();
        Assert.Equal(3, m_moves.Count);
        Assert.Equal(start, panel.moveBase.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, panel.knob.LocalPosition);
    }

    // The fly-dungeon knob rests at the centre of a 100-high area: radius 50.
    [Theory]
    [InlineData(0f, 30f, 0f, null)]
    [InlineData(20f, 30f, 20f, 1f)]
    [InlineData(-5f, 0f, -5f, -1f)]
    [InlineData(-100f, 0f, -50f, -1f)]
    public void The_fly_dungeon_knob_moves_sideways_only_and_its_side_steers(float x, float y, float knobX, float? steer)
    {
        var panel = Joystick(knobWidth: 50f);
        var fly = FlyManager.GetInstance();
        // Leaves a recognisable direction behind: the manager adds 1 forward, so 7 is stored as 8.
        // A drag with no sideways part must leave that 8 alone, while a steering one replaces it
        // with a side of 1 or -1 and a forward part of 1, however far the knob has moved.
        fly.OnFlyDungeonDirChange(new Vector3(0f, 0f, 7f));
        var root = panel.flyJoystick!.Transform.LocalPosition;

        panel.OnFlyJoystickBeginDrag(panel.flyJoystick, new Vector2(root.X, root.Y));
        panel.OnFlyJoystickDrag(panel.flyJoystick, new Vector2(x, y));

        Assert.Equal(new Vector3(knobX, 0f, 0f), panel.flyKnob!.LocalPosition);
        Assert.Equal(steer is { } side ? new Vector3(side, 0f, 1f) : new Vector3(0f, 0f, 8f), fly.flyDungeonDir);
        Assert.True(CameraControl.isJoystickDrag);

        // Letting go steers straight ahead, which is stored as (0, 0, 1), and puts the knob and
        // its root back.
        panel.OnFlyJoystickEndDrag(null);
        Assert.Equal((Vector3.Zero, root, Vector3.UnitZ), (panel.flyKnob.LocalPosition, panel.flyJoystick.Transform.LocalPosition, fly.flyDungeonDir));
        Assert.False(CameraControl.isJoystickDrag);
    }

    [Theory]
    [InlineData(EMapType.EMap_FlyDungeon, true, false)]
    [InlineData(EMapType.EMap_None, false, true)]
    public void A_scene_load_puts_the_fly_dungeon_joystick_in_the_movement_joysticks_place_on_fly_dungeon_maps(EMapType map, bool dungeonShown, bool moveShown)
    {
        var panel = Joystick(knobWidth: 50f);
        FlyManager.GetInstance().IsOpen = true;
        // The map type is read from the current scene config, so this has to be set before the
        // load callback runs. The fly button is shown and hidden together with the movement base.
        GameSceneManager.GetInstance().curSceneCfg = new CfgSceneSheet { id = 1001, client = new CfgSceneClient { map_type = map } };

        panel.OnLoadSceneFinish(null);

        Assert.Equal((dungeonShown, moveShown, moveShown), (panel.flyJoystick!.ActiveSelf, panel.moveBase!.ActiveSelf, panel.flyButton!.ActiveSelf));
    }

    /// <summary>
    /// The offset is scaled to length 1 first, then cut to tenths: (3, 4) becomes 0.6 and 0.8,
    /// while (1, 0.05) becomes about 0.999 and 0.05, cut to 0.9 and 0. A zero offset stays zero
    /// instead of dividing by its length.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.05f, 0.9f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f)]
    public void The_controller_quantises_the_knob_offset_to_tenths_toward_zero(float x, float y, float z, float qx, float qz)
    {
        var q = UserController.Quantise(new Vector3(x, y, z));

        Assert.Equal(qx, q.X, 4);
        Assert.Equal(qz, q.Z, 4);
    }

    [Fact]
    public void The_controller_turns_the_direction_by_the_camera_and_lays_it_on_the_ground()
    {
        var camera = MainCamera(Mathematics.Euler(45f, 90f, 0f));
        var controller = new UserController { moveHandler = m_moves.Add };

        // Called directly, without OnInit, so the static joystick events play no part.
        controller.On_JoystickMove(new Vector3(0f, 0f, 1f));

        var dir = Assert.Single(m_moves);
        Assert.Equal(0f, dir.Y, 4);
        Assert.Equal(Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation) with { Y = 0f }, dir);
        // The flattened vector is not stretched back to length 1: a camera pitched by 45 degrees
        // leaves cos 45, about 0.71.
        Assert.Equal(MathF.Sqrt(0.5f), dir.Length(), 2);
    }

    [Fact]
    public void A_disposed_controller_stops_hearing_the_joystick_and_the_mount_button()
    {
        var old = Controller("old");
        old.Dispose();
        var fresh = Controller("new");

        // These events are static and shared by both controllers, so an old one that was still
        // subscribed would put its own entries in m_heard.
        UIJoystickControlPanel.onMoveStartEvent?.Invoke();
        UIJoystickControlPanel.onMoveEvent?.Invoke(new Vector3(0, 0, 1));
        UIJoystickControlPanel.onClickEvent?.Invoke();

        Assert.Equal(["new start", "new move", "new click"], m_heard);
        fresh.Dispose();
    }

    // A character's model may carry colliders of its own beside its body's: a tap through two of them is a tap on one
    // character, not a choice between two.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_tap_on_an_npc_collider_makes_its_entity_the_target(bool throughASecondColliderOfIt)
    {
        var user = EntityFixture.AddUser(1);
        var npc = EntityFixture.Add<NPCEntity>(50, EEntityType.NPC);
        // The camera sits at the origin looking along Z, so a tap at the screen centre passes
        // through the body 10 units ahead.
        MainCamera(Quaternion.Identity);
        var body = new SceneObject("npc body") { Layer = LayerUtils.NpcLayer };
        body.Transform.Position = new Vector3(0, 0, 10);
        body.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        body.AddComponent<CharacterInstance>().entityID = npc.entityID;
        if (throughASecondColliderOfIt)
        {
            // The second box spans 11.5 to 12.5 on Z, behind the body's 9 to 11, so the same ray
            // meets both. It has no CharacterInstance of its own; its parent has one.
            var part = new SceneObject("npc model part") { Layer = LayerUtils.NpcLayer };
            part.Transform.SetParent(body.Transform, false);
            part.Transform.LocalPosition = new Vector3(0, 0, 2);
            part.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
        }

        HeadlessHost.Step();

        HeadlessHost.InjectPointer(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
        HeadlessHost.InjectKey(KeyCode.Mouse0);
        HeadlessHost.Step();
        user.DoInputProcess(Time.GameTime, 0f);

        Assert.Equal(50, UserTargetMgr.GetInstance().targetID);
        // The list must hold the id once, even when two colliders were hit.
        Assert.Equal([50], ShortcutOptionManager.GetInstance().GetTargetEntityIDs());
    }

    [Fact]
    public void A_pinch_over_the_ui_leaves_the_camera_alone_and_one_off_it_zooms()
    {
        var camera = MainCamera(Quaternion.Identity).Owner.AddComponent<CameraControl>();
        camera.curCameraStateInfo.m_MinDis = 2f;
        camera.curCameraStateInfo.m_MaxDis = 20f;
        // Starts between the limits of 2 and 20, so a zoom has room to change it.
        camera.viewDis = 10f;
        var canvas = new SceneObject("Canvas");
        UiBuildForTests.Overlay(canvas, new Vector2(0, 0), new Vector2(200, 200));
        new SceneObject("EventSystem").AddComponent<EventSystem>().Owner.AddComponent<StandaloneInputModule>();
        HeadlessHost.Step();
        HeadlessHost.Step();
        var input = CustomManager.GetInstance().CustomJoystickInput!;

        // This point lies inside the 200 by 200 blocker in the canvas corner; the later one, at x
        // 600, is outside it.
        HeadlessHost.InjectPointer(new Vector2(50, Screen.Height - 50));
        HeadlessHost.Step();
        input.On_Pinch(20f);
        Assert.Equal(10f, camera.viewDis);

        HeadlessHost.InjectPointer(new Vector2(600, 300));
        HeadlessHost.Step();
        input.On_Pinch(20f);
        Assert.True(camera.viewDis < 10f, camera.viewDis.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Holding_W_and_D_fires_the_move_handler_with_each_key_adding_its_step()
    {
        var keys = CustomManager.GetInstance().CustomKeyInput!;
        keys.OnMoveDirectionStartEvent += () => m_heard.Add("start");
        keys.OnMoveDirectionEvent += m_moves.Add;
        keys.OnMoveDirectionEndEvent += () => m_heard.Add("end");

        HeadlessHost.InjectKey(KeyCode.W);
        HeadlessHost.InjectKey(KeyCode.D);
        Poll(keys);
        Poll(keys);
        // The vector builds up key by key: W alone gives (0, 0, 1), then D adds 1 on X. The two
        // polls together raise exactly these two events, and the start is heard once.
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(1, 0, 1)], m_moves);

        HeadlessHost.ReleaseKey(KeyCode.W);
        HeadlessHost.ReleaseKey(KeyCode.D);
        Poll(keys);
        Assert.Equal(["start", "end"], m_heard);
    }

    [Fact]
    public void A_changed_binding_is_kept_in_the_preferences_and_used_by_the_next_key_table()
    {
        using var folder = new TempFolder();
        AppPaths.Configure(folder.File("data"), null);
        KeyBindings.SetKey(ECustomEvent.W, KeyCode.UpArrow);
        // Drops what the preferences hold in memory, so the next read has to come from what SetKey
        // stored under the temporary folder.
        Prefs.Forget();
        Assert.Equal(KeyCode.UpArrow, KeyBindings.GetKey(ECustomEvent.W));
        var keys = new KeyInput();
        KeyBindings.Apply(keys);

        Assert.Equal(KeyCode.UpArrow, KeyBindings.GetKey(ECustomEvent.W));
        Assert.Equal((ushort)KeyCode.UpArrow, keys.CustomEventArray[(int)ECustomEvent.W]!.CustomCode.Key);
        // Rebinding W must leave the other entries at their defaults, so two of them are checked
        // as well.
        Assert.Equal((ushort)KeyCode.Alpha3, keys.CustomEventArray[(int)ECustomEvent.Three]!.CustomCode.Key);
        Assert.Equal((ushort)KeyCode.Space, keys.CustomEventArray[(int)ECustomEvent.UniqueZero]!.CustomCode.Key);
    }

    [Theory]
    [InlineData(KeyCode.LeftControl, true)]
    [InlineData(KeyCode.RightControl, false)]
    public void A_press_key_fires_only_with_exactly_its_modifiers(KeyCode held, bool fires)
    {
        var keys = new KeyInput();
        keys.SetCustomEvent(ECustomEvent.TabKey, _ => m_heard.Add("tab"));
        // The three values before Tab are modifiers, with 0 for an unused place. Left and right
        // Control are different keys, so holding the right one does not count as the left.
        keys.SetCustomKey(ECustomEvent.TabKey, (ushort)KeyCode.LeftControl, 0, 0, (ushort)KeyCode.Tab);

        HeadlessHost.InjectKey(held);
        HeadlessHost.InjectKey(KeyCode.Tab);
        Poll(keys);

        Assert.Equal(fires ? ["tab"] : [], m_heard);
    }

    /// <summary>
    /// The step comes first because it turns injected presses and releases into the frame's key
    /// state, which OnUpdate then reads. The other way round, the table would see the state of the
    /// frame before.
    /// </summary>
    private static void Poll(KeyInput keys)
    {
        HeadlessHost.Step();
        keys.OnUpdate();
    }

    /// <summary>
    /// The handlers only hear the static joystick events after OnInit has subscribed the
    /// controller; callers dispose of it to end that.
    /// </summary>
    private UserController Controller(string name)
    {
        var controller = new UserController
        {
            moveStartHandler = () => m_heard.Add(name + " start"),
            moveHandler = _ => m_heard.Add(name + " move"),
            clickHandler = () => m_heard.Add(name + " click"),
        };
        controller.OnInit();
        return controller;
    }

    private static Camera MainCamera(Quaternion rotation)
    {
        var go = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Rotation = rotation;
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Shared with the skill bar tests. The panel is added after its children, and one frame runs
    /// before it is returned, so callers can use its knobs and radius at once. The two "touch"
    /// objects are the movement knob under "move" and the fly-dungeon knob under "fly_joycon/bg",
    /// whose 100-high area gives that knob its radius of 50.
    /// </summary>
    internal static UIJoystickControlPanel Joystick(float knobWidth)
    {
        var root = new SceneObject("PRo_Rocker");
        root.AddComponent<RectTransform>();
        var move = RecycledListTests.UiObject("move", root.Transform, new Vector2(200, 200));
        move.AnchoredPosition = new Vector2(150, 150);
        RecycledListTests.UiObject("touch", move, new Vector2(knobWidth, knobWidth));
        RecycledListTests.UiObject("skill_fly", root.Transform, new Vector2(80, 80)).Owner.AddComponent<UGUISprite>();
        var dungeon = RecycledListTests.UiObject("fly_joycon", root.Transform, new Vector2(200, 100));
        dungeon.AnchoredPosition = new Vector2(150, 150);
        RecycledListTests.UiObject("touch", RecycledListTests.UiObject("bg", dungeon, new Vector2(200, 100)), new Vector2(40, 40));
        var panel = root.AddComponent<UIJoystickControlPanel>();
        HeadlessHost.Step();
        return panel;
    }
}

/// <summary>A screen-space canvas with one full-size graphic at a place, for pointer tests.</summary>
internal static class UiBuildForTests
{
    /// <summary>
    /// The raycaster and the Image together let the pointer hit the blocker; the caller has to
    /// supply the EventSystem.
    /// </summary>
    public static void Overlay(SceneObject go, Vector2 position, Vector2 size)
    {
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        go.AddComponent<GraphicRaycaster>();
        var panel = RecycledListTests.UiObject("blocker", go.Transform, size);
        // With anchors and pivot at zero, the position is that of the blocker's lower-left corner,
        // measured from the canvas's lower-left corner.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = Vector2.Zero;
        panel.AnchoredPosition = position;
        panel.Owner.AddComponent<Image>();
    }
}
