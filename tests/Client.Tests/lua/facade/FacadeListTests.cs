/*
 * Opens one scripted panel, X, under the headless engine and drives its recycled list, tab group
 * and copied objects with PanelManager calls made from Lua. OpenList builds the panel from JSON
 * fragments and loads a chunk whose OnStart stores component handles in the global table X. Later
 * DoString calls read those handles, so a test has to open the panel before it calls anything.
 * Results are checked on two sides: what the script returned or noted, and the state of the engine
 * components that Child finds by path.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Tab groups, recycled lists and copies through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeListTests : PanelFixture
{
    // A vertical list 500 high of 100-high items (each with a label), created at once, five lines kept bound.
    private const string List = """
        {"name": "View", "rect": {"sizeDelta": [200, 500]}, "components": [
          {"type": "ScrollRect", "fields": {"m_content": {"ref": "View/Content"}, "m_horizontal": false}},
          {"type": "UIWarpContent", "fields": {"arrangement": "Vertical", "cellHeight": 100, "createImmediately": true,
            "scrollRect": {"ref": "View"}, "content": {"ref": "View/Content"}, "goItemPrefab": {"ref": "View/Item"}}}],
         "children": [
          {"name": "Content", "rect": {"anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "pivot": [0.5, 1], "sizeDelta": [200, 0]}},
          {"name": "Item", "rect": {"sizeDelta": [200, 100]}, "children": [
            {"name": "Label", "rect": {}, "components": [{"type": "Text"}]}]}]}
        """;

    // A tab group of two tabs beside the list, the first with a red dot and two tag marks, and a template tab to copy in.
    private const string Tabs = """
        {"name": "Tabs", "rect": {"anchoredPosition": [400, 0], "sizeDelta": [200, 60]}, "components": [{"type": "UGUITabGroup"}], "children": [
          {"name": "T0", "rect": {"anchoredPosition": [-50, 0], "sizeDelta": [100, 60]}, "components": [{"type": "Image"},
            {"type": "UGUITab", "fields": {"m_RedPointObj": {"ref": "Tabs/T0/Dot"},
            "m_TagObjList": [{"ref": "Tabs/T0/TagA"}, {"ref": "Tabs/T0/TagB"}]}}],
            "children": [{"name": "Dot", "rect": {}}, {"name": "TagA", "rect": {}}, {"name": "TagB", "rect": {}}]},
          {"name": "T1", "rect": {"anchoredPosition": [50, 0], "sizeDelta": [100, 60]}, "components": [{"type": "Image"}, {"type": "UGUITab"}]}]}
        """;

    /// <summary>
    /// The template sits outside the tab group, so copying it into the group raises the tab count
    /// from 2 to 3. Shelf starts with two children, which gives the counting and clearing tests a
    /// known number to start from.
    /// </summary>
    private const string Copies = """
        {"name": "Template", "rect": {}, "components": [{"type": "UGUITab"}], "children": [{"name": "Label", "rect": {}, "components": [{"type": "Text"}]}]},
        {"name": "Shelf", "rect": {}, "children": [{"name": "Old1", "rect": {}}, {"name": "Old2", "rect": {}}]}
        """;

    /// <summary>
    /// Returns the Lua host after OnStart has run. The onStart text is spliced in after the handles
    /// are stored, so it may use id, X.list, X.tabs, X.template and X.shelf as well as P and note.
    /// </summary>
    private LuaManager OpenList(string onStart = "")
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", List, Tabs, Copies));
        Start();
        var host = Lua("P = PanelManager\nheard = {}\nfunction note(s) heard[#heard + 1] = s end\nX = {}\nfunction X.OnStart(id)\nX.id = id\n"
            + "X.list, X.tabs = P.GetPanelComponent(id, 12, 'View'), P.GetPanelComponent(id, 16, 'Tabs')\n"
            + "X.template, X.shelf = P.GetPanelComponent(id, 13, 'Template'), P.GetPanelComponent(id, 13, 'Shelf')\n" + onStart + "\nend");
        Open("X");
        return host;
    }

    /// <summary>
    /// Paths are relative to the panel's root, and the panel must already be open. The result is
    /// not null-checked, so a wrong path shows up as a null reference in the test that used it.
    /// </summary>
    private Transform Child(string path) => Panels.GetPanelInfo("X").panelObject!.Transform.Find(path)!;

    [Fact]
    public void Each_bound_item_becomes_a_sub_control_whose_widgets_the_script_reaches_and_a_failing_item_does_not_stop_the_rest()
    {
        // The expectation is set before the panel opens because InitWarpContent runs inside
        // OnStart. The 10 is the chunk line of the error call: eight fixed lines, then the second
        // line of the text below.
        using var failed = Testing.Logs.Expect("fixture:10: bad item");
        var host = OpenList("""
            P.InitWarpContent(id, X.list, 3, function(pid, compid, subpid, index)
              if index == 1 then error("bad item") end
              P.SetTextValue(pid, subpid, P.GetPanelComponent(pid, subpid, 2, "Label"), "row " .. index)
              note(compid .. ":" .. index)
            end)
            """);
        var rows = Child("View/Content").Children.Select(t => t.Find("Label")!.Owner.GetComponent<Text>()!.Content).ToList();

        // The part before each colon is the list's handle, 0 as the first of its kind. Index 1
        // raises its error before it sets the text or calls note, so it is missing here and its
        // label below stays empty.
        Assert.Equal("0:0 0:2", Noted(host));
        Assert.Equal(["row 0", "", "row 2"], rows);
        Assert.NotEmpty(failed.Lines);
    }

    [Fact]
    public void A_recycled_item_keeps_its_sub_control_id_when_it_is_bound_to_another_index()
    {
        var host = OpenList("""
            X.subs = {}
            P.InitWarpContent(id, X.list, 20, function(pid, compid, subpid, index) X.subs[index] = subpid end)
            """);
        // Lua numbers come back as boxed doubles, so the value has to be unboxed as double. This
        // is the id that index 0 got on first binding, to be found again under another index.
        var first = (double)host.lua!.DoString("return X.subs[0]")[0]!;
        var content = (RectTransform)Child("View/Content");

        // With rows 100 high, moving the content up by 250 puts rows 0 and 1 wholly above the
        // view, so their items can be reused. With five lines kept, the indexes that come in are 5
        // and 6.
        content.AnchoredPosition = new System.Numerics.Vector2(0, 250);
        // The position was set from code, so the list's scroll handler is called directly and the
        // rebinding has happened by the time the script is asked.
        Child("View").Owner.GetComponent<UIWarpContent>()!.OnValueChanged(new System.Numerics.Vector2(0, 0.5f));

        // Checked apart from the next line so that a list that rebound nothing fails differently
        // from one that rebound items under new ids.
        Assert.Equal(true, host.lua.DoString("return X.subs[5] ~= nil or X.subs[6] ~= nil")[0]);
        // Either index will do, since the test does not fix which of the two freed items is reused
        // first.
        Assert.Equal(true, host.lua.DoString($"return X.subs[5] == {first} or X.subs[6] == {first}")[0]);
    }

    [Fact]
    public void An_empty_count_empties_the_list_and_a_rebound_handler_releases_the_one_it_replaces()
    {
        var host = OpenList("P.InitWarpContent(id, X.list, 3, function() note('item') end)");
        var panel = Panels.GetLuaBehaviourByID((int)(double)host.lua!.DoString("return X.id")[0]!)!;
        // Taken after OnStart, so the first item handler is already in the count and the later
        // figure measures just what the next chunk adds.
        var bound = panel.boundFunctionCount;

        host.lua.DoString("""
            for i = 1, 5 do P.InitWarpContent(X.id, X.list, 0, function() note('never') end) end
            P.AddMoveStopListener(X.id, X.list, function() end)
            P.AddMoveStopListener(X.id, X.list, nil)
            """);
        var list = Child("View").Owner.GetComponent<UIWarpContent>()!;

        // Five rebinds add nothing, as each new handler releases the one before, and the move-stop
        // listener adds one. Keeping the replaced handlers would give bound + 6. The count of 0
        // binds no item, so 'never' is not heard.
        Assert.Equal(("item item item", 0, bound + 1), (Noted(host), list.listItem.Count, panel.boundFunctionCount));
        // The later call with nil leaves the listener in place, which fits the single extra
        // function counted above.
        Assert.NotNull(list.onMoveStop);
    }

    /// <summary>
    /// The cases use an unknown panel (99), an unknown component (9) and an unknown sub-control
    /// (7). Shelf's count of 2 is the contrast with a valid handle. Numbers are written as doubles
    /// because the boxed values must match in type as well as in value.
    /// </summary>
    [Theory]
    [InlineData("return P.IsMoveEnd(99, X.list)", true)]
    [InlineData("return P.IsDynamicMoveEnd(X.id, 9)", true)]
    [InlineData("return P.SelectIndex(X.id, 7, X.tabs)", -1.0)]
    [InlineData("return P.GetPanelCloneObject(X.id, 9, X.shelf)", -1.0)]
    [InlineData("return P.GetChildCount(X.id, X.shelf)", 2.0)]
    [InlineData("return P.GetChildCount(X.id, 9)", 0.0)]
    public void Handles_that_name_nothing_answer_the_defaults(string call, object expected)
    {
        var host = OpenList();

        Assert.Equal(expected, host.lua!.DoString(call)[0]);
    }

    [Fact]
    public void Tab_operations_select_show_red_dots_only_for_1_and_switch_tag_marks()
    {
        var host = OpenList();
        Stepping.StepSettled();
        host.lua!.DoString("""
            local id = X.id
            P.SetUITabClick(id, X.tabs, function(index) note("tab " .. index) end)
            P.SetActiveTab(id, X.tabs, 1)
            P.SetActiveTab(id, X.tabs, -1)
            P.SetTabRedPointActive(id, X.tabs, 0, 1)
            P.SetTabTagActive(id, X.tabs, 0, 1)
            P.SetTabRedPointActive(id, X.tabs, 5, 1)
            """);
        // SelectIndex still answers 1, so the -1 after it changed nothing. The request for tab 5,
        // which does not exist, is ignored too.
        Assert.Equal((1.0, true), ((double)host.lua!.DoString("return P.SelectIndex(X.id, X.tabs)")[0]!, Child("Tabs/T0/Dot").Owner.ActiveSelf));
        // The tag number picks one mark by its place in m_TagObjList and hides the other: 1 shows
        // TagB and hides TagA.
        Assert.Equal((false, true), (Child("Tabs/T0/TagA").Owner.ActiveSelf, Child("Tabs/T0/TagB").Owner.ActiveSelf));

        // Tab 0's dot is showing at this point, so a value of 2 has to hide it, not merely fail to
        // show it.
        host.lua.DoString("P.SetTabRedPointActive(X.id, X.tabs, 0, 2)");
        UiDriver.Headless().Click(Child("Tabs/T0").Owner);

        Assert.False(Child("Tabs/T0/Dot").Owner.ActiveSelf);
        // Only the end is compared, so the result does not depend on whether SetActiveTab also
        // called the handler earlier.
        Assert.EndsWith("tab 0", Noted(host), StringComparison.Ordinal);
    }

    [Fact]
    public void Copies_become_sub_controls_placed_at_rest_under_their_parent_or_tab_group()
    {
        var host = OpenList();
        Stepping.StepSettled();
        host.lua!.DoString("""
            local id = X.id
            X.copy = P.GetPanelCloneObjectSetName(id, X.template, X.shelf, "Named")
            P.SetTextValue(id, X.copy, P.GetPanelComponent(id, X.copy, 2, "Label"), "copied")
            X.tab = P.InstantiateTab(id, X.template, X.tabs)
            """);
        var copy = Child("Shelf/Named");

        // The text was set by passing the copy's id as the sub-control, so it shows that the id
        // reaches widgets inside the copy and not the template's own label.
        Assert.Equal(("copied", true), (copy.Find("Label")!.Owner.GetComponent<Text>()!.Content, copy.Owner.ActiveSelf));
        Assert.Equal((System.Numerics.Vector3.One, System.Numerics.Vector3.Zero), (copy.LocalScale, copy.LocalPosition));
        Assert.Equal(3, Child("Tabs").Owner.GetComponent<UGUITabGroup>()!.Count);
        // Plain copies and copied tabs must not share an id while both exist, or a script would
        // reach the wrong one.
        Assert.NotEqual(host.lua!.DoString("return X.copy")[0], host.lua.DoString("return X.tab")[0]);
    }

    [Fact]
    public void DestroyChildren_clears_a_parent_by_id_or_path_and_a_path_that_names_nothing_does_nothing()
    {
        var host = OpenList();

        host.lua!.DoString("P.DestroyChildren(X.id, 'Nowhere') P.DestroyChildren(X.id, 'Tabs/T0')");
        // No frame is stepped before counting, so the children must have left the parent when the
        // call returns. Shelf keeps its 2 because neither path named it.
        Assert.Equal((2, 0), (Child("Shelf").ChildCount, Child("Tabs/T0").ChildCount));

        host.lua.DoString("P.DestroyChildren(X.id, X.shelf)");
        Assert.Equal(0, Child("Shelf").ChildCount);
    }

    // A panel that rebuilds its rows by copying a template and clearing the parent: each copy's id is freed when the
    // copy goes, so the next copy takes it and the panel's registry keeps no copy destroyed before.
    [Fact]
    public void Copies_destroyed_with_their_parents_children_free_their_ids_for_the_next_copies()
    {
        var host = OpenList();
        Stepping.StepSettled();
        var ids = new List<double>();
        for (int round = 0; round < 50; round++)
        {
            // The clear and the copy run in one chunk with no frame between them, so the id must
            // be free as soon as DestroyChildren returns. If it were freed a frame later, round
            // two would get a different id. The first round clears Old1 and Old2 instead of a
            // copy.
            ids.Add((double)host.lua!.DoString("P.DestroyChildren(X.id, X.shelf) return P.GetPanelCloneObject(X.id, X.template, X.shelf)")[0]!);
            HeadlessHost.Step(0.1f);
        }

        // Fifty rounds must give one id, and the child left in Shelf is the last round's copy.
        Assert.Single(ids.Distinct());
        Assert.Equal(1, Child("Shelf").ChildCount);
    }

    [Theory]
    [InlineData("return 12.5", 12.5f)]
    [InlineData("return '7'", 7f)]
    [InlineData("return nil", 0f)]
    [InlineData("return 'wide'", 0f)]
    [InlineData("", 0f)]
    public void A_variable_list_reads_item_sizes_from_the_first_result_as_a_number(string body, float size)
    {
        var host = OpenList();
        var view = Child("View").Owner;
        // The panel's JSON has no such component, so it is added before the script asks for its
        // handle; asking first would find nothing.
        var list = view.AddComponent<UIDynamicWarpContent>();

        host.lua!.DoString("X.dyn = P.GetPanelComponent(X.id, 21, 'View') P.SetDynamicWarpGetItemSize(X.id, X.dyn, function(i) " + body + " end)");

        // Calls the bound delegate as the list would, for index 0. A numeric string such as '7' is
        // converted, while nil, other text or no result at all gives 0.
        Assert.Equal(size, list.onGetItemSize!(0));
    }
}
