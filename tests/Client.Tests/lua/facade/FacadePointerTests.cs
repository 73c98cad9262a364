/*
 * Checks the positions given to scripts: the pointer within a rectangle, the tip position on the
 * UI root and an entity's head on screen. OpenAt fixes the screen at 1280 by 720, opens a panel
 * with one item and steps a frame with the pointer in place. Numbers then turns a Lua answer into
 * floats, or null when the script got nil.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.UI;

/// <summary>The scripts' pointer and entity positions on the client's own UI root, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadePointerTests : PanelFixture
{
    private const string Item = """{"name": "Item", "rect": {"anchoredPosition": [100, 50], "sizeDelta": [40, 40]}}""";

    private LuaManager OpenAt(Vector2 pointer)
    {
        Screen.SetSize(1280, 720);
        var host = OpenScriptPanel(Item, "X.item = P.GetPanelComponent(id, 15, 'Item')");
        // Injected input is followed by a step, so the frame has taken in the new position before
        // a script asks for it.
        HeadlessHost.InjectPointer(pointer);
        HeadlessHost.Step();
        return host;
    }

    /// <summary>
    /// The answer is indexed from 0, unlike a plain Lua list. A nil answer returns a single value,
    /// which fails the two-number pattern and gives null; a missing third number becomes NaN.
    /// </summary>
    private static float[]? Numbers(LuaManager host, string expression) =>
        host.lua!.DoString("local t = " + expression + " if t == nil then return nil end return t[0], t[1], t[2]") is [double x, double y, ..] r
            ? [(float)x, (float)y, r.Length > 2 && r[2] is double z ? (float)z : float.NaN]
            : null;

    private Vector3 ItemOnScreen => Panels.GetPanelInfo("X").panelObject!.Transform.Find("Item")!.Position;

    [Fact]
    public void The_pointer_and_a_given_point_land_in_the_rectangles_own_space_and_a_missing_rectangle_answers_nil()
    {
        var host = OpenAt(Vector2.Zero);
        var centre = ItemOnScreen;
        HeadlessHost.InjectPointer(new Vector2(centre.X + 10f, centre.Y - 4f));
        HeadlessHost.Step();

        var pointer = Numbers(host, "CallHostFromLua.GetMousePosition(X.id, X.item)") ?? [];
        // The script gets whole numbers, so this relies on the item's centre lying on whole
        // pixels; a fraction dropped by the cast would show up in the expected -20 and 8.
        var given = Numbers(host, $"CallHostFromLua.GetMousePosition(X.id, X.item, {(int)centre.X - 20}, {(int)centre.Y + 8}, 0)") ?? [];

        Assert.Equal([10f, -4f], pointer.Take(2).Select(v => MathF.Round(v, 3)));
        Assert.Equal([-20f, 8f], given.Take(2).Select(v => MathF.Round(v, 3)));
        Assert.Null(Numbers(host, "CallHostFromLua.GetMousePosition(X.id, 99)"));
        Assert.Null(Numbers(host, "CallHostFromLua.GetMousePosition(404, X.item)"));
    }

    /// <summary>
    /// Positions count from the screen centre, and the tip is offset by 1280/11 right and 720/11
    /// down. Pointer (1240, 260) is (600, -100) from the centre: x would be 716.36 and is held at
    /// 590, 50 inside the right edge, while y becomes -165.45. Pointer (40, 20) would give y
    /// -405.45, held at -310.
    /// </summary>
    [Theory]
    [InlineData(1240f, 260f, 590f, -165.4545f)]
    [InlineData(40f, 20f, -600f + (1280f / 11f), -310f)]
    [InlineData(640f, 360f, 1280f / 11f, -720f / 11f)]
    public void The_tip_on_the_ui_root_sits_below_right_of_the_pointer_and_stays_on_screen(float x, float y, float tipX, float tipY)
    {
        var host = OpenAt(new Vector2(x, y));

        var tip = host.lua!.DoString("local t = CallHostFromLua.GetMousePosition() return t[0], t[1]");

        Assert.Equal(tipX, (float)(double)tip[0]!, 2);
        Assert.Equal(tipY, (float)(double)tip[1]!, 2);
    }

    [Fact]
    public void An_entitys_head_is_answered_where_the_main_camera_shows_it_and_a_missing_entity_answers_nil()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        EntityFixture.Add<NPCEntity>(20, EEntityType.NPC, pos: new Vector3(1f, 0f, 10f));
        var host = OpenAt(Vector2.Zero);
        // Worked out after OpenAt, because the projection depends on the screen size set there.
        var head = camera.WorldToScreenPoint(EntityManager.GetInstance().GetEntity(20)!.GetHeadPosition());

        var at = Numbers(host, "CallHostFromLua.EntityWorldPosToScreemPos(20)") ?? [];

        Assert.Equal([head.X, head.Y], at.Take(2));
        // The entity stands at x = 1 in front of the camera, so it must appear in the right half;
        // the comparison above would not notice a projection that was wrong on both sides.
        Assert.InRange(at[0], 640f, 1280f);
        Assert.Null(Numbers(host, "CallHostFromLua.EntityWorldPosToScreemPos(404)"));
    }
}
