/*
 * Covers the script calls that copy templates into a scroll view, together with smaller ones:
 * renaming objects, chat logs, camera distance and layers, model and backdrop previews, shares and
 * the dialog camera. `OpenItems` opens panel X and returns the Lua host with the panel's
 * `LuaBehaviour`, so a test can register a template object itself with `AddObj`. `CreateItems`
 * uses up the registered templates, which is why a test that copies repeatedly registers one per
 * round. Destroyed copies hold their ids until the frame ends, so ids depend on when frames are
 * stepped.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Copies of a panel's template in a scroll view, object names, scroll positions, the camera's view distance and the chat logs through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeItemTests : PanelFixture
{
    private const string Controls = """
        {"name": "View", "rect": {}, "children": [{"name": "Row", "rect": {}, "components": [{"type": "Image"},
          {"type": "Button", "fields": {"m_targetGraphic": {"ref": "View/Row"}}}]}]},
        {"name": "Spare", "rect": {}}
        """;

    /// <summary>
    /// The panel's id is read back from Lua, where numbers are doubles: the boxed value has to be
    /// unboxed as double before it can be cast to int.
    /// </summary>
    private (LuaManager Host, LuaBehaviour Panel) OpenItems()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", Controls));
        Start();
        var host = Lua("P = PanelManager\nX = {}\nfunction X.OnStart(id) X.id = id X.view = P.GetPanelComponent(id, 10, 'View') end");
        Open("X");
        return (host, Panels.GetLuaBehaviourByID((int)(double)host.lua!.DoString("return X.id")[0]!)!);
    }

    private Transform View => Panels.GetPanelInfo("X").panelObject!.Transform.Find("View")!;

    [Fact]
    public void CreateItems_copies_the_template_into_the_scroll_view_binds_each_button_and_clears_the_templates()
    {
        var (host, panel) = OpenItems();
        // `AddObj` returns the handle that the script passes to `CreateItems` as the template.
        var template = panel.AddObj(View.Find("Row")!.Owner);

        // After the names come the scale and the position given to the copies. The returned ids
        // are read from index 0, not from 1 as is usual in Lua.
        host.lua!.DoString($$"""
            clicked = {}
            X.ids = P.CreateItems(X.id, 2, X.view, {{template}}, {"A", "B"}, {2, 2, 1}, {5, 6, 0}, function(item) clicked[#clicked + 1] = item end)
            """);
        var b = View.Find("B")!;
        // Clicks only the second copy; one entry in `clicked` shows that its button is bound once
        // and that the first copy's callback did not run as well.
        UiDriver.Headless().Click(b.Owner.GetComponent<Button>()!);

        Assert.Equal("0 1", host.lua.DoString("return X.ids[0] .. ' ' .. X.ids[1]")[0]);
        Assert.Equal((new Vector3(2, 2, 1), new Vector3(5, 6, 0)), (b.LocalScale, b.LocalPosition));
        Assert.Equal(true, host.lua.DoString("return #clicked == 1 and clicked[1] ~= nil")[0]);
        // The template handle is void after the call, so another `CreateItems` needs a new
        // `AddObj`.
        Assert.Null(panel.GetObjById(template));
    }

    // A list refilled all game long (its view's children destroyed, new copies made) keeps the ids of the copies
    // shown now, not one per copy ever made.
    [Fact]
    public void Items_made_after_the_views_children_were_destroyed_take_the_destroyed_items_ids()
    {
        var (host, panel) = OpenItems();
        var spare = Panels.GetPanelInfo("X").panelObject!.Transform.Find("Spare")!.Owner;
        // Gathers the distinct ids of 50 rounds. If ids were never reused it would end with 150
        // entries.
        var ids = new SortedSet<double>();
        for (int round = 0; round < 50; round++)
        {
            // Registered anew each round because the `CreateItems` of the round before cleared the
            // templates.
            var template = panel.AddObj(spare);
            // Destroying and creating happen in one frame, so the old copies still hold their ids:
            // round one gets 0 to 2, round two 3 to 5, round three 0 to 2 again.
            var made = host.lua!.DoString($$"""
                P.DestroyChildren(X.id, 'View')
                local ids = P.CreateItems(X.id, 3, X.view, {{template}}, {"A", "B", "C"}, {1, 1, 1}, {0, 0, 0}, nil)
                return ids[0], ids[1], ids[2]
                """);
            ids.UnionWith(made.Select(id => (double)id!));
            // Ends the frame, which completes the destruction and frees the ids for the round
            // after next.
            HeadlessHost.Step(0.1f);
        }

        // The copies destroyed in a frame go at its end: the copies made in that frame take the ids of the round before.
        Assert.Equal([0, 1, 2, 3, 4, 5], ids);
        // Only the last round's three copies remain; the Row that came with the template was
        // destroyed in the first round.
        Assert.Equal(3, View.ChildCount);
    }

    /// <summary>
    /// A count of 0 and the unknown panel 99 give an empty result. Two copies with a single name
    /// raise a Lua error, which `pcall` turns into false.
    /// </summary>
    [Theory]
    [InlineData("return #P.CreateItems(X.id, 0, X.view, 0, {}, {1, 1, 1}, {0, 0, 0}, nil)", 0.0)]
    [InlineData("return #P.CreateItems(99, 2, X.view, 0, {'A', 'B'}, {1, 1, 1}, {0, 0, 0}, nil)", 0.0)]
    [InlineData("return (pcall(P.CreateItems, X.id, 2, X.view, 0, {'A'}, {1, 1, 1}, {0, 0, 0}, nil))", false)]
    public void CreateItems_with_nothing_to_copy_an_invalid_panel_or_too_few_names_copies_nothing(string call, object expected)
    {
        var (host, panel) = OpenItems();
        panel.AddObj(View.Find("Row")!.Owner);

        Assert.Equal(expected, host.lua!.DoString(call)[0]);
        // The one child is the Row from the panel's own template, so the failing call left no
        // half-made copy behind.
        Assert.Equal(1, View.ChildCount);
    }

    [Fact]
    public void Chat_logs_keep_lines_per_partner_and_a_partner_id_that_is_no_number_reaches_no_file()
    {
        var (host, _) = OpenItems();
        EntityFixture.AddUser(1, roleId: 4242);

        // The doubled backslash reaches Lua as an escape, so the stored message holds a real line
        // break and must come back as two lines. The partner '../77' is not a number, and it reads
        // back empty.
        host.lua!.DoString("P.SaveChatLog('77', 'hi\\nthere') P.SaveChatLog('../77', 'escape')");
        var kept = host.lua.DoString("return P.ReadChatLog('77', nil), P.ReadChatLog('../77', 0)");
        host.lua.DoString("P.ClearChatLog('77')");
        var cleared = host.lua.DoString("return P.ReadChatLog('77', nil)")[0];

        Assert.Equal(["hi\nthere", ""], kept);
        Assert.Equal("", cleared);
        // Looked up after `ClearChatLog`, so this shows that clearing removes the file and not
        // just its text.
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentFolder, "chatlog", "ChatInfo", "77.txt")));
    }

    [Fact]
    public void A_panel_object_keeps_its_name_for_an_empty_one_while_a_sub_controls_takes_any()
    {
        var (host, _) = OpenItems();

        host.lua!.DoString("""
            X.row = P.GetPanelComponent(X.id, 13, "View/Row")
            X.sub = P.GetPanelComponent(X.id, 14, "View")
            X.subRow = P.GetPanelComponent(X.id, X.sub, 13, "Row")
            P.ReNameObject(X.id, X.row, "")
            """);
        // Taken by index, because a lookup by name would stop working once the object is renamed.
        var kept = View.GetChild(0).Owner.Name;
        host.lua.DoString("P.ReNameObject(X.id, X.row, 'Line') ");
        var renamed = View.GetChild(0).Owner.Name;
        // The sub-control form accepts the empty name that the panel form ignored above.
        host.lua.DoString("P.ReNameSubObject(X.id, X.sub, X.subRow, '')");

        Assert.Equal(("Row", "Line", ""), (kept, renamed, View.GetChild(0).Owner.Name));
    }

    [Fact]
    public void The_view_distance_is_written_as_it_is_without_the_rigs_limits()
    {
        var (host, _) = OpenItems();
        // Asked while no rig has been created in this test; the answer is 0 and not an error.
        var before = host.lua!.DoString("return P.GetCurCameraView()")[0];
        CameraControl.CreateRig();

        // A negative distance is used because any lower limit at or above zero would change it.
        host.lua.DoString("P.SetCurCameraView(-5)");

        Assert.Equal((0.0, -5.0), (before, host.lua.DoString("return P.GetCurCameraView()")[0]));
        Assert.Equal(-5f, CameraControl.instance!.viewDis);
    }

    /// <summary>
    /// The three calls must leave the same state, so leaving off the last arguments equals passing
    /// true and 0. The first number, 1, selects the NPC kind.
    /// </summary>
    [Theory]
    [InlineData("P.Show3DModel(1, 2, 3)")]
    [InlineData("P.Show3DModel(1, 2, 3, true)")]
    [InlineData("P.Show3DModel(1, 2, 3, true, 0)")]
    public void Show3DModel_takes_true_and_occupation_0_for_what_the_script_leaves_off(string call)
    {
        var (host, _) = OpenItems();

        host.lua!.DoString(call);

        var scenes = TovrinUISceneManager.GetInstance();
        Assert.Equal((TovrinUISceneManager.ModleEntityType.NPC, 2, 3, 0), (scenes.curEntityEnum, scenes.curEntityId, scenes.curAttachFxId, scenes.occupation));
    }

    [Fact]
    public void The_wardrobe_preview_becomes_the_backdrop_shown_and_nil_stands_for_none_yet()
    {
        var (host, _) = OpenItems();
        // Compared with nil inside Lua, so the check is on what a script sees and not on how nil
        // comes back to C#.
        var before = host.lua!.DoString("return P.GetCurBgName() == nil")[0];

        host.lua.DoString("P.PreviewWardrobeScene('') P.PreviewWardrobeScene('Wardrobe')");

        Assert.Equal((true, "Wardrobe"), (before, host.lua.DoString("return P.GetCurBgName()")[0]));
    }

    /// <summary>
    /// Layer 35 acts as layer 3, since 35 modulo 32 is 3. Closing it clears one bit of a full mask:
    /// ~(1 &lt;&lt; 3) is -9. `SetMainCullingMask` turns both closed layers on again, back to -1.
    /// </summary>
    [Theory]
    [InlineData("P.CloseMainCullingMask(3)", ~(1 << 3))]
    [InlineData("P.CloseMainCullingMask(35)", ~(1 << 3))]
    [InlineData("P.CloseMainCullingMask(3) P.OpenMainCullingMask(3)", -1)]
    [InlineData("P.CloseMainCullingMask(3) P.CloseMainCullingMask(4) P.SetMainCullingMask()", -1)]
    public void Layers_of_the_main_camera_go_off_and_on_by_their_number_modulo_32(string calls, int mask)
    {
        var (host, _) = OpenItems();
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        // Starts with all 32 bits set, so an expected mask differs only by the layers the calls
        // closed.
        camera.CullingMask = -1;

        host.lua!.DoString(calls);

        Assert.Equal(mask, camera.CullingMask);
    }

    [Fact]
    public void Social_shares_reach_the_channel_bridge_with_their_file()
    {
        var (host, _) = OpenItems();

        host.lua!.DoString("P.shareFBPicture('shot.jpg') P.shareFBUrl('page') P.shareFBVideo('clip.mp4')");

        // Compares the whole list, so the order counts and an extra call to the bridge would fail
        // too.
        Assert.Equal(["SDKFacebookImgShare shot.jpg", "SDKFacebookLikShare page", "SDKFacebookVidShare clip.mp4"], YqSDKInterface.Instance.Calls);
    }

    [Fact]
    public void The_dialog_camera_of_a_plain_object_goes_on_and_off_through_the_dialog_stage()
    {
        var (host, _) = OpenItems();
        var camera = View.Owner.AddComponent<Camera>();
        // Off at first, so that the first call has to switch it on.
        camera.Enabled = false;

        host.lua!.DoString("X.cam = P.GetPanelComponent(X.id, 13, 'View') P.SetDialogCameraActive(X.id, X.cam, true)");
        var on = camera.Enabled;
        host.lua.DoString("P.SetDialogCameraActive(X.id, X.cam, false)");

        Assert.Equal((true, false), (on, camera.Enabled));
    }
}
