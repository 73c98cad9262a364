/*
 * Calls the avatar functions of the panel facade from Lua on two views, A and B, in one script
 * panel, and checks the slot, model, texture and effects each view ends up with. The constructor
 * installs fake configs with one NPC and one pet. OpenViews then opens panel X and leaves the
 * script handles in X.a and X.b, while the test keeps the C# components. Showing a model creates
 * its actor instance at once, but the model itself loads over later frames, so tests that depend
 * on the load step through StepLoading.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Lua;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.UI;

/// <summary>UI avatar views and their slots, through the facade from real LuaJIT, on stepped time.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeAvatarTests : PanelFixture
{
    private const int Npc = 7;
    /// <summary>
    /// Named by the NPC's art row but never given a config row. Tests see only whether it was
    /// looked up, through the read counts of the fake configs.
    /// </summary>
    private const int EffectSet = 55;

    private readonly FakeConfigs m_configs = new();

    public FacadeAvatarTests()
    {
        SheetCfgManager.Use(m_configs);
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        m_configs.Add(Npc, new CfgCreatureSheet { id = Npc, creature_type = ECreatureType.ECreature_Npc, client_info = new CfgCreatureClientInfo { art_id = Npc } });
        m_configs.Add(Npc, new CfgCreatureArtSheet { id = Npc, prefab_name = "model_npc", scale = 1f, avatar_id = 3, attach_fx_id = EffectSet });
        // The model the NPC's art row names.
        Tovrin.Tests.Actor.ActorFixture.WholeModel("model_npc");
        m_configs.Add(9, new CfgPetSheet { id = 9, pet_client = new CfgPetClientInfo { avatar_id = 3, scale = 1f } });
    }

    /// <summary>
    /// Builds the panel JSON for one view. Its RawImage sits on a child object, and m_CanRotate is
    /// part of the JSON, so it is already set when the view is made.
    /// </summary>
    private static string View(string name, bool active = true, bool rotate = false) =>
        "{\"name\": \"" + name + "\", \"active\": " + (active ? "true" : "false") + ", \"rect\": {}, \"components\": [{\"type\": \"TovrinUIAvatar\", "
        + "\"fields\": {\"m_CanRotate\": " + (rotate ? "true" : "false") + "}}], "
        + "\"children\": [{\"name\": \"RenderTexture\", \"rect\": {}, \"components\": [{\"type\": \"RawImage\"}]}]}";

    /// <summary>
    /// The rotate flag goes to A alone; B is always made fixed. With activeB false, B starts
    /// inactive and holds no slot until something enables it.
    /// </summary>
    private (LuaManager Host, TovrinUIAvatar A, TovrinUIAvatar B) OpenViews(bool activeB = true, bool rotate = false)
    {
        var host = OpenScriptPanel(View("A", rotate: rotate) + "," + View("B", activeB),
            "X.a = P.GetPanelComponent(id, 20, 'A') X.b = P.GetPanelComponent(id, 20, 'B')");
        var root = Panels.GetPanelInfo("X").panelObject!.Transform;
        return (host, root.Find("A")!.Owner.GetComponent<TovrinUIAvatar>()!, root.Find("B")!.Owner.GetComponent<TovrinUIAvatar>()!);
    }

    // Steps frames with the assembly jobs running, as the game's manager loop runs them.
    private static bool StepLoading(Func<bool> condition) => Stepping.StepUntil(() =>
    {
        // The jobs advance before the condition is tested, so a load finished in this frame counts
        // in this frame. The wait gives up after 120 frames and then returns false.
        ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
        return condition();
    }, maxFrames: 120);

    /// <summary>
    /// Needs a shown model; without an actor instance this throws.
    /// </summary>
    private static float Height(TovrinUIAvatar view) => view.actorInstance!.Transform.Position.Y;

    [Fact]
    public void Slots_are_the_lowest_free_numbers_and_the_table_only_grows()
    {
        var slots = AvatarManager.GetInstance();
        var taken = new[] { slots.GetAvatarIndex(), slots.GetAvatarIndex(), slots.GetAvatarIndex() };

        // Slot 1 is given back twice, and -1 and 7 were never handed out. None of the extra calls
        // may free another slot or disturb the table.
        slots.RemoveAvatarIndex(1);
        slots.RemoveAvatarIndex(1);
        slots.RemoveAvatarIndex(-1);
        slots.RemoveAvatarIndex(7);

        Assert.Equal([0, 1, 2], taken);
        // The tuple is evaluated left to right: the first call reuses the freed 1, the second
        // finds 0 to 2 taken and grows the table to 3, and only then is slotCount read, as 4.
        Assert.Equal((1, 3, 3), (slots.GetAvatarIndex(), slots.GetAvatarIndex(), slots.slotCount - 1));
    }

    [Fact]
    public void Each_enabled_view_builds_in_its_own_height_band_and_a_disabled_one_gives_its_slot_back()
    {
        var (host, a, b) = OpenViews(activeB: false);
        // The pet form leaves B inactive, so B builds its model without a slot. The height is
        // -2000 - 500 x slot: slot 0 gives -2000, slot 1 gives -2500, and no slot, -1, gives
        // -1500.
        host.lua!.DoString($"P.ShowAvatarByNpcId(X.id, X.a, {Npc}, 2, nil) P.ShowPetAvatar(X.id, X.b, 9)");
        var first = (a.avatarIndex, Height(a));
        var unslotted = (b.Owner.ActiveSelf, b.avatarIndex, Height(b));

        host.lua.DoString($"P.ShowAvatarByNpcId(X.id, X.b, {Npc}, 2, nil)");
        var second = (b.avatarIndex, Height(b));
        // Both slots are free once A and B are off, so B takes the lowest, 0, when it returns,
        // although it held 1 before.
        a.Owner.SetActive(false);
        b.Owner.SetActive(false);
        b.Owner.SetActive(true);

        Assert.Equal((0, -2000f), first);
        Assert.Equal((false, -1, -1500f), unslotted);
        Assert.Equal((1, -2500f), second);
        Assert.Equal((-1, 0), (a.avatarIndex, b.avatarIndex));
        Assert.Null(a.actorInstance);
    }

    [Fact]
    public void The_player_and_look_forms_switch_an_inactive_view_on_and_the_others_leave_it()
    {
        var (host, _, b) = OpenViews(activeB: false);

        host.lua!.DoString("P.ShowMountAvatar(X.id, X.b, 4) P.ShowMagicWeaponAvatar(X.id, X.b, 4) P.ShowPetAvatarEx(X.id, X.b, 4, nil)");
        var left = b.Owner.ActiveSelf;
        // B is switched on and takes slot 1, as A holds 0, even though no model comes of the call.
        host.lua.DoString("P.ShowUserAvatar(X.id, X.b, nil)");

        Assert.Equal((false, true, 1), (left, b.Owner.ActiveSelf, b.avatarIndex));
        Assert.Null(b.actorInstance);
    }

    [Fact]
    public void The_completion_function_hears_the_load_and_one_replaced_before_it_never_does()
    {
        var (host, a, _) = OpenViews();
        var panel = Panels.GetLuaBehaviourByID(0)!;
        // Taken before any callback is bound, as the base for the count checked at the end.
        var bound = panel.boundFunctionCount;

        // Both calls run in one chunk with no frame between them, so the first load cannot finish
        // before it is replaced.
        host.lua!.DoString($"P.ShowAvatarByNpcId(X.id, X.a, {Npc}, 1, function() note('first') end)"
            + $" P.ShowAvatarByNpcId(X.id, X.a, {Npc}, 1, function() note('second') end)");
        Assert.True(StepLoading(() => Noted(host).Length > 0));
        // A condition that is never met runs all 120 frames, giving a late 'first' time to show
        // up.
        StepLoading(() => false);

        Assert.Equal("second", Noted(host));
        // Only one more function is bound than before: the replaced callback has been released and
        // not just silenced.
        Assert.Equal(bound + 1, panel.boundFunctionCount);
        Assert.NotNull(a.actorInstance);
    }

    [Theory]
    [InlineData("ShowMountAvatar")]
    [InlineData("ShowWingAvatar")]
    [InlineData("ShowMagicWeaponAvatar")]
    public void Mounts_wings_and_magic_weapons_show_their_models_and_render_them(string show)
    {
        Tovrin.Tests.Actor.ActorFixture.WholeModel("model_companion");
        // The three sheets share id 4 and one model name, so a single test body serves all three
        // functions.
        m_configs.Add(4, new CfgMountSheet { id = 4, client_info = new CfgMountClientInfo { prefab_name = "model_companion", avatar_id = 3, scale = 1f } });
        m_configs.Add(4, new CfgWingSheet { id = 4, client_info = new CfgWingClientInfo { prefab_name = "model_companion", avatar_id = 3 } });
        m_configs.Add(4, new CfgFabaoSheet { id = 4, client_info = new CfgFabaoClientInfo { prefab_name = "model_companion", avatar_id = 3 } });
        var (host, a, _) = OpenViews();

        host.lua!.DoString($"P.{show}(X.id, X.a, 4)");

        var model = Assert.IsAssignableFrom<ActorInstance>(a.actorInstance);
        Assert.Equal((4, -2000f), (model.entityID, Height(a)));
        Assert.IsType<RenderTexture>(a.renderRawImage!.Texture);
        // The instance and its texture are there at once; the Animator appears only when the model
        // has loaded. Inactive children are searched too.
        Assert.True(StepLoading(() => model.Owner.GetComponentInChildren<Animator>(true) is not null), "the model never loaded");
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(0, 0)]
    public void An_npc_takes_its_own_effect_set_only_when_attachFx_is_1(int attachFx, int looked)
    {
        var (host, a, _) = OpenViews();

        host.lua!.DoString($"P.ShowAvatarByNpcId(X.id, X.a, {Npc}, {attachFx}, nil)");

        Assert.NotNull(a.actorInstance);
        // Counts the lookups of set 55. A key that was never read gives 0, the expected value for
        // 0 and 2.
        Assert.Equal(looked, m_configs.Reads.GetValueOrDefault((typeof(ConfAnimationFxSet), EffectSet)));
    }

    [Fact]
    public void Static_effects_start_on_the_shown_model_and_go_with_it()
    {
        m_configs.Add(81, new ConfEffect { id = 81, fx_Name = "weapon_glow" });
        m_configs.Add(82, new ConfEffect { id = 82, fx_Name = "weapon_trail" });
        var (host, a, _) = OpenViews();
        host.lua!.DoString($"P.ShowAvatarByNpcId(X.id, X.a, {Npc}, 0, nil)");

        a.AddStaticFxList([81, 82, 99]);
        // Copied, because the next show empties the view's own list. Id 99 has no config and still
        // takes a place, as 0, so the results line up with the ids asked for.
        var started = a.staticEffects.ToArray();
        Assert.Equal(3, started.Length);
        Assert.All(started[..2], static id => Assert.NotEqual(0, id));
        Assert.Equal(0, started[2]);

        // The next model starts bare: the first one's removal took its effects.
        host.lua.DoString($"P.ShowAvatarByNpcId(X.id, X.a, {Npc}, 0, nil)");
        Assert.Empty(a.staticEffects);
    }

    [Fact]
    public void The_model_renders_into_a_600_by_600_texture_on_the_views_raw_image_until_the_view_is_hidden()
    {
        var (host, a, _) = OpenViews();
        host.lua!.DoString($"P.ShowAvatarByNpcId(X.id, X.a, {Npc}, 2, nil) P.ShowGodWeaponAvatarById(X.id, X.a, 1, 1)");
        // Kept before hiding, which clears the view's reference to the model.
        var model = a.actorInstance;
        var texture = Assert.IsType<RenderTexture>(a.renderRawImage!.Texture);

        a.Owner.SetActive(false);

        Assert.Equal((600, 600), (texture.Width, texture.Height));
        Assert.NotNull(model);
        Assert.True(texture.IsReleased);
        Assert.Null(a.actorInstance);
    }

    [Fact]
    public void A_view_turnable_when_made_turns_by_the_drag_and_one_made_fixed_never_takes_drags()
    {
        // Only A is made turnable. SetAvatarRotate on B comes too late to give it a drag handler.
        var (host, a, b) = OpenViews(rotate: true);
        host.lua!.DoString($"P.ShowAvatarByNpcId(X.id, X.a, {Npc}, 2, nil) P.ShowAvatarByNpcId(X.id, X.b, {Npc}, 2, nil) P.SetAvatarRotate(X.id, X.b, true)");

        EventTriggerListener.Get(a.renderRawImage!.Owner).onDrag!(a.renderRawImage.Owner, new Vector2(10f, 4f));

        // A drag of 10 to the right turns the model by -10 degrees, and the vertical 4 is ignored.
        // The angle may read as 350, so values above 180 are brought back below zero.
        var yaw = a.actorInstance!.Transform.LocalEulerAngles.Y;
        Assert.Equal(-10f, yaw > 180f ? yaw - 360f : yaw, 3);
        Assert.Null(EventTriggerListener.Get(b.renderRawImage!.Owner).onDrag);
    }

    [Theory]
    [InlineData("EOccupation_2", EOccupationType.EOccupation_2)]
    [InlineData("2", EOccupationType.EOccupation_2)]
    [InlineData("EOccupation_Unknown", EOccupationType.EOccupation_Unknown)]
    [InlineData("4", EOccupationType.EOccupation_4)]
    public void Occupations_are_read_by_name_or_number(string text, EOccupationType expected) =>
        Assert.Equal(expected, PanelManager.Occupation(text));

    /// <summary>
    /// The match is strict. A plain enum parse would also accept "02", the undefined "9" and the
    /// list "1,2"; here each must raise an error.
    /// </summary>
    [Theory]
    [InlineData("eoccupation_2")]
    [InlineData("Warrior")]
    [InlineData("02")]
    [InlineData("9")]
    [InlineData("1,2")]
    [InlineData("")]
    public void Any_other_occupation_is_a_script_error_and_shows_nothing(string text)
    {
        var (host, a, _) = OpenViews();

        // The occupation follows the three numbers in this form and precedes them in the Ex form,
        // so both are tried.
        Assert.Throws<LuaException>(() => host.lua!.DoString($"P.ShowPlayerAvatar(X.id, X.a, 1, 2, 3, '{text}', 0)"));
        Assert.Throws<LuaException>(() => host.lua!.DoString($"P.ShowPlayerAvatarEx(X.id, X.a, '{text}', 1, 2, 3, nil)"));
        Assert.Null(a.actorInstance);
    }

    [Theory]
    [InlineData("Perspective", ECameraType.Perspective, false)]
    [InlineData("Orthographic", ECameraType.Orthographic, false)]
    [InlineData("Fisheye", ECameraType.Orthographic, true)]
    [InlineData("0", ECameraType.Orthographic, true)]
    public void The_camera_type_is_set_by_name_and_any_other_text_is_logged_and_ignored(string name, ECameraType expected, bool logged)
    {
        var (host, a, _) = OpenViews();

        // Handle 9 is no avatar view. That call must neither change A nor log, or the cases
        // expecting no log would fail. Orthographic is also what the view keeps when a name is
        // refused.
        host.lua!.DoString($"P.SetCameraType(X.id, X.a, '{name}') P.SetCameraType(X.id, 9, 'Perspective')");

        Assert.Equal((expected, logged), (a.m_CameraType, Logs.Contains("SetCameraType")));
    }

    [Fact]
    public void An_animation_asked_for_before_the_model_loads_waits_for_it()
    {
        var (host, a, _) = OpenViews();
        host.lua!.DoString($"P.ShowFxAvatar(X.id, X.a, {Npc}, 5)");

        // No frame has run since the show call, so the model is not loaded: PlayAnim returns false
        // and keeps the name. Once loading is done the pending name is empty again.
        var played = a.PlayAnim("wave");
        var waiting = a.pendingAnim;
        Assert.True(StepLoading(() => a.pendingAnim.Length == 0));

        Assert.Equal((false, "wave"), (played, waiting));
    }
}
