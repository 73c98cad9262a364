/*
 * Exercises the fixed-cell list and its variable-size variant on one small scroll view built by
 * the constructor. The view is 500 high and a cell 100, so five rows fill the window, and most
 * expected numbers follow from that. List and DynamicList attach and wire a list without filling
 * it; each test adjusts its settings and then calls Init, which creates items at once or over
 * later frames. Scrolling is simulated by moving the content and calling OnValueChanged, or
 * through MoveTo.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The fixed-cell and the variable-size recycled lists: windows, pooling, deferred creation, ends and scrolling.</summary>
[Collection(TestWorld.Collection)]
public sealed class RecycledListTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ScrollRect m_scroll;
    private readonly RectTransform m_content;
    private readonly SceneObject m_template;
    private readonly List<string> m_heard = [];

    public RecycledListTests()
    {
        var view = UiObject("view", null, new Vector2(200, 500));
        m_content = UiObject("content", view, new Vector2(200, 0));
        // Anchors and pivot sit at the top edge, so the content hangs from the top of the view: a
        // positive Y scrolls down and row n lies at -100 * n.
        m_content.AnchorMin = m_content.AnchorMax = m_content.Pivot = new Vector2(0.5f, 1f);
        // The template is a child of the view and not of the content, which keeps it apart from
        // the items laid out there.
        m_template = UiObject("item", view, new Vector2(200, 100)).Owner;
        m_scroll = view.Owner.AddComponent<ScrollRect>();
        m_scroll.Content = m_content;
        m_scroll.Horizontal = false;
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// Five items are needed. At 2 per frame the live count runs 2, 4, 5 and then stays, while 0
    /// turns the spreading off and gives five on the first frame.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 1, 2, 3, 4, 5, 5 })]
    [InlineData(2f, new[] { 2, 4, 5, 5, 5, 5 })]
    [InlineData(0f, new[] { 5, 5, 5, 5, 5, 5 })]
    public void New_items_are_spread_over_frames_at_the_creation_count(float perFrame, int[] liveAfterEachFrame)
    {
        // This is a static setting, so it has to be in place before the frames that create the
        // items.
        UIWarpContent.s_create_count_frame = perFrame;
        var list = List();

        list.Init(20);
        var live = new List<int>();
        for (int frame = 0; frame < liveAfterEachFrame.Length; frame++)
        {
            HeadlessHost.Step();
            live.Add(list.listItem.Count);
        }

        Assert.Equal(liveAfterEachFrame, live);
        Assert.Equal(["00", "01", "02", "03", "04"], list.listItem.Select(i => i.Owner.Name));
    }

    [Fact]
    public void Scrolling_recycles_leaving_items_through_the_pool_before_cloning()
    {
        var list = List(immediately: true);
        list.onClearItem = (_, i) => m_heard.Add("clear " + i);
        list.Init(20);

        // Moving the content does not by itself stand for a scroll here; the direct OnValueChanged
        // call makes the list recompute its window. 250 / 100 makes row 2 the first of five, so 0
        // and 1 leave while 5 and 6 enter.
        m_content.AnchoredPosition = new Vector2(0, 250);
        list.OnValueChanged(new Vector2(0, 0.5f));

        Assert.Equal(["clear 1", "clear 0"], m_heard);
        Assert.Equal([2, 3, 4, 5, 6], list.listItem.Select(i => i.Index).Order());
        // Still five instances: rows 5 and 6 reuse the two items that were just cleared instead of
        // cloning the template.
        Assert.Equal(5, list.GetChildInstanceCount());
        Assert.Equal(new Vector3(0, -600, 0), list.listItem.Single(i => i.Index == 6).Transform.LocalPosition);
    }

    [Fact]
    public void Each_end_is_reported_once_per_arrival()
    {
        var list = List(immediately: true);
        list.SetWarpDragToEndEvent(() => m_heard.Add("top"), () => m_heard.Add("end"));
        list.Init(20);

        // In the vertical position 0 is the end and 1 the top. The values include repeats and
        // overshoots (-0.05 and 1.1), which must add no reports. 1 is reached twice, from 0 and
        // from 0.5, yet a single top report is expected.
        foreach (float y in new[] { 0f, 0f, -0.05f, 0.5f, 0f, 1f, 0.5f, 1f, 1.1f })
        {
            list.OnValueChanged(new Vector2(0, y));
        }

        Assert.Equal(["end", "end", "top"], m_heard);
    }

    /// <summary>
    /// The target is index * (cell + gap) - gap, held within the scroll range: 3 * 110 - 10 = 320,
    /// -5 is held at 0, and 99 stops at 20 * 100 - 500 = 1500. A horizontal list moves its content
    /// left, hence -300.
    /// </summary>
    [Theory]
    [InlineData(3, 0f, false, 300f)]
    [InlineData(3, 10f, false, 320f)]
    [InlineData(-5, 10f, false, 0f)]
    [InlineData(99, 0f, false, 1500f)]
    [InlineData(3, 0f, true, -300f)]
    public void MoveTo_stops_one_gap_short_of_the_line_and_within_the_content(int index, float gap, bool horizontal, float target)
    {
        var list = List(immediately: true);
        list.cellHeightSpace = gap;
        list.cellWidth = 100;
        list.cellWidthSpace = gap;
        if (horizontal)
        {
            // The view is turned on its side too, so that five 100-wide columns fill it just as
            // five rows do in the vertical case.
            list.arrangement = UIWarpContent.Arrangement.Horizontal;
            ((RectTransform)list.Transform).SizeDelta = new Vector2(500, 200);
        }

        list.Init(20);
        // Passing true moves the content at once, so the position can be read without stepping a
        // frame.
        list.MoveTo(index, true);

        float along = horizontal ? m_content.AnchoredPosition.X : m_content.AnchoredPosition.Y;
        Assert.Equal(target, along, 3);
    }

    [Fact]
    public void Deleting_the_selected_item_selects_the_item_that_then_shows_its_index()
    {
        var list = List(immediately: true);
        var frame = new SceneObject("frame");
        list.selFrame = frame;
        list.Init(3);
        list.SetSelectByIndex(1);

        // The old item 2 moves down to index 1 and takes over the selection, so the index stays 1
        // and the frame is parented to the item now named 01.
        list.DelItem(1);

        Assert.Equal(1, list.m_CurSelectIndex);
        // A destroyed item left in the list would show up here as a name followed by an
        // exclamation mark.
        Assert.Equal("00 01", string.Join(" ", list.listItem.Select(i => i.Owner.Name + (i.IsAlive() ? "" : "!"))));
        Assert.Equal(2, list.listItem.Count);
        Assert.Equal("01", frame.Transform.Parent!.Owner.Name);
        Assert.True(frame.ActiveSelf);
    }

    [Fact]
    public void A_variable_list_asks_each_height_once_and_lays_items_out_by_the_heights_before_them()
    {
        var list = DynamicList();
        var asked = new List<int>();
        list.SetWarpGetItemSize(i =>
        {
            asked.Add(i);
            // Index 1 answers 0, which counts as not known yet: the cell height of 100 stands in
            // for it and the answer is not kept, so the list asks again. The other heights are
            // asked for once and remembered.
            return i == 1 ? 0f : 50f + i;
        });

        list.Init(5);

        Assert.Equal(new Vector3(0, -(50 + 100), 0), list.GetLocalPositionByIndex(2));
        Assert.Equal(50 + 100 + 52 + 53 + 54, m_content.SizeDelta.Y);
        Assert.True(asked.Count(i => i == 1) > 1, "a height answered 0 is asked again");
        Assert.Equal(1, asked.Count(i => i == 2));

        // Setting the height that is already stored must not make the list ask for it again on the
        // next frame.
        list.SetItemSizeData(2, 52);
        HeadlessHost.Step();
        Assert.Equal(1, asked.Count(i => i == 2));
    }

    /// <summary>
    /// The target is 1 - index / (count - 1), held at 0 or above, whatever the heights: index 2 of
    /// 5 gives 1 - 2 / 4 = 0.5 although the heights run from 40 to 200.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 0.5f)]
    [InlineData(4, 0f)]
    [InlineData(9, 0f)]
    public void A_variable_list_scrolls_in_proportion_to_the_index(int index, float target)
    {
        var list = DynamicList();
        list.SetWarpGetItemSize(i => 40f * (i + 1));
        list.Init(5);

        // Passing false scrolls over time, so the test reads the target and not the content
        // position.
        list.MoveTo(index, false);

        Assert.Equal(target, list.moveTargetPos, 4);
    }

    [Fact]
    public void A_vertical_list_of_two_a_line_ignores_the_heights()
    {
        var list = DynamicList();
        list.maxPerLine = 2;
        list.SetWarpGetItemSize(_ => 999f);
        list.Init(5);

        // With two a line, index 3 is column 1 of row 1, and five items take three rows of 100.
        // The 999 answers play no part.
        Assert.Equal(new Vector3(200, -100, 0), list.GetLocalPositionByIndex(3));
        Assert.Equal(300, m_content.SizeDelta.Y);
    }

    [Fact]
    public void A_list_missing_its_references_logs_and_changes_nothing()
    {
        // The expected message is registered before Init, the call that logs it. Init must then
        // return without taking the count of 5.
        using var refused = Logs.Expect("UIWarpContent on \"broken\": check that its scroll view, content and item template are set");
        var list = new SceneObject("broken").AddComponent<UIWarpContent>();

        list.Init(5);

        Assert.NotEmpty(refused.Lines);
        Assert.Equal(0, list.dataCount);
    }

    internal static RectTransform UiObject(string name, Transform? parent, Vector2 size)
    {
        var rect = new SceneObject(name).AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// Leaves Init to the caller, because the tests set gaps, callbacks and arrangement first. With
    /// immediately false, items appear only as frames are stepped.
    /// </summary>
    private UIWarpContent List(bool immediately = false)
    {
        var list = m_scroll.Owner.AddComponent<UIWarpContent>();
        list.arrangement = UIWarpContent.Arrangement.Vertical;
        list.cellHeight = 100;
        list.scrollRect = m_scroll;
        list.content = m_content;
        list.goItemPrefab = m_template;
        list.createImmediately = immediately;
        return list;
    }

    private UIDynamicWarpContent DynamicList()
    {
        var list = m_scroll.Owner.AddComponent<UIDynamicWarpContent>();
        list.arrangement = UIWarpContent.Arrangement.Vertical;
        list.cellHeight = 100;
        list.scrollRect = m_scroll;
        list.content = m_content;
        list.goItemPrefab = m_template;
        return list;
    }
}
