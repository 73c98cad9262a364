/*
 * Checks how TovrinUISceneManager loads, lists, shows, hides and evicts the backdrops behind
 * panels, and how the backdrop components place models and cameras. StartWith registers small JSON
 * templates, starts the host and initialises the manager; Shown then requests a backdrop for a
 * panel and steps until it is visible. Tests go on to hide, preview or clear backdrops and read
 * the manager's list, its use counts or the events a Lua callback collected. The placement tests
 * hand config rows to the components or look them up through the manager.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.UI;

/// <summary>The backdrops behind panels: the list of five, showing and hiding, the world camera, the scripts' event.</summary>
[Collection(TestWorld.Collection)]
public sealed class UISceneManagerTests : PanelFixture
{
    /// <summary>
    /// Shared by the sheet and XML managers. Rows that OnInit reads, such as the preload list, must
    /// be added before StartWith; camera rows can follow, as they are looked up on request.
    /// </summary>
    private readonly FakeConfigs m_configs = new();

    public UISceneManagerTests()
    {
        SheetCfgManager.Use(m_configs);
        XmlCfgManager.Use(m_configs);
    }

    private static TovrinUISceneManager Scenes => TovrinUISceneManager.GetInstance();

    /// <summary>A single-model backdrop: anchor "instance" with its mirror, camera "Camera", effect holder "effect".</summary>
    internal static string Bg(string name, string component = "UISceneBg") =>
        "{\"name\": \"" + name + "\", \"components\": [{\"type\": \"" + component + "\"}], \"children\": ["
        + "{\"name\": \"instance\", \"children\": [{\"name\": \"mirror_1\"}]},"
        + "{\"name\": \"Camera\", \"components\": [{\"type\": \"Camera\"}]},"
        + "{\"name\": \"effect\", \"components\": [{\"type\": \"UIFxController\"}]}]}";

    /// <summary>
    /// Templates are registered before the manager can ask for them, and OnInit runs last because
    /// it needs the started host. With no names it still starts the manager, for tests that
    /// register their own templates or need none.
    /// </summary>
    private void StartWith(params string[] names)
    {
        foreach (var name in names)
        {
            Backdrop(name, Bg(name));
        }

        base.Start();
        Scenes.OnInit();
    }

    /// <summary>
    /// Makes one load request, so calling it for a listed backdrop counts as a further use and also
    /// moves it to the recent end of the list. It returns once the object is active, since loading
    /// takes frames.
    /// </summary>
    private static SceneObject Shown(string name, string panel = "P")
    {
        Scenes.LoadUISceneBg(name, panel);
        Assert.True(Stepping.StepUntil(() => Scenes.GetMulPlayerUIScene(name) is { ActiveSelf: true }), name + " never arrived");
        return Scenes.GetMulPlayerUIScene(name)!;
    }

    /// <summary>
    /// Names run from the least to the most recently used, so the first one is the next to be
    /// evicted.
    /// </summary>
    private static string[] Listed() => [.. Scenes.sceneList.Select(s => s.panelName)];

    [Fact]
    public void The_root_hangs_high_above_the_world_and_survives_scene_loads()
    {
        StartWith("A");

        var a = Shown("A");

        // The root stands at a height of 2000, and backdrops hang below it as children, so they
        // share its place and its survival across scene loads.
        Assert.Equal(new Vector3(0f, 2000f, 0f), Scenes.uiSceneRoot!.Transform.Position);
        Assert.Same(Scenes.uiSceneRoot.Transform, a.Transform.Parent);
        Assert.True(Scenes.uiSceneRoot.IsPersistent);
    }

    [Fact]
    public void Five_backdrops_stay_loaded_and_the_sixth_evicts_the_least_recently_used()
    {
        StartWith("A", "B", "C", "D", "E", "F");
        var a = Shown("A");
        foreach (var name in (string[])["B", "C", "D", "E"])
        {
            Shown(name);
        }

        var c = Scenes.GetMulPlayerUIScene("C")!;
        Shown("F");
        // The list was full with A to E, so the request for F drops A from the front and destroys
        // its object, then adds F at the end.
        Assert.Equal(["B", "C", "D", "E", "F"], Listed());
        Assert.True(a.IsDestroyed);

        // A full list drops its oldest even for a hit; the hit becomes the most recent.
        Assert.Same(c, Shown("C"));
        Assert.Equal(["D", "E", "F", "C"], Listed());
    }

    [Fact]
    public void With_a_full_list_asking_for_the_oldest_destroys_it_and_loads_it_anew()
    {
        StartWith("A", "B", "C", "D", "E");
        var a = Shown("A");
        foreach (var name in (string[])["B", "C", "D", "E"])
        {
            Shown(name);
        }

        // The full list drops its oldest entry before looking for a match. Here that entry is A
        // itself, so the request finds nothing and loads a second object, which goes to the end.
        var again = Shown("A");

        Assert.True(a.IsDestroyed);
        Assert.NotSame(a, again);
        Assert.Equal(["B", "C", "D", "E", "A"], Listed());
    }

    [Fact]
    public void A_shown_backdrop_stops_the_world_camera_and_hiding_the_last_one_restores_it()
    {
        // The rig comes first, so that the world camera exists, still enabled, when the first
        // backdrop is shown.
        var camera = CameraControl.CreateRig().m_MainCamera!;
        StartWith("A", "B");

        Shown("A");
        Assert.False(camera.Enabled);
        Shown("B");

        // A is still loaded but hidden by the show of B (the current backdrop is the only visible one).
        Scenes.GetActiveUIScene();
        Assert.True(Scenes.SetSceneActive("B", false, true));

        Assert.True(camera.Enabled);
        Assert.False(Scenes.IsHaveUIScene());
    }

    [Fact]
    public void Two_panels_sharing_a_backdrop_keep_it_until_both_close_and_then_its_model_goes()
    {
        CameraControl.CreateRig();
        StartWith("A");
        var a = Shown("A", "P1");
        // The second request reuses the loaded backdrop and just raises its count to 2. The first
        // close brings it to 1 and the backdrop stays; the second brings it to 0, which hides it,
        // removes the attached model and resets the current model kind to Invalid.
        Scenes.LoadUISceneBg("A", "P2");
        var bg = a.GetComponent<UISceneBg>()!;
        var model = new SceneObject("model").AddComponent<ItemInstance>();
        bg.AttachParentNode(model, null);

        Assert.Equal(2, Scenes.sceneList[0].count);
        Scenes.SetSceneActive("A", false, true);
        Assert.True(a.ActiveSelf);
        Scenes.SetSceneActive("A", false, true);

        Assert.False(a.ActiveSelf);
        Assert.Null(bg.GetEntityObj());
        Assert.Equal(TovrinUISceneManager.ModleEntityType.Invalid, Scenes.curEntityEnum);
    }

    [Fact]
    public void Hiding_a_backdrop_still_loading_answers_false_and_keeps_its_count()
    {
        StartWith("A");
        Scenes.LoadUISceneBg("A", "P");

        // No frame has run since the request, so the object does not exist yet. The refused hide
        // must not use up the panel's count, which stays at 1.
        Assert.False(Scenes.SetSceneActive("A", false, true));
        Assert.Equal(1, Scenes.sceneList[0].count);
        Assert.False(Scenes.CheckUISceneLoadComplete("A"));
    }

    [Fact]
    public void The_scripts_hear_each_show_with_the_panel_that_asked()
    {
        StartWith("A");
        // The callback notes the event id and the asking panel for each push, so the final string
        // also proves the order and the number of events.
        var host = Lua("heard = {} CallMethodFromHost = {} function CallMethodFromHost.PushClientEvent(id, now, delay, panel) "
            + "heard[#heard + 1] = id .. ':' .. tostring(panel) end");

        Shown("A", "WardrobePanel");
        Scenes.PreviewWardrobeScene("A");
        Scenes.SetSceneActive("A", false, true);
        Shown("A", "WardrobePanel");

        // The two shows account for both entries: previewing the backdrop already on display and
        // hiding it push nothing more.
        Assert.Equal("2007:WardrobePanel 2007:WardrobePanel", (string)host.lua!.DoString("return table.concat(heard, ' ')")[0]!);
    }

    [Fact]
    public void A_wardrobe_preview_of_a_loaded_backdrop_is_told_twice_and_the_panels_close_hides_it()
    {
        StartWith("Main", "Wardrobe");
        var host = Lua("n = 0 CallMethodFromHost = {} function CallMethodFromHost.PushClientEvent(id) if id == 2007 then n = n + 1 end end");
        var wardrobe = Shown("Wardrobe");
        // The wardrobe has to be loaded but hidden, with Main on display, before the preview. The
        // count is read after these steps, so their own events stay out of the result.
        Scenes.SetSceneActive("Wardrobe", false, false);
        Shown("Main");
        var before = host.lua!.DoString("return n")[0];

        Scenes.PreviewWardrobeScene("Wardrobe");
        var told = (double)host.lua.DoString("return n")[0]! - (double)before!;
        // Closing the panel's own backdrop ends the preview as well: the remembered name is
        // emptied and the previewed wardrobe is hidden, though no call names it.
        Scenes.SetSceneActive("Main", false, true);

        Assert.Equal(2.0, told);
        Assert.Equal(string.Empty, Scenes.previewBgName);
        Assert.False(wardrobe.ActiveSelf);
    }

    [Fact]
    public void A_scene_switch_forgets_hidden_backdrops_off_the_preload_list_and_keeps_the_others()
    {
        // Set before StartWith, whose OnInit reads it. Kept then arrives without a request from
        // the test and stays inactive, unlike a backdrop that a panel asked for.
        m_configs.Configs[TovrinUISceneManager.PreloadConfigName] = new ConfUIScenePreLoad { scenename = { "Kept" } };
        StartWith("Kept", "Gone", "Open");

        Assert.True(Stepping.StepUntil(() => Scenes.GetMulPlayerUIScene("Kept") != null), "the preload never arrived");
        var kept = Scenes.GetMulPlayerUIScene("Kept")!;
        Assert.False(kept.ActiveSelf);
        var gone = Shown("Gone");
        Scenes.SetSceneActive("Gone", false, false);
        Shown("Open");

        Scenes.ClearObj();
        HeadlessHost.Step();

        // Kept is hidden but on the preload list, and Open is off the list but visible, so both
        // stay. Gone is neither visible nor listed for preload and is destroyed.
        Assert.Equal(["Kept", "Open"], Listed());
        Assert.True(gone.IsDestroyed);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void A_camera_row_of_one_entry_serves_every_kind_and_otherwise_the_panel_kind_and_occupation_choose()
    {
        StartWith();
        // A single entry is returned without matching: the query for a Pet of occupation 7 gets it
        // although its kind is 99 and its panel is Other.
        m_configs.Add(1, new CfgUISceneCameraSheet { id = 1, list = { new CfgUISceneCameraInfo { modeltype = 99, panelName = "Other" } } });
        var wanted = new CfgUISceneCameraInfo { modeltype = 21, panelName = "P", occupation = 2 };
        // The first entry fits by kind, panel and occupation but also carries a bg_name, and it is
        // passed over. The second fails on occupation 3, which leaves the third.
        m_configs.Add(2, new CfgUISceneCameraSheet
        {
            id = 2,
            list =
            {
                new CfgUISceneCameraInfo { modeltype = 21, panelName = "P", occupation = 2, bg_name = "A" },
                new CfgUISceneCameraInfo { modeltype = 21, panelName = "P", occupation = 3 },
                wanted,
            },
        });
        // The request makes P the asking panel, which the lookup compares with panelName. No
        // template for A is registered and none is awaited, because the lookup needs no loaded
        // object.
        Scenes.LoadUISceneBg("A", "P");

        Assert.Equal(99, Scenes.GetCameraParams(TovrinUISceneManager.ModleEntityType.Pet, 1, 7)!.modeltype);
        Assert.Same(wanted, Scenes.GetCameraParams(TovrinUISceneManager.ModleEntityType.Player, 2, 2));
        Assert.Null(Scenes.GetCameraParams(TovrinUISceneManager.ModleEntityType.Mount, 2, 2));
        // Row 3 was never added, so a missing row answers null just as a row without a fitting
        // entry does.
        Assert.Null(Scenes.GetCameraParams(TovrinUISceneManager.ModleEntityType.Player, 3, 0));
    }

    [Fact]
    public void A_camera_row_places_anchor_camera_and_effect_and_scales_the_view_by_the_ui_height()
    {
        StartWith("A");
        var bg = Shown("A").GetComponent<UISceneBg>()!;
        AutoUIScale.s_HeightScale = 1.25f;

        // The view becomes 30 × 1.25 = 37.5. Positions parse with or without brackets, and the
        // unreadable effect position leaves the effect at zero instead of failing.
        bg.SetInstancePos(new CfgUISceneCameraInfo { cameraview = 30, instancepos = "[1,2,3]", camerapos = "0,1,-5", effectpos = "bad", camerarot = "10,0,0" });

        Assert.Equal(37.5f, bg.mainCamera!.FieldOfView, 3);
        Assert.False(bg.mainCamera.Orthographic);
        Assert.Equal(new Vector3(1f, 2f, 3f), bg.instance!.LocalPosition);
        Assert.Equal(new Vector3(0f, 1f, -5f), bg.mainCamera.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, bg.mEffect!.Transform.LocalPosition);
    }

    [Fact]
    public void A_multi_model_backdrop_takes_every_object_named_like_instance_as_a_slot_and_places_only_the_slot_filled_last()
    {
        // The slots are found by name at different depths and also on inactive objects: instance2
        // sits inside a group and instance3 is switched off, while light is left out.
        Backdrop("Roles", "{\"name\": \"Roles\", \"components\": [{\"type\": \"UIMultipleSceneBg\"}], \"children\": ["
            + "{\"name\": \"instance1\"}, {\"name\": \"light\"}, {\"name\": \"group\", \"children\": [{\"name\": \"instance2\"}]},"
            + "{\"name\": \"instance3\", \"active\": false}, {\"name\": \"Camera\", \"components\": [{\"type\": \"Camera\"}]}]}");
        StartWith();
        var roles = Shown("Roles").GetComponent<UIMultipleSceneBg>()!;
        var models = Enumerable.Range(0, 3).Select(i => new SceneObject("role" + i).AddComponent<ItemInstance>()).ToArray();

        for (var i = 0; i < 3; i++)
        {
            roles.AttachParentNodeByIndex(models[i], i, null);
        }

        // Index 3 lies beyond the three slots, so this model takes no slot and slot 2 still counts
        // as the one filled last.
        roles.AttachParentNodeByIndex(new SceneObject("extra").AddComponent<ItemInstance>(), 3, null);
        roles.SetInstancePos(new CfgUISceneCameraInfo
        {
            multiple = { new CfgUISceneMultipleCameraInfo { index = 0, instancepos = "-2,0,0" }, new CfgUISceneMultipleCameraInfo { index = 2, instancepos = "2,0,0" } },
        });

        Assert.Equal(3, roles.slotCount);
        Assert.Equal(["instance1", "instance2", "instance3"], Enumerable.Range(0, 3).Select(i => roles.GetInstanceByIndex(i)!.Owner.Name));
        Assert.Same(roles.GetInstanceByIndex(1), models[1].Transform.Parent);
        // The row has positions for slots 0 and 2, but just slot 2 moves, to x = 2; slot 0 keeps
        // its zero position.
        Assert.Equal(new Vector3(2f, 0f, 0f), roles.GetInstanceByIndex(2)!.LocalPosition);
        Assert.Equal(Vector3.Zero, roles.GetInstanceByIndex(0)!.LocalPosition);
        Scenes.ClearMulPlayerByIndex("Roles", 1);
        Assert.Null(roles.GetEntityByIndex(1));
        Assert.Same(models[0], roles.GetEntityByIndex(0));
        Scenes.ClearMulPlayerEntity("Roles");
        Assert.All(Enumerable.Range(0, 3), i => Assert.Null(roles.GetEntityByIndex(i)));
    }

    [Fact]
    public void An_escort_npc_stands_at_rest_in_the_group_slot_asked_for_and_an_unknown_creature_leaves_its_slot_empty()
    {
        const int npcId = 7;
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        // The creature row leads through art_id to the art row, whose prefab_name has to match the
        // model registered below. Both rows may carry the id 7 because they belong to different
        // sheets.
        m_configs.Add(npcId, new CfgCreatureSheet { id = npcId, creature_type = PBProto.ECreatureType.ECreature_Npc, client_info = new CfgCreatureClientInfo { art_id = npcId } });
        m_configs.Add(npcId, new CfgCreatureArtSheet { id = npcId, prefab_name = "model_npc", scale = 2f });
        Tovrin.Tests.Actor.ActorFixture.WholeModel("model_npc");
        Backdrop("Escort", "{\"name\": \"Escort\", \"components\": [{\"type\": \"UIMultipleSceneBg\"}], \"children\": ["
            + "{\"name\": \"instance1\"}, {\"name\": \"instance2\"}, {\"name\": \"Camera\", \"components\": [{\"type\": \"Camera\"}]}]}");
        StartWith();
        var group = Shown("Escort").GetComponent<UIMultipleSceneBg>()!;

        // The call names a slot, a creature and a kind but no backdrop, so the model goes to the
        // one on display.
        Scenes.ShowCreatureModel(1, npcId, (int)TovrinUISceneManager.ModleEntityType.Escort);
        var npc = group.GetEntityByIndex(1);
        Assert.NotNull(npc);
        Assert.Same(group.GetInstanceByIndex(1), npc.Transform.Parent);
        Assert.Equal(Vector3.Zero, npc.Transform.LocalPosition);
        Assert.Null(group.GetEntityByIndex(0));

        // Creature 404 has no row, so nothing is built for slot 0, and the NPC in slot 1 must stay
        // the same object.
        Scenes.ShowCreatureModel(0, 404, (int)TovrinUISceneManager.ModleEntityType.Escort);
        Assert.Null(group.GetEntityByIndex(0));
        Assert.Same(npc, group.GetEntityByIndex(1));
    }
}
