/*
 * Checks the script calls that place and size UI rectangles, set up input fields and answer for
 * the voice manager. `OpenWith` opens panel X with five controls and runs the given Lua lines
 * inside its `OnStart`, so much of a test's work is already done when the method returns. Results
 * are read back either through the facade, with `Text` turning a returned array into a string, or
 * from the rectangle found by `Child`. Layout changes show only after `Stepping.StepSettled`.
 * Handles that name nothing are tested next to real ones: setters skip them and getters answer
 * nil.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Geometry and input-field settings through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeLayoutTests : PanelFixture
{
    private const string Field = """{"name": "Name", "rect": {"sizeDelta": [200, 40]}, "components": [{"type": "InputField"}]}""";

    // A plain object laying out two rows of height 30 from the top, and an icon on a raw image.
    private const string List = """
        {"name": "List", "rect": {"sizeDelta": [200, 200]}, "components": [{"type": "VerticalLayoutGroup", "fields": {"m_childControlHeight": false,
          "m_childForceExpandHeight": false}}], "children": [{"name": "A", "rect": {"sizeDelta": [100, 30]}}, {"name": "B", "rect": {"sizeDelta": [100, 30]}}]}
        """;

    private const string Icon = """{"name": "Icon", "rect": {"sizeDelta": [50, 50]}, "components": [{"type": "RawImage"}]}""";

    /// <summary>
    /// The lines passed in become the body of `X.OnStart`, so they can use its parameter `id`.
    /// Scripts run after this method returns must use `X.id`. The table X has to exist before
    /// `Open`, which runs `OnStart`.
    /// </summary>
    private LuaManager OpenWith(string onStart)
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", ButtonJson("Ok"), ButtonJson("Box"), Field, List, Icon));
        Start();
        var host = Lua("P = PanelManager\nX = {}\nfunction X.OnStart(id)\nX.id = id\n" + onStart + "\nend");
        Open("X");
        return host;
    }

    /// <summary>
    /// Joins the elements with spaces, counting from index 0 as the returned arrays do, and gives
    /// 'nil' when there is no array. The position (10, 25, 0) reads "10 25 0".
    /// </summary>
    private static string Text(LuaManager host, string expression) =>
        (string)host.lua!.DoString("local t = " + expression + "; if t == nil then return 'nil' end; "
            + "local s = {} for i = 0, #t - 1 do s[#s + 1] = tostring(t[i]) end return table.concat(s, ' ')")[0]!;

    [Fact]
    public void The_anchored_position_a_script_sets_is_the_one_it_reads_back_and_missing_handles_answer_nil()
    {
        // `SetLocalPosY` replaces only the height, so (10, 20, 0) becomes (10, 25, 0). The last
        // line writes through handle 9, which names nothing, and must not disturb the rest of
        // `OnStart`.
        var host = OpenWith("""
            X.r = P.GetPanelComponent(id, 15, "Ok")
            P.SetLocalPosition(id, X.r, 10, 20, 0)
            P.SetLocalPosY(id, X.r, 25)
            P.SetLocalScale(id, X.r, 2, 2, 1)
            P.SetLocalPosition(id, 9, 1, 1, 1)
            """);

        Assert.Equal("10 25 0", Text(host, "P.GetArchoredPosition(X.id, X.r)"));
        Assert.Equal("2 2 1", Text(host, "P.GetLocalScale(X.id, X.r)"));
        Assert.Equal("nil", Text(host, "P.GetArchoredPosition(X.id, 9)"));
        // Here the panel is unknown; on the next line the panel is right and sub control 5 is not.
        // Both answer nil as well.
        Assert.Equal("nil", Text(host, "P.GetDeltaSize(99, X.r)"));
        Assert.Equal("nil", Text(host, "P.GetDeltaSize(X.id, 5, X.r)"));
    }

    [Fact]
    public void SetDeltaSize_keeps_fractions_on_a_panel_and_cuts_them_toward_zero_on_a_sub_control()
    {
        // The two forms differ on purpose: the panel keeps 10.5 and 20.25, while the sub control
        // turns 10.7 into 10 and -20.2 into -20. Rounding down would give -21.
        var host = OpenWith("""
            X.r = P.GetPanelComponent(id, 15, "Ok")
            X.sub = P.GetPanelComponent(id, 14, "Box")
            X.subRect = P.GetPanelComponent(id, X.sub, 15, "")
            P.SetDeltaSize(id, X.r, 10.5, 20.25)
            P.SetDeltaSize(id, X.sub, X.subRect, 10.7, -20.2)
            """);

        Assert.Equal("10.5 20.25", Text(host, "P.GetDeltaSize(X.id, X.r)"));
        Assert.Equal("10 -20", Text(host, "P.GetDeltaSize(X.id, X.sub, X.subRect)"));
    }

    [Fact]
    public void Input_fields_append_text_and_ignore_a_negative_limit_and_an_unknown_type()
    {
        // Each valid setting is followed by an invalid one, so the checks see whether the first
        // survives: the limit stays 8 after -1, and type 2, Password, stays after the unknown 3.
        var host = OpenWith("""
            X.f = P.GetPanelComponent(id, 9, "Name")
            P.SetInputFieldValue(id, X.f, "ab")
            P.AddInputFieldValue(id, X.f, "c")
            P.SetInputLimit(id, X.f, 8)
            P.SetInputLimit(id, X.f, -1)
            P.SetInputType(id, X.f, 2)
            P.SetInputType(id, X.f, 3)
            """);
        var field = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Name")!.Owner.GetComponent<InputField>()!;

        Assert.Equal("abc", host.lua!.DoString("return P.GetInputFieldValue(X.id, X.f)")[0]);
        Assert.Equal(8, field.CharacterLimit);
        Assert.Equal(InputField.InputTypes.Password, field.InputType);
    }

    private RectTransform Child(string path) => (RectTransform)Panels.GetPanelInfo("X").panelObject!.Transform.Find(path)!;

    [Fact]
    public void SetPivotAndAlignmentIcon2_pins_the_rectangle_to_the_parents_top_left_corner_and_shows_the_icon()
    {
        AtlasFixture.Use();
        var host = OpenWith("X.r = P.GetPanelComponent(id, 15, \"Ok\")");
        // Added only once the panel is open, so its handle is fetched in the script below and not
        // in `OnStart`.
        var icon = Child("Icon").Owner.AddComponent<UIRenderTextureAtlasIcon>();
        // The first call uses icon handle 7 with offsets 1 and 2, the second a real handle with 10
        // and -20. Had the first one worked, its values would be overwritten, so the test after
        // this one checks an unknown icon alone.
        host.lua!.DoString("""
            X.i = P.GetPanelComponent(X.id, 17, "Icon")
            P.SetPivotAndAlignmentIcon2(X.id, X.r, 7, "sword", 0.5, 0.5, 40, 30, 1, 2)
            P.SetPivotAndAlignmentIcon2(X.id, X.r, X.i, "sword", 0.5, 0.5, 40, 30, 10, -20)
            """);
        var rect = Child("Ok");
        var parent = ((RectTransform)rect.Parent!).Rect;

        // An unregistered icon id changed nothing; the second call placed the pivot 10 right of and 20 below the corner.
        Assert.Equal((new Vector2(0, 1), new Vector2(0, 1)), (rect.AnchorMin, rect.AnchorMax));
        Assert.Equal((new Vector2(40, 30), new Vector2(0.5f, 0.5f), new Vector2(10, -20)), (rect.SizeDelta, rect.Pivot, rect.AnchoredPosition));
        // Checks the same place in the parent's own coordinates: its left edge plus 10 and its top
        // edge minus 20, where up is positive.
        Assert.Equal(new Vector3(parent.XMin + 10, parent.YMax - 20, 0), rect.LocalPosition);
        // The call also stops the icon's raw image from taking pointer hits.
        Assert.Equal(("sword", false), (icon.iconName, Child("Icon").Owner.GetComponent<RawImage>()!.RaycastTarget));
    }

    [Fact]
    public void An_icon_id_that_names_nothing_leaves_the_rectangle_as_it_was()
    {
        var host = OpenWith("X.r = P.GetPanelComponent(id, 15, \"Ok\")");
        // Copies the values, not the rectangle, so the later comparison is with the state before
        // the call.
        var before = (Child("Ok").AnchorMin, Child("Ok").SizeDelta, Child("Ok").AnchoredPosition);

        host.lua!.DoString("P.SetPivotAndAlignmentIcon2(X.id, X.r, 0, 'sword', 0, 1, 40, 30, 10, -20)");

        Assert.Equal(before, (Child("Ok").AnchorMin, Child("Ok").SizeDelta, Child("Ok").AnchoredPosition));
    }

    [Fact]
    public void SetVerticalLayout_1_lays_the_children_out_anew_even_when_the_layout_is_on_and_2_switches_it_off()
    {
        var host = OpenWith("X.o = P.GetPanelComponent(id, 13, \"List\")");
        // Lets the first layout finish, so that `laidOut` is the place the group gives row B.
        Stepping.StepSettled();
        var row = Child("List/B");
        var laidOut = row.AnchoredPosition;
        // Moves the row out of its place while the group stays enabled. Enabling it again would be
        // no change, so mode 1 has to force a new layout to bring the row back.
        row.AnchoredPosition = new Vector2(77, 77);

        host.lua!.DoString("P.SetVerticalLayout(X.id, X.o, 1)");
        Stepping.StepSettled();
        Assert.Equal(laidOut, row.AnchoredPosition);

        host.lua.DoString("P.SetVerticalLayout(X.id, X.o, 2)");
        Assert.False(Child("List").Owner.GetComponent<VerticalLayoutGroup>()!.Enabled);
        // After mode 2 the same call has to switch the component on as well as lay out.
        host.lua.DoString("P.SetVerticalLayout(X.id, X.o, 1)");
        Assert.True(Child("List").Owner.GetComponent<VerticalLayoutGroup>()!.Enabled);
    }

    [Fact]
    public void Rotation_size_anchors_siblings_screen_position_and_parents_reach_the_rectangle()
    {
        // `SetWidth` and `SetHeight` each replace one side of the 10 by 10 size, which ends as 30
        // by 40. `SetAnchor` takes the lower corner first, (0.1, 0.2), then the upper, (0.3, 0.4).
        var host = OpenWith("""
            X.r = P.GetPanelComponent(id, 15, "Ok")
            X.box = P.GetPanelComponent(id, 15, "Box")
            P.SetLocalRotation(id, X.r, 0, 0, 90)
            P.SetDeltaSize(id, X.r, 10, 10)
            P.SetWidth(id, X.r, 30)
            P.SetHeight(id, X.r, 40)
            P.SetAnchor(id, X.r, 0.1, 0.2, 0.3, 0.4)
            P.SetAsFirstSibling(id, X.box)
            P.SetScreenPosition(id, X.box, 100, 200, 0)
            """);
        var ok = Child("Ok");

        Assert.Equal(90f, ok.LocalEulerAngles.Z, 3);
        Assert.Equal((new Vector2(30, 40), new Vector2(0.1f, 0.2f), new Vector2(0.3f, 0.4f)), (ok.SizeDelta, ok.AnchorMin, ok.AnchorMax));
        Assert.Equal(0, Child("Box").GetSiblingIndex());
        Assert.Equal("100 200 0", Text(host, "P.GetScreenPosition(X.id, X.box)"));
        Assert.Equal(true, host.lua!.DoString("return P.GetComponentParent(X.id, X.r) ~= nil and P.GetComponentParent(X.id, 9) == nil")[0]);

        // Saved before the move to another parent: the local position must stay the same, so on
        // screen the rectangle goes with its new parent.
        var local = ok.LocalPosition;
        host.lua.DoString("P.SetAsLastSibling(X.id, X.box); P.SetParent(X.id, X.r, 'X/List'); P.SetParent(X.id, X.box, 'Nowhere')");
        // Box goes last among five children, index 4, and drops to 3 when Ok leaves for List. The
        // parent path 'Nowhere' matches nothing, so Box stays under X.
        Assert.Equal((3, "List", local), (Child("Box").GetSiblingIndex(), Child("List/Ok").Parent!.Owner.Name, Child("List/Ok").LocalPosition));
        Assert.Equal("X", Child("Box").Parent!.Owner.Name);
    }

    /// <summary>
    /// The first part of the path names the panel and the rest a child of it. A panel name alone
    /// gives nil, as do an unknown panel and an unknown child.
    /// </summary>
    [Theory]
    [InlineData("'X/Name'", false)]
    [InlineData("'X'", true)]
    [InlineData("'Ghost/Name'", true)]
    [InlineData("'X/Nothing'", true)]
    public void GetPosByObjPath_finds_a_child_of_a_panel_by_its_path(string path, bool isNil)
    {
        var host = OpenWith(string.Empty);

        Assert.Equal(isNil, host.lua!.DoString("return P.GetPosByObjPath(" + path + ") == nil")[0]);
    }

    [Fact]
    public void Every_text_change_reaches_each_listener_while_its_function_lives()
    {
        var host = OpenWith("""
            heard = {}
            X.f = P.GetPanelComponent(id, 9, "Name")
            P.OnInputValueChanged(id, X.f, function(s) heard[#heard + 1] = "a:" .. s end)
            P.OnInputValueChanged(id, X.f, function(s) heard[#heard + 1] = "b:" .. s end)
            """);
        var field = Child("Name").Owner.GetComponent<InputField>()!;

        field.Text = "hi";
        // Read before the host closes, since the `heard` table lives in its Lua state.
        var heard = (string)host.lua!.DoString("return table.concat(heard, ' ')")[0]!;
        host.Close();
        // Emptied after closing, so the final check sees only what the next text change logs. The
        // field outlives the Lua functions, and changing it then must not log an error from a dead
        // listener.
        Logs.Clear();
        field.Text = "after";

        Assert.Equal("a:hi b:hi", heard);
        Assert.Empty(Logs.Entries);
    }

    [Fact]
    public void The_voice_operations_answer_the_voice_managers_no_engine_code_when_no_voice_engine_was_started()
    {
        var host = OpenWith(string.Empty);

        var codes = host.lua!.DoString("P.LeaveGuildRoom() return P.ChangeRealTimeVoiceMicState(false), P.StartRecording(), P.LeaveRoom('guild')");

        // The codes may arrive as different number types, so they are converted to double before
        // the comparison. `LeaveGuildRoom` is only run, without a look at an answer.
        Assert.Equal([4099.0, 4099.0, 4099.0], codes.Select(c => Convert.ToDouble(c, System.Globalization.CultureInfo.InvariantCulture)));
    }
}
