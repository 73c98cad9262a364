/*
 * Checks that a UI element started from Lua keeps its place over an entity's head as the frames go
 * by. The constructor puts up the main camera, and the `Follow` helper then adds the entity, opens
 * panel X and starts the follower through `InitUIEntityFollowItem`. A start alone is not the end
 * of it: the tests run `HeadlessHost.Step` or `Stepping.StepSettled` before they read a position.
 * `OnScreen` works out the expected place on its own, from the camera and the entity's head. The
 * last test covers `UIEntityPos`, which takes its world position from a static hook instead of an
 * entity.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>UI elements kept over an entity on screen, started through the facade from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeEntityFollowTests : PanelFixture
{
    private const int Npc = 20;

    private readonly Camera m_camera;

    public FacadeEntityFollowTests()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        m_camera = camera.AddComponent<Camera>();
    }

    private NPCEntity Entity => EntityManager.GetInstance().GetEntity<NPCEntity>(Npc)!;

    /// <summary>Where an element over the entity's head plus an offset stands on the overlay canvas.</summary>
    private Vector3 OnScreen(float up = 0.5f)
    {
        // Reads the camera and the entity as they are now, so it must be called after a change
        // that should move the element. It needs both alive. The projected depth is dropped
        // because the element is expected at Z 0.
        var screen = m_camera.WorldToScreenPoint(Entity.GetHeadPosition() + new Vector3(0f, up, 0f));
        return new Vector3(screen.X, screen.Y, 0f);
    }

    /// <summary>
    /// Adds the entity before the script starts the follower on it, then reads the component back
    /// from the Item object. The start itself must have added that component, since the panel JSON
    /// gives Item none.
    /// </summary>
    private (LuaManager Host, UIEntityFollow Follow) Follow()
    {
        EntityFixture.Add<NPCEntity>(Npc, EEntityType.NPC, pos: new Vector3(1f, 0f, 10f));
        var host = OpenScriptPanel("""{"name": "Item", "rect": {}}""", "X.item = P.GetPanelComponent(id, 14, 'Item')");
        host.lua!.DoString($"P.InitUIEntityFollowItem(X.id, X.item, {Npc}, 0, 0.5, 0)");
        var item = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Item")!;
        return (host, item.Owner.GetComponent<UIEntityFollow>()!);
    }

    [Fact]
    public void Both_forms_put_one_follower_on_their_own_object_and_it_stands_over_the_head()
    {
        var (host, follow) = Follow();
        // Starts the item a second time, then the panel through the form without an item handle.
        // `Assert.Single` below fails if the repeated start adds a second component instead of
        // using the one there.
        host.lua!.DoString($"P.InitUIEntityFollowItem(X.id, X.item, {Npc}, 0, 0.5, 0) P.InitUIEntityFollowItem(X.id, {Npc}, 0, 1, 0)");
        HeadlessHost.Step();

        var panel = Panels.GetPanelInfo("X").panelObject!.GetComponent<UIEntityFollow>()!;
        Assert.Same(Entity, Assert.Single(follow.Owner.GetComponents<UIEntityFollow>()).entity);
        AssertNear(OnScreen(up: 1f), panel.Transform.Position);
        // Keeps the test from passing on a head that projects off the side of the screen.
        Assert.InRange(panel.Transform.Position.X, 0f, Screen.Width);
    }

    /// <summary>
    /// Moves the element by about 9.9 units, far beyond the 0.01 that `AssertNear` allows, so a
    /// missing correction shows.
    /// </summary>
    private static readonly Vector3 s_byHand = new(7f, 7f, 0f);

    /// <summary>
    /// A row holds the rule's name, the change to make once the element has been placed, and the
    /// outcome the switch below checks. The changes receive the test instance because this property
    /// is static and the camera and entity belong to an instance.
    /// </summary>
    public static TheoryData<string, Action<FacadeEntityFollowTests, Transform>, string> Rules => new()
    {
        { "the element moved by hand or with its parent: put back", (_, e) => e.Position += s_byHand, "over" },
        { "entity moves: placed again", (t, _) => t.Entity.SetPosition(new Vector3(-2f, 0f, 12f), true), "over" },
        { "camera moves: placed again", (t, _) => t.m_camera.Transform.Position = new Vector3(0.5f, 0f, -1f), "over" },
        { "camera turns where it stands: placed again", (t, _) => t.m_camera.Transform.Rotation = Mathematics.Euler(0f, 5f, 0f), "over" },
        { "behind the camera: parked out of view", (t, _) => t.Entity.SetPosition(new Vector3(0f, 0f, -10f), true), "parked" },
        { "no main camera: at its parent's origin", (t, _) => SceneObject.DestroyImmediate(t.m_camera.Owner), "origin" },
        { "entity removed: left where it was, entity dropped", (_, e) => { e.Position += s_byHand; EntityManager.GetInstance().RemoveEntity(Npc); }, "dropped" },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public void Each_frame_the_element_follows_by_these_rules(string rule, Action<FacadeEntityFollowTests, Transform> change, string expected)
    {
        var (_, follow) = Follow();
        HeadlessHost.Step();
        var placed = follow.Transform.Position;

        change(this, follow.Transform);
        // Taken after the change but before the step, so it is the place the next frame has to
        // reach. The other outcomes skip it: in two of them the camera or the entity that
        // `OnScreen` reads is gone.
        var over = expected == "over" ? OnScreen() : default;
        HeadlessHost.Step();

        var at = follow.Transform;
        switch (expected)
        {
            case "over":
                // A change that hardly shifts the projection would pass without any new placement,
                // so it must shift it by more than 1. The "by hand" row is exempt, as it moves the
                // element while the projection stays.
                Assert.True(Vector3.Distance(placed, over) > 1f || rule.Contains("by hand", StringComparison.Ordinal), rule + ": the change moved nothing on screen");
                AssertNear(over, at.Position);
                break;
            case "parked":
                // Parked means more than a full screen width to the left of the origin.
                Assert.True(at.Position.X < -Screen.Width, rule);
                break;
            case "origin":
                Assert.Equal(Vector3.Zero, at.LocalPosition);
                break;
            case "dropped":
                // The shift made by hand is still there, which shows that no placement ran after
                // the entity went.
                AssertNear(placed + s_byHand, at.Position);
                Assert.Null(follow.entity);
                break;
        }
    }

    [Fact]
    public void On_a_camera_canvas_the_element_stands_where_the_ui_camera_shows_it_over_the_head()
    {
        var (_, follow) = Follow();
        // Stands away from the origin and has its own scale, so world positions on the canvas
        // differ from screen pixels. An element placed with raw pixel coordinates would fail here.
        var ui = new SceneObject("UI Camera").AddComponent<Camera>();
        ui.Orthographic = true;
        ui.OrthographicSize = 360f;
        ui.Transform.Position = new Vector3(100f, 50f, -100f);
        var canvas = PanelCoreManager.uiMainCavas!;
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = ui;

        // The canvas comes to stand in front of its camera after the first placement: the element follows it there.
        Stepping.StepSettled(2);

        // Compares the two cameras' pixels, not world positions: the head seen by the main camera
        // and the element seen by the UI camera must coincide. Depth is zeroed on both sides
        // because it is measured from a different camera in each.
        var screen = m_camera.WorldToScreenPoint(Entity.GetHeadPosition() + new Vector3(0f, 0.5f, 0f));
        var seen = ui.WorldToScreenPoint(follow.Transform.Position);
        AssertNear(screen with { Z = 0f }, seen with { Z = 0f });
        Assert.InRange(screen.X, 0f, Screen.Width);
    }

    [Fact]
    public void An_entity_not_in_view_leaves_the_element_alone_and_a_new_start_forces_a_placement()
    {
        var (host, follow) = Follow();
        HeadlessHost.Step();
        // A place no projection would give by chance, so it shows whether the start for the
        // unknown entity 999 moves the element.
        follow.Transform.Position = new Vector3(3f, 4f, 0f);

        host.lua!.DoString("P.InitUIEntityFollowItem(X.id, X.item, 999, 0, 0, 0)");
        HeadlessHost.Step();
        // Captured now, because the next start puts the entity back and moves the element.
        var unknown = (follow.entity, follow.Transform.Position);
        host.lua.DoString($"P.InitUIEntityFollowItem(X.id, X.item, {Npc}, 0, 0.5, 0)");
        HeadlessHost.Step();

        Assert.Equal((null, new Vector3(3f, 4f, 0f)), unknown);
        AssertNear(OnScreen(), follow.Transform.Position);
    }

    [Fact]
    public void The_position_hook_places_its_element_at_depth_zero_and_unit_scale_only_while_installed()
    {
        var pos = new SceneObject("pos").AddComponent<UIEntityPos>();
        pos.entity_id = 5;
        pos.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // A frame without the hook must leave position and scale alone; the scale of 2 set above
        // makes a reset to one visible.
        HeadlessHost.Step();
        var without = (pos.Transform.Position, pos.Transform.LocalScale);

        // Turns the id into a world position, so entity 5 stands at (5, 1, 10), the point
        // projected below.
        UIEntityPos.s_GetEntityHeadPosHandler = id => new Vector3(id, 1f, 10f);
        HeadlessHost.Step();
        var screen = m_camera.WorldToScreenPoint(new Vector3(5f, 1f, 10f));

        Assert.Equal((Vector3.Zero, new Vector3(2f, 2f, 2f)), without);
        AssertNear(screen with { Z = 0f }, pos.Transform.Position);
        Assert.Equal(Vector3.One, pos.Transform.LocalScale);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");
}
