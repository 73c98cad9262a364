/*
 * Drives the panel manager without a display. A test puts panel rows in place with
 * PanelConfigs.Use, adds templates and calls Start where real objects are needed, then opens and
 * closes panels and reads the scene, the open and closed lists and the logs. The rows go in before
 * Start and before the first panel call, because the manager works from them. Open is used where
 * the loaded object matters, and plain ShowUIPanel where the lists are enough. Destruction and
 * timed sweeps need frames, so those tests step HeadlessHost, directly or through Sweep, before
 * they look at IsDestroyed.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// xunit runs the tests of one collection one after another. These tests need that because they
/// read and write static state, such as PanelCoreManager.deviceGrade and the manager singletons.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class PanelManagerTests : PanelFixture
{
    /// <summary>
    /// Only layers 3 and 1 have rows. Each order is a hundred times its layer, so an order read
    /// from a row cannot be mistaken for the bare layer number.
    /// </summary>
    private static readonly CfgUILayerInfo[] s_layers = [new() { layer = 3, sortingOrder = 300 }, new() { layer = 1, sortingOrder = 100 }];

    [Fact]
    public void Opening_a_panel_parents_it_on_its_layer_canvas_with_its_own_order_and_unloading_it_cleans_up()
    {
        PanelConfigs.Use([new() { name = "X", layer = 3, depth_offset = 5, first_open_audio = 7, open_audio = 3 }], s_layers, []);
        Template("X");
        Start();

        var x = Open("X");
        var info = Panels.GetPanelInfo("X");

        Assert.Equal("Canvas3", x.Transform.Parent!.Owner.Name);
        Assert.Same(SceneObject.Find("Canvas")!.Transform.Find("Pop/Canvas3"), x.Transform.Parent);
        Assert.Equal(300, x.Transform.Parent.Owner.GetComponent<Canvas>()!.SortingOrder);
        // The panel's own order is its layer row's 300 plus its depth_offset of 5, which gives
        // 305.
        Assert.Equal(305, x.GetComponent<Canvas>()!.SortingOrder);
        Assert.NotNull(x.GetComponent<LuaBehaviour>());
        Assert.Equal(x.GetComponent<LuaBehaviour>()!.PanelId, Panels.GetLuaBehaviourByName("X")!.PanelId);

        // The first opening for the role took the first-open sound; every later one the ordinary sound.
        Assert.Equal(3, info.openAudio);

        // Closing only deactivates the copy and puts its name in closePanelList. The copy stays
        // loaded until DestroyUIPanel is called for it.
        Panels.ShowUIPanel("X", false, string.Empty);
        Assert.False(x.ActiveSelf);
        Assert.Equal(["X"], Panels.closePanelList);
        Assert.True(Panels.DestroyUIPanel("X", false, false));
        // The object is checked after a frame has run; the test does not claim that it is gone as
        // soon as DestroyUIPanel returns.
        HeadlessHost.Step();

        Assert.True(x.IsDestroyed);
        Assert.False(info.isLoaded);
        Assert.Empty(Panels.closePanelList);
        Assert.Null(Panels.GetLuaBehaviourByName("X"));
        // Unloading must also drop the loader's entry for the prefab, not just the copy in the
        // scene.
        Assert.False(UIResManager.GetInstance().HasPrefabTask("X"));
    }

    [Fact]
    public void The_first_open_sound_plays_once_per_role()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "SoundPanel", first_open_audio = 7, open_audio = 3 });
        var info = Panels.GetPanelInfo("SoundPanel");

        // Reading openAudio changes it: the first read yields first_open_audio (7) and the later
        // ones open_audio (3). An extra read, for logging say, would use up the first-open sound
        // before it is played.
        Assert.Equal([7, 3, 3], [info.openAudio, info.openAudio, info.openAudio]);
    }

    /// <summary>
    /// Layer 3 finds its row and takes 300. Layer 7 has no row in s_layers and falls back to its
    /// own number, 7.
    /// </summary>
    [Theory]
    [InlineData(3, 300)]
    [InlineData(7, 7)]
    public void A_pop_canvas_takes_its_layer_rows_order_or_its_number(int layer, int order)
    {
        PanelConfigs.Use([], s_layers, []);
        Start();

        var canvas = Panels.GetUICanvas(layer)!;

        Assert.Equal("Canvas" + layer, canvas.Owner.Name);
        Assert.Equal(order, canvas.Owner.GetComponent<Canvas>()!.SortingOrder);
        Assert.True(canvas.Owner.GetComponent<Canvas>()!.OverrideSorting);
        // A second request must return the same transform, or panels of one layer would end up on
        // different canvases.
        Assert.Same(canvas, Panels.GetUICanvas(layer));
    }

    [Fact]
    public void A_layer_one_panel_without_showMain_hides_the_main_ui_and_the_head_bars_until_it_closes()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Bag", layer = 1 }, new CfgUIPanelInfo { name = "Chat", layer = 1, showMain = true });
        Start();
        var main = PanelCoreManager.m_MainRootTrans!.Owner;

        // Chat is on layer 1 like Bag but has showMain, so this step shows that the layer alone
        // does not hide the main UI.
        Panels.ShowUIPanel("Chat", true, string.Empty);
        Assert.True(main.ActiveSelf);

        Panels.ShowUIPanel("Bag", true, string.Empty);
        Assert.False(main.ActiveSelf);
        Assert.False(PanelManager.allHeadActive);
        Assert.False(Panels.IsShowMain());

        Panels.ShowUIPanel("Bag", false, string.Empty);
        Assert.True(main.ActiveSelf);
        Assert.True(PanelManager.allHeadActive);
    }

    /// <summary>
    /// Both values of enableActiveUIRoot must give the same canvas state: disabled while Bag is
    /// open, enabled after it closes.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_main_canvas_is_enabled_exactly_while_the_main_ui_is_meant_to_be_shown(bool enableActiveUIRoot)
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Bag", layer = 1 });
        Start();
        Panels.enableActiveUIRoot = enableActiveUIRoot;
        var canvas = PanelCoreManager.m_MainRootCanvas!;

        Panels.ShowUIPanel("Bag", true, string.Empty);
        Assert.False(canvas.Enabled);

        Panels.ShowUIPanel("Bag", false, string.Empty);
        Assert.True(canvas.Enabled);
        // The root's own active state is checked only after the close. Whether the root is
        // deactivated while hidden is left open here, as only the canvas is checked then.
        Assert.True(PanelCoreManager.m_MainRootTrans!.Owner.ActiveSelf);
    }

    [Fact]
    public void A_cinema_panel_hides_the_main_and_pop_roots_and_the_last_one_closing_restores_them()
    {
        PanelConfigs.Use([new() { name = "CinemaPanel", layer = 99 }, new() { name = "CinemaCaptionPanel", layer = 99 }, new() { name = "Bag", layer = 3 }], s_layers, []);
        Start();
        var pop = Panels.GetUICanvas(3)!.Owner.GetComponent<Canvas>()!;

        Panels.ShowUIPanel("CinemaPanel", true, string.Empty);
        Panels.ShowUIPanel("CinemaCaptionPanel", true, string.Empty);
        Assert.False(PanelCoreManager.m_MainRootTrans!.Owner.ActiveSelf);
        Assert.False(PanelCoreManager.m_PopRootTrans!.Owner.ActiveSelf);
        Assert.True(PanelCoreManager.m_CinemaRootTrans!.Owner.ActiveSelf);
        // Overriding is switched off by hand so that the last assertion can pass only if restoring
        // the pop root turns it on again for the canvases below.
        pop.OverrideSorting = false;

        // CinemaCaptionPanel is still open, so this close must leave the roots hidden. Restoring
        // them on the first close would show the main UI behind a running cinema.
        Panels.ShowUIPanel("CinemaPanel", false, string.Empty);
        Assert.False(PanelCoreManager.m_PopRootTrans.Owner.ActiveSelf);

        Panels.ShowUIPanel("CinemaCaptionPanel", false, string.Empty);
        Assert.True(PanelCoreManager.m_MainRootTrans.Owner.ActiveSelf);
        Assert.True(PanelCoreManager.m_PopRootTrans.Owner.ActiveSelf);
        Assert.False(PanelCoreManager.m_CinemaRootTrans.Owner.ActiveSelf);
        Assert.True(pop.OverrideSorting);
    }

    /// <summary>
    /// Each row holds the panel to open and the expected openPanels in opening order, the new one
    /// last. With Shop, Map (layer 2) and Mail (layer 3) drop out, while Hud on layer 0 lies below
    /// the range.
    /// </summary>
    public static TheoryData<string, string[]> PushedAside => new()
    {
        // Opening a layer-2 panel closes open pop panels of layer 2 and up, except 10, 99, 100 and dont_close_by_other.
        { "Shop", ["Hud", "Special", "Sticky", "Shop"] },
        // A layer-1 panel also closes the layer-2 ones.
        { "Bag", ["Hud", "Special", "Sticky", "Bag"] },
        // A panel without enable_exclusion closes nobody by layer.
        { "Quiet", ["Hud", "Map", "Mail", "Special", "Sticky", "Quiet"] },
    };

    [Theory]
    [MemberData(nameof(PushedAside))]
    public void Opening_a_pop_panel_closes_the_panels_of_its_layer_and_above(string opening, string[] open)
    {
        // Rows without enable_exclusion follow the layer rule, so only Quiet is exempt from
        // applying it. No template is loaded, as openPanels is updated by ShowUIPanel itself.
        PanelConfigs.Use(
            new CfgUIPanelInfo { name = "Hud", layer = 0 },
            new() { name = "Map", layer = 2 },
            new() { name = "Mail", layer = 3 },
            new() { name = "Special", layer = 10 },
            new() { name = "Sticky", layer = 4, dont_close_by_other = true },
            new() { name = "Shop", layer = 2 },
            new() { name = "Bag", layer = 1, showMain = true },
            new() { name = "Quiet", layer = 2, enable_exclusion = false });
        // The order of these openings matters because each one applies the same rule. Map (2)
        // comes before Mail (3); the other way round, opening Map would close Mail before the
        // tested step.
        foreach (var name in (string[])["Hud", "Map", "Mail", "Special", "Sticky"])
        {
            Panels.ShowUIPanel(name, true, string.Empty);
        }

        Panels.ShowUIPanel(opening, true, string.Empty);

        Assert.Equal(open, Panels.openPanels);
    }

    [Fact]
    public void An_exclusion_group_closes_its_members_on_opening_and_opens_them_all_on_closing()
    {
        // enable_exclusion = false turns off only the layer rule; the group chosen by exclusion_id
        // still acts.
        PanelConfigs.Use(
            [new() { name = "Map", layer = 3, exclusion_id = 4, enable_exclusion = false }, new() { name = "Mini", layer = 0 }, new() { name = "Quest", layer = 0 }],
            [],
            [new() { id = 4, panel_name = { "Mini", "Quest", string.Empty } }]);
        Panels.ShowUIPanel("Mini", true, string.Empty);

        Panels.ShowUIPanel("Map", true, string.Empty);
        Assert.Equal(["Map"], Panels.openPanels);

        // Closing Map opens the whole group, not just what Map had closed: Quest was not open
        // before, yet it is now.
        Panels.ShowUIPanel("Map", false, string.Empty);
        Assert.Equal(["Mini", "Quest"], Panels.openPanels);
    }

    [Fact]
    public void An_exclusion_group_naming_its_own_panel_neither_recurses_nor_closes_it()
    {
        // Both rows point to group 4, and the group names both panels. If closing Mini ran Mini's
        // own group in turn, it would reach Map again, and the two could call each other without
        // end.
        PanelConfigs.Use(
            [new() { name = "Map", layer = 3, exclusion_id = 4 }, new() { name = "Mini", layer = 0, exclusion_id = 4 }],
            [],
            [new() { id = 4, panel_name = { "Map", "Mini" } }]);

        Panels.ShowUIPanel("Map", true, string.Empty);

        Assert.True(Panels.IsPanelActive("Map", false));
        Assert.False(Panels.IsPanelActive("Mini", false));
    }

    [Fact]
    public void The_back_key_closes_from_the_newest_until_a_panel_that_stops_it()
    {
        // The isESC value decides how far one key press goes: 2 closes the panel and lets the walk
        // go on, 1 closes it and stops. From the newest, D and C go on, B stops, and A stays open.
        PanelConfigs.Use(
            new CfgUIPanelInfo { name = "A", layer = 0, isESC = 2, allow_disblae = true },
            new() { name = "B", layer = 0, isESC = 1, allow_disblae = true },
            new() { name = "C", layer = 0, isESC = 2, allow_disblae = true },
            new() { name = "D", layer = 0, isESC = 2, allow_disblae = true });
        var closed = new List<string>();
        foreach (var name in (string[])["A", "B", "C", "D"])
        {
            Panels.ShowUIPanel(name, true, string.Empty);
            Panels.AddEscActionPanel(name);
        }

        // The observer is added after the openings because it ignores the show flag; added
        // earlier, it could record openings as closes.
        Panels.ObserveShow((name, show) => closed.Add(name));

        Assert.True(Panels.CloseEscActionPanel());
        Assert.Equal(["D", "C", "B"], closed);
        Assert.Equal(["A"], Panels.openPanels);
    }

    [Fact]
    public void The_back_key_on_the_role_selection_returns_to_the_login_state()
    {
        PanelConfigs.Use([.. PanelConfigs.ClientPanels(), new() { name = "SelectPlayerPanel", layer = 2, isESC = 1 }]);
        var states = ClientStateMgr.GetInstance();
        states.OnInit();
        // The key's meaning depends on the current state, so the state manager is initialised and
        // moved to SelectRole before the panel is put on the back list.
        states.EnterState(EGameStateType.SelectRole);
        Panels.AddEscActionPanel("SelectPlayerPanel");

        Assert.True(Panels.CloseEscActionPanel());

        // An ordinary close returns true as well, so the state is what shows that the key led back
        // to login.
        Assert.Equal(EGameStateType.Login, states.cur_stateType);
        Assert.False(Panels.IsPanelActive("SelectPlayerPanel", false));
    }

    [Fact]
    public void The_cache_keeps_five_closed_panels_and_the_sixth_close_lets_the_next_opening_destroy_the_oldest()
    {
        var names = new[] { "P0", "P1", "P2", "P3", "P4", "P5", "P6" };
        PanelConfigs.Use([.. names.Select(n => new CfgUIPanelInfo { name = n, layer = 0, allow_disblae = true })]);
        foreach (var name in names)
        {
            Template(name);
        }

        Start();
        // Each panel is closed before the next opens. When P5 opens the list holds five names, P0
        // to P4, which is within the limit, so nothing is destroyed in this loop.
        foreach (var name in names[..6])
        {
            Open(name);
            Panels.ShowUIPanel(name, false, string.Empty);
        }

        // The object is taken before P6 opens, so its destruction can be checked on the object
        // itself and not through the panel info.
        var oldest = Panels.GetPanelInfo("P0").panelObject!;
        Assert.Equal(names[..6], Panels.closePanelList);

        // Closing P5 made the list six long, and closing does not trim it. This opening does: P0,
        // the oldest, goes and P1 to P5 remain.
        Open("P6");
        HeadlessHost.Step();

        Assert.True(oldest.IsDestroyed);
        Assert.Equal(names[1..6], Panels.closePanelList);
    }

    /// <summary>
    /// The rows fit a sweep that takes a panel once the device grade reaches destroy_type: 3 stays
    /// at grade 2 and goes at grade 3. A remove_type of 2 holds off the sweep but not the return to
    /// login, and a destroy_type of 100 outlasts both.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool> DestroyRules => new()
    {
        // destroy_type, remove_type, device grade, destroyed by the sweep, destroyed on return to login
        { 0, 0, 0, true, true },
        { 100, 0, 4, false, false },
        { 3, 0, 2, false, true },
        { 3, 0, 3, true, true },
        { 0, 2, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(DestroyRules))]
    public void The_sweep_destroys_a_panel_ten_seconds_after_its_close_as_its_row_and_the_device_grade_allow(
        int destroyType, int removeType, int grade, bool bySweep, bool onReturn)
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Bag", layer = 0, allow_disblae = true, destroy_type = destroyType, remove_type = removeType });
        PanelCoreManager.deviceGrade = grade;
        Template("Bag");
        Start();
        var bag = Open("Bag");
        Panels.ShowUIPanel("Bag", false, string.Empty);

        // Under ten seconds nothing goes, whatever the rows say.
        Sweep(9f);
        Assert.False(bag.IsDestroyed);

        // The two sweeps add up to about eleven seconds since the close, just past the limit of
        // ten.
        Sweep(2f);
        Assert.Equal(bySweep, bag.IsDestroyed);

        // A panel the sweep has taken stays destroyed, so a row that expects true for the sweep
        // must also expect true here.
        Panels.ClearAllUselessRes(returnLogin: true);
        HeadlessHost.Step();
        Assert.Equal(onReturn, bag.IsDestroyed);
    }

    [Fact]
    public void An_open_panel_is_never_destroyed()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Bag", layer = 0 });
        Template("Bag");
        Start();
        Open("Bag");

        // The last argument is true here, unlike in the other destroy calls of this class, and an
        // active panel is still refused, with false and a warning.
        Assert.False(Panels.DestroyUIPanel("Bag", false, true));
        Assert.True(Logs.Contains(LogLevel.Warning, "Bag is Active"));
    }

    [Fact]
    public void A_compiled_panel_whose_class_is_missing_is_reported_and_still_destroyed_on_unload()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "Ghost", layer = 3, staticUI = true });
        Template("Ghost");
        Start();
        // The expected log line is announced before the show, since it is written while the panel
        // loads.
        using var missing = Testing.Logs.Expect("=== Ghost not exist, will be memory leak ! ===");
        Panels.ShowUIPanel("Ghost", true, string.Empty);
        var info = Panels.GetPanelInfo("Ghost");
        // isLoaded becomes true even when the class is missing, with loadFailed set beside it, so
        // this wait also ends for a failed panel.
        Assert.True(Stepping.StepUntil(() => info.isLoaded));
        var copy = Panels.GetUICanvas(3)!.Find("Ghost")!.Owner;

        Assert.True(info.loadFailed);
        Assert.NotEmpty(missing.Lines);
        Assert.False(copy.ActiveSelf);

        Panels.ShowUIPanel("Ghost", false, string.Empty);
        // The copy was never activated, but it is in the scene and must go with the unload, or it
        // would stay under Canvas3.
        Assert.True(Panels.DestroyUIPanel("Ghost", false, false));
        HeadlessHost.Step();
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void A_compiled_panel_class_gets_its_lifecycle_and_reports_when_it_has_started()
    {
        // The class must be registered before the panel loads. The row says ProbePanel and the key
        // is UIProbePanel: the class is looked up by the row's name with UI in front.
        UIPanelBase.Register<UIProbePanel>("UIProbePanel");
        PanelConfigs.Use(new CfgUIPanelInfo { name = "ProbePanel", layer = 3, staticUI = true });
        Template("ProbePanel");
        Start();

        var probe = Open("ProbePanel").GetComponent<UIProbePanel>()!;
        HeadlessHost.Step();
        Panels.ShowUIPanel("ProbePanel", false, string.Empty);

        // The probe records OnRemove too. It is absent here because the panel was closed but not
        // destroyed.
        Assert.Equal(["OnStart", "OnRegisterUIEvent", "OnShow", "OnClose"], probe.Calls);
        Assert.True(Panels.IsInited("ProbePanel"));
    }

    [Fact]
    public void A_compiled_panel_with_music_switches_to_it_each_time_it_is_shown()
    {
        UIPanelBase.Register<UIProbePanel>("UIProbePanel");
        PanelConfigs.Use(new CfgUIPanelInfo { name = "ProbePanel", layer = 3, staticUI = true, bg_music_id = 7 });
        Template("ProbePanel");
        Start();
        var scenes = GameSceneManager.GetInstance();
        var before = scenes.curBgMusicID;

        Open("ProbePanel");
        HeadlessHost.Step();
        // The music is read while the panel is still open, so whatever the close does to it cannot
        // affect the result.
        var shown = scenes.curBgMusicID;
        Panels.ShowUIPanel("ProbePanel", false, string.Empty);

        Assert.Equal((0, 7), (before, shown));
    }

    [Fact]
    public void A_compiled_panel_with_an_opening_animation_is_inited_only_once_the_animation_has_played_through()
    {
        var obj = new SceneObject("AnimatedPanel");
        var clip = new AnimationClip("open");
        // The keys at 0 and 1 make the clip one second long, which is how long IsInited has to
        // stay false.
        clip.SetPositionKeys("AnimatedPanel", [0f, 1f], [Vector3.Zero, Vector3.One]);
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeController = new AnimatorController("panel", [new AnimatorControllerLayer("Base Layer", [new AnimatorState("open", clip)])]);
        var panel = obj.AddComponent<UIProbePanel>();
        Assert.False(panel.IsInited());

        // One frame is enough for the lifecycle calls, but only 0.1 of the clip's second has
        // passed, so the panel does not count as inited yet.
        HeadlessHost.Step(0.1f);
        Assert.Equal(["OnStart", "OnRegisterUIEvent", "OnShow"], panel.Calls);
        Assert.False(panel.IsInited());

        // About twelve more steps bring the total to roughly 1.3 seconds, past the end of the
        // clip.
        for (var t = 0f; t < 1.2f; t += 0.1f)
        {
            HeadlessHost.Step(0.1f);
        }

        Assert.True(panel.IsInited());
    }

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("ui/LoginPanel")]
    [InlineData("Login\u0000Panel")]
    public void Panel_names_that_are_not_plain_names_are_refused_before_they_become_package_keys(string name)
    {
        PanelConfigs.Use();
        // The log shows a NUL character as a question mark, so the expected text is changed in the
        // same way; the other two names contain none and stay as they are.
        using var refused = Testing.Logs.Expect("Refused panel name \"" + name.Replace('\0', '?') + "\"");

        Panels.ShowUIPanel(name, true, string.Empty);
        // Preloading is a second way from a name to a package key, so it has to refuse the same
        // names as showing does.
        Panels.PreloadPanel(name);

        Assert.Null(Panels.FindPanelInfo(name));
        Assert.False(UIResManager.GetInstance().HasPrefabTask(name));
        Assert.NotEmpty(refused.Lines);
    }

    [Fact]
    public void Without_a_config_nothing_opens_and_the_refusal_names_the_panel()
    {
        // Use(null) takes the config away altogether, which differs from a config without a Bag
        // row. The show must end in a log line and an empty openPanels, not in an exception.
        UIPanelConfigManager.GetInstance().Use(null);
        using var refused = Testing.Logs.Expect("ShowPanel : Bag conf is null! check conf/xml_config/panel_config.xml");

        Panels.ShowUIPanel("Bag", true, string.Empty);

        Assert.Empty(Panels.openPanels);
        Assert.NotEmpty(refused.Lines);
    }

    [Fact]
    public void Labels_on_the_top_canvas_ask_for_their_font_packages_but_never_for_the_built_in_font()
    {
        Start();
        var top = SceneObject.Find("Canvas")!.Transform.Find("Top")!;
        var holder = new SceneObject("Notice");
        holder.Transform.SetParent(top, false);
        // This label is given no font of its own. It is the case that must not lead to a package
        // request.
        holder.AddComponent<Text>();
        var named = new SceneObject("Title").AddComponent<Text>();
        named.Font = Font.FromFiles("titlefont", []);
        // The second label sits a level below the first, so the font search has to cover all
        // descendants of Top and not just its direct children.
        named.Owner.Transform.SetParent(holder.Transform, false);

        Panels.ChangeCanvasTopAllFont();

        Assert.True(UIResManager.GetInstance().HasPrefabTask("titlefont"));
        Assert.False(UIResManager.GetInstance().HasPrefabTask(Font.Default.Name));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("font/default", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Gives the same 0.1 seconds to the engine frame and to the manager's update, so the two
    /// clocks stay together. Adding up floats can cost one step more or less, so callers keep away
    /// from the exact ten-second limit.
    /// </summary>
    private static void Sweep(float seconds)
    {
        for (var t = 0f; t < seconds; t += 0.1f)
        {
            HeadlessHost.Step(0.1f);
            Panels.DoUpdate(0.1f);
        }
    }

    /// <summary>
    /// Writes each lifecycle call into Calls in the order it arrives, without calling the base
    /// versions. OnRemove is recorded as well, so an unexpected removal shows up in the comparison.
    /// </summary>
    private sealed class UIProbePanel : UIPanelBase
    {
        public List<string> Calls { get; } = [];

        protected override void OnStart() => Calls.Add("OnStart");

        protected override void OnRemove() => Calls.Add("OnRemove");

        protected override void OnShow() => Calls.Add("OnShow");

        protected override void OnClose() => Calls.Add("OnClose");

        protected override void OnRegisterUIEvent() => Calls.Add("OnRegisterUIEvent");
    }
}
