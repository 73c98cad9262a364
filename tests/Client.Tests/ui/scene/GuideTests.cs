/*
 * Checks GuideManager and HighLightMask by opening GuidePanel, with its two masks, together with a
 * panel X that holds a clickable Skill. Open prepares both panels and the Lua callbacks, a test
 * points the guide at a path under X, and HeadlessHost steps time so that the search and the mask
 * tracking can run. Results are read from the guide's target, from the masks, or from counters
 * that the Lua callbacks raise. The strip and pivot tests leave the guide alone and check the
 * geometry directly.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The tutorial guide and its highlight mask, on stepped time.</summary>
[Collection(TestWorld.Collection)]
public sealed class GuideTests : PanelFixture
{
    /// <summary>
    /// The masks are reached by the paths root/Mask and root/Mask1: the tests expect a forced step
    /// on Mask and an unforced one on Mask1.
    /// </summary>
    private const string Guide = "{\"name\": \"GuidePanel\", \"layer\": \"UI\", \"rect\": {}, \"children\": [{\"name\": \"root\", \"rect\": {}, \"children\": ["
        + "{\"name\": \"Mask\", \"rect\": {}, \"components\": [{\"type\": \"HighLightMask\"}]},"
        + "{\"name\": \"Mask1\", \"rect\": {}, \"components\": [{\"type\": \"HighLightMask\"}]},"
        + "{\"name\": \"bg\", \"rect\": {}, \"components\": [{\"type\": \"Image\"}]}]}]}";

    /// <summary>
    /// Configs and templates are in place before Start and the opening of the panels, and the Lua
    /// callbacks exist before a guide can call them. The returned host holds the counters, which
    /// start at 0.
    /// </summary>
    private LuaManager Open()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 }, new CfgUIPanelInfo { name = "GuidePanel", layer = 10 });
        Template("GuidePanel", Guide);
        Template("X", PanelJson("X", "{\"name\": \"Skill\", \"rect\": {\"sizeDelta\": [100, 50]}, \"components\": [{\"type\": \"Image\"}, {\"type\": \"EventTriggerListener\"}]}"));
        Start();
        var host = Lua("clicked = 0 moved = 0 CallMethodFromHost = {} function CallMethodFromHost.OnClickGuide() clicked = clicked + 1 end "
            + "function CallMethodFromHost.ResetEffectPosition() moved = moved + 1 end");
        base.Open("GuidePanel");
        base.Open("X");
        return host;
    }

    private static string XName => Panels.GetPanelInfo("X").panelObject!.Name;

    private static HighLightMask Mask(string name) => Panels.GetPanelInfo("GuidePanel").panelObject!.Transform.Find("root/" + name)!.Owner.GetComponent<HighLightMask>()!;

    private static double Number(LuaManager host, string name) => (double)host.lua!.DoString("return " + name)[0]!;

    [Fact]
    public void A_target_that_shows_up_late_is_found_by_the_waiting_search_and_gets_the_normal_mask()
    {
        Open();
        var guide = GuideManager.instance;

        // Nothing named Late exists yet, so three steps of 0.1 s leave the target null while the
        // request stays pending; once the child is added, two more steps are enough to find it.
        guide.ShowTarget(XName + "/Late", 3, false, false, 1);
        HeadlessHost.Run(3, 0.1f);
        Assert.Null(guide.target);
        var late = UiBuild.Rect("Late", Panels.GetPanelInfo("X").panelObject!.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80f, 40f));
        HeadlessHost.Run(2, 0.1f);

        Assert.Same(late.Owner, guide.target);
        Assert.Same(late, Mask("Mask1").targetRectTransform);
        Assert.Null(Mask("Mask").targetRectTransform);
        Assert.Equal([80f, 40f], guide.GetGuideTargetSize()!);
    }

    [Fact]
    public void The_scripts_read_the_guided_targets_size_and_closing_forgets_it()
    {
        var host = Open();

        // The script indexes the returned size from 0, and Lua writes whole numbers without a
        // decimal part, so a size of 100 by 50 reads "100 50".
        var shown = host.lua!.DoString($"PanelManager.ShowGuide('{XName}/Skill', 3, false, false, 1) local s = PanelManager.GetGuideTargetSize() return s[0] .. ' ' .. s[1]")[0];
        var closed = host.lua.DoString("PanelManager.CloseGuide() return PanelManager.GetGuideTargetSize() == nil and PanelManager.GetGuideTargetPosition() == nil")[0];

        Assert.Equal("100 50", shown);
        Assert.Equal(true, closed);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(4, false)]
    [InlineData(0, false)]
    public void A_click_completes_a_click_step_once_and_nothing_else(int touchType, bool completes)
    {
        var host = Open();
        var skill = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Skill")!.Owner;
        GuideManager.instance.ShowTarget(XName + "/Skill", 3, false, false, touchType);
        var listener = skill.GetComponent<EventTriggerListener>()!;

        // With touch type 1 the first click completes the step and drops the target, so the second
        // finds nothing to complete and the counter stays at 1. Types 4 and 0 leave the guide
        // open, with its size still readable.
        listener.OnPointerClick(new PointerEventData(EventSystem.Current));
        listener.OnPointerClick(new PointerEventData(EventSystem.Current));

        Assert.Equal(completes ? 1.0 : 0.0, Number(host, "clicked"));
        Assert.Equal(completes, GuideManager.instance.GetGuideTargetSize() == null);
    }

    [Fact]
    public void A_forced_step_puts_an_invisible_copy_of_the_target_above_the_dark_mask()
    {
        Open();
        GuideManager.instance.ShowTarget(XName + "/Skill", 3, false, true, 1);

        var copy = GuideManager.instance.forwardingCopy!;
        var mask = Mask("Mask");
        Assert.Equal(GuideManager.CloneName, copy.Name);
        Assert.Same(mask.Transform.Parent, copy.Transform.Parent);
        // Later siblings are drawn over earlier ones, so the index right after the mask puts the
        // copy directly above it.
        Assert.Equal(mask.Transform.GetSiblingIndex() + 1, copy.Transform.GetSiblingIndex());
        Assert.Equal(0f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.NotNull(copy.GetComponent<EventForward>());
        Assert.NotNull(mask.targetRectTransform);
    }

    [Fact]
    public void The_mask_leaves_a_hole_over_the_target_that_lets_touches_through_and_tells_the_scripts_when_it_moves()
    {
        var host = Open();
        var skill = (RectTransform)Panels.GetPanelInfo("X").panelObject!.Transform.Find("Skill")!;
        GuideManager.instance.ShowTarget(XName + "/Skill", 3, false, false, 1);
        var mask = Mask("Mask1");
        HeadlessHost.Step();
        var centre = UGUICamera.WorldToScreenPoint(skill.Position);

        Assert.True(mask.isValid);
        Assert.Equal(new Vector2(100f, 50f), mask.targetSize);
        // The target is 100 wide, so its edge lies 50 from the centre. The centre is in the hole,
        // where false lets a touch pass; 60 to the right is outside it, where the mask takes the
        // touch.
        Assert.False(mask.IsRaycastLocationValid(new Vector2(centre.X, centre.Y), null));
        Assert.True(mask.IsRaycastLocationValid(new Vector2(centre.X + 60f, centre.Y), null));
        // The count is a baseline taken after the first placement: three still frames must add
        // nothing to it, and the move by 30 exactly one call.
        var told = Number(host, "moved");
        HeadlessHost.Run(3, 0.1f);
        Assert.Equal(told, Number(host, "moved"));
        skill.Position += new Vector3(30f, 0f, 0f);
        HeadlessHost.Step();
        Assert.Equal(told + 1, Number(host, "moved"));

        skill.Owner.SetActive(false);
        HeadlessHost.Step();
        Assert.False(mask.isValid);
        Assert.False(mask.IsRaycastLocationValid(new Vector2(centre.X + 60f, centre.Y), null));
    }

    [Fact]
    public void The_four_strips_surround_a_hole_of_the_targets_size()
    {
        Open();
        var parent = Panels.GetPanelInfo("X").panelObject!.Transform;
        var mask = UiBuild.Rect("Probe", parent, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1280f, 720f)).Owner.AddComponent<ProbeMask>();
        var target = UiBuild.Rect("Target", mask.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200f, -100f), new Vector2(100f, 50f));
        mask.targetRectTransform = target;

        mask.UpdateView();
        var vertices = mask.Vertices();

        Assert.Equal(new Vector2(200f, -100f), mask.targetCenter);
        Assert.Equal(16, vertices.Count);
        // Four strips of 4 vertices make 16. The outer corners are half of 1280 by 720, and the
        // hole spans 200 ± 50 and -100 ± 25, so x runs from 150 to 250 and y from -125 to -75. The
        // indices rely on the order in which the mask emits its strips.
        Assert.Equal((-640f, -360f), vertices[0]);
        Assert.Equal((640f, 360f), vertices[10]);
        Assert.Equal((150f, -125f), vertices[13]);
        Assert.Equal((250f, -75f), vertices[7]);
    }

    /// <summary>
    /// The shift is (0.5 - pivot) times the size of 100 by 50: pivot (0, 1) gives (50, -25), which
    /// moves (10, 20) to (60, -5). A pivot of 0.3 is none of the nine handled ones, so the point
    /// stays put instead of moving by 20.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 1f, 50f, -25f)]
    [InlineData(0f, 0f, 50f, 25f)]
    [InlineData(1f, 0.5f, -50f, 0f)]
    [InlineData(0.3f, 0.5f, 0f, 0f)]
    public void A_point_at_the_pivot_moves_to_the_rectangles_centre_for_the_nine_pivots(float px, float py, float dx, float dy)
    {
        var rect = new SceneObject("r").AddComponent<RectTransform>();
        rect.SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100f, 50f), new Vector2(px, py), Vector2.Zero);

        Assert.Equal(new Vector2(10f + dx, 20f + dy), GuideManager.CountTargetCenter(rect, new Vector2(10f, 20f)));
    }

    /// <summary>The mask with its mesh building opened for inspection.</summary>
    private sealed class ProbeMask : HighLightMask
    {
        /// <summary>
        /// Runs the mask's own mesh building into a fresh helper and reads the vertices back in the
        /// order they were added, dropping the depth.
        /// </summary>
        public List<(float X, float Y)> Vertices()
        {
            var helper = new VertexHelper();
            OnPopulateMesh(helper);
            var list = new List<(float, float)>();
            var vertex = default(UIVertex);
            for (var i = 0; i < helper.CurrentVertCount; i++)
            {
                helper.PopulateUIVertex(ref vertex, i);
                list.Add((vertex.Position.X, vertex.Position.Y));
            }

            return list;
        }
    }
}
