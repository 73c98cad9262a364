/*
 * Checks tab selection, a two-state switch and a sprite that takes its picture from an atlas. The
 * tab tests build a row object with tabs beneath it and step a frame before selecting, so that the
 * tabs have joined their group. Reported clicks collect in m_reported, which lets a test tell a
 * selection that was announced from one that only changed state. The switch and sprite tests build
 * their own objects and call the component directly.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Tab groups, the switch button and the atlas sprite.</summary>
[Collection(TestWorld.Collection)]
public sealed class TabWidgetTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly List<int> m_reported = [];

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Tab 0 is selected beforehand. Choosing it again is silent unless it is repeatable, and index
    /// 5 of 3 tabs clears the selection to -1 without a report.
    /// </summary>
    [Theory]
    [InlineData(2, false, "2", 2)]
    [InlineData(0, false, "", 0)]
    [InlineData(0, true, "0", 0)]
    [InlineData(5, false, "", -1)]
    public void SetActiveTab_selects_one_tab_and_reports_it_once(int index, bool repeatable, string reported, int selected)
    {
        var group = Group(3, out var tabs);
        tabs[0].repeatable = repeatable;
        // Building the group selects tab 0, which may already have been reported, so the list is
        // emptied to hold only what SetActiveTab causes.
        m_reported.Clear();

        group.SetActiveTab(index);

        Assert.Equal(reported, string.Join(" ", m_reported));
        Assert.Equal(selected, group.selectIndex);
        Assert.Equal(selected < 0 ? 0 : 1, tabs.Count(t => t.selected));
        // Compares the select marks tab by tab, so a mark left on at the previous tab fails even
        // when the selected flags are right.
        Assert.Equal(tabs.Select((t, i) => i == selected), tabs.Select(t => t.m_SelectObj!.ActiveSelf));
    }

    [Fact]
    public void A_tab_under_a_parent_without_a_group_makes_one_there_and_a_click_selects_it()
    {
        var row = new SceneObject("row");
        var tab = Tab(row, "tab");
        // The tab was given no group; by the end of its first frame it has put one on its parent.
        HeadlessHost.Step();
        var group = row.GetComponent<UGUITabGroup>();
        Assert.NotNull(group);
        group.onClick = i => m_reported.Add(i);

        // The click goes through the listener on the tab's own object, where the test subscribed
        // nothing, so it reaches the group only through the tab's own hook-up.
        EventTriggerListener.Get(tab.Owner).OnPointerClick(new PointerEventData(null) { ClickTime = Time.UnscaledTime });

        Assert.Equal([0], m_reported);
        Assert.True(tab.selected);
    }

    [Fact]
    public void Red_dots_pass_only_to_tabs_that_have_one()
    {
        var group = Group(2, out var tabs);
        var dot = new SceneObject("dot");
        tabs[1].m_RedPointObj = dot;

        // Tab 0 has no dot and tab 7 does not exist; both calls must pass without throwing.
        group.SetTabRedPointActive(0, true);
        group.SetTabRedPointActive(1, true);
        group.SetTabRedPointActive(7, true);

        Assert.True(dot.ActiveSelf);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 0f)]
    public void A_tap_toggles_the_switch_but_a_drag_release_does_not(bool dragged, float value)
    {
        var go = new SceneObject("switch");
        go.AddComponent<RectTransform>();
        var open = new SceneObject("open").AddComponent<RectTransform>();
        var close = new SceneObject("close").AddComponent<RectTransform>();
        var button = go.AddComponent<UGUISwitchButton>();
        button.m_OpenRect = open;
        button.m_CloseRect = close;
        // The rects are assigned after the component was added, so it is switched off and on to be
        // enabled again with both in place.
        button.Enabled = false;
        button.Enabled = true;
        var data = new PointerEventData(null);

        button.OnPointerDown(data);
        // A drag between press and click marks the gesture, so the click that follows leaves the
        // value at 0. Without it the click turns 0 into 1, and the two rects swap between full and
        // zero scale.
        if (dragged)
        {
            button.OnDrag(data);
        }

        button.OnPointerClick(data);

        Assert.Equal(value, button.Value);
        Assert.Equal(value == 1f ? Vector3.One : Vector3.Zero, open.LocalScale);
        Assert.Equal(value == 1f ? Vector3.Zero : Vector3.One, close.LocalScale);
    }

    [Fact]
    public void SetSprite_takes_pictures_by_name_and_an_empty_name_clears_even_without_an_atlas()
    {
        var go = new SceneObject("icon");
        var image = go.AddComponent<Image>();
        var sprite = go.AddComponent<UGUISprite>();
        var atlas = SpriteAtlas.Parse("hud", """{"texture": "t", "sprites": [{"name": "hud_mountup", "rect": [0, 0, 4, 4]}]}"""u8,
            _ => new PixelTexture("t", 8, 8));

        sprite.SetSprite("hud_mountup");
        // Without an atlas the name finds nothing. Once the atlas is assigned, the test calls
        // SetSprite again to get the picture.
        Assert.Null(image.Sprite);
        sprite.spriteAtlas = atlas;
        sprite.SetSprite("hud_mountup");
        Assert.Equal("hud_mountup", image.Sprite?.Name);

        // The atlas is removed first, so clearing has to work without one to look in.
        sprite.spriteAtlas = null;
        sprite.SetSprite("");
        Assert.Null(image.Sprite);
    }

    [Fact]
    public void Greying_gives_each_image_its_own_grey_material()
    {
        var first = Greyable("a");
        var second = Greyable("b");

        // Even SetGray(false) puts the grey shader on the image. The two opposite settings must
        // live in separate materials, or the second call would change the look of the first image.
        first.SetGray(false);
        second.SetGray(true);

        Assert.NotSame(first.image!.Material, second.image!.Material);
        Assert.Equal(UGUISprite.GrayShader, first.image.Material!.ShaderName);
        Assert.Equal(0f, first.image.Material.GetFloat("PixelSnap"));
        Assert.Equal(1f, second.image.Material!.GetFloat("_ImageGray"));
    }

    private static UGUISprite Greyable(string name)
    {
        var go = new SceneObject(name);
        // The image and its sprite are in place before the UGUISprite joins the same object, where
        // it finds that image.
        go.AddComponent<Image>().Sprite = SpriteAtlas.Parse("x", """{"texture": "t", "sprites": [{"name": "s", "rect": [0, 0, 4, 4]}]}"""u8,
            _ => new PixelTexture("t", 8, 8)).GetSprite("s");
        return go.AddComponent<UGUISprite>();
    }

    private static UGUITab Tab(SceneObject parent, string name)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent(parent.Transform, false);
        var tab = go.AddComponent<UGUITab>();
        var mark = new SceneObject(name + "_on");
        mark.Transform.SetParent(go.Transform, false);
        tab.m_SelectObj = mark;
        return tab;
    }

    /// <summary>
    /// Needs a count of at least 1, since tab 0 is selected at the end. Tabs are created in index
    /// order, so tabs[i] is the tab the group knows as i.
    /// </summary>
    private UGUITabGroup Group(int count, out List<UGUITab> tabs)
    {
        var row = new SceneObject("row");
        var group = row.AddComponent<UGUITabGroup>();
        group.onClick = i => m_reported.Add(i);
        tabs = [];
        for (int i = 0; i < count; i++)
        {
            var tab = Tab(row, "tab" + i);
            tab.tabGroup = group;
            tabs.Add(tab);
        }

        // The tabs get one frame with their group set before the first selection is made.
        HeadlessHost.Step();
        tabs[0].selected = true;
        return group;
    }
}
