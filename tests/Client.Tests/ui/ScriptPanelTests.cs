/*
 * Runs panels whose logic is a Lua table named after the panel, and checks what the table hears
 * and which ids the host hands out. Lua(...) loads the table before Open, since the panel's start
 * looks for it. Scripts hold widgets as numbers: GetPanelComponent registers a widget and returns
 * its index, which the binding calls take back. UiDriver supplies clicks and drags, and the tests
 * at the end create LuaBehaviour objects directly to check how panel ids are given and reused.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Script panels against real LuaJIT: the lifecycle calls, widget registration, bindings and the registry.</summary>
[Collection(TestWorld.Collection)]
public sealed class ScriptPanelTests : PanelFixture
{
    private readonly UiDriver m_ui = UiDriver.Headless();

    // A panel table that writes every call it hears into one line.
    private const string Recorder = """
        heard = {}
        local function note(s) heard[#heard + 1] = s end
        X = {}
        function X.OnStart(id) note("OnStart(" .. id .. ")") end
        function X.OnShow(normal) note("OnShow(" .. tostring(normal) .. ")") end
        function X.OnClose(normal) note("OnClose(" .. tostring(normal) .. ")") end
        function X.OnRemove() note("OnRemove") end
        function Heard() return table.concat(heard, " ") end
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_activated_and_deactivated_panel_hears_start_show_close_and_remove_once_each(bool createInit)
    {
        // With s_CreateInit on, the script is started as soon as the panel is loaded, before it is
        // shown. The calls heard must be the same either way. The switch is static, so tests that
        // depend on it set it themselves.
        UIPanelInfo.s_CreateInit = createInit;
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X");
        Start();
        var host = Lua(Recorder);

        Open("X");
        HeadlessHost.Step();
        Panels.ShowUIPanel("X", false, string.Empty);
        Assert.True(Panels.DestroyUIPanel("X", false, false));
        HeadlessHost.Step();

        Assert.Equal("OnStart(0) OnShow(true) OnClose(true) OnRemove", Heard(host));
    }

    [Fact]
    public void An_early_started_panel_unloaded_before_it_was_ever_shown_still_hears_its_removal()
    {
        UIPanelInfo.s_CreateInit = true;
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X");
        Start();
        var host = Lua(Recorder);

        // Preloading loads the copy without showing it, which leaves a script that has started but
        // has had no OnShow.
        Panels.PreloadPanel("X");
        Assert.True(Stepping.StepUntil(() => Panels.GetPanelInfo("X").isLoaded));
        Assert.True(Panels.GetPanelInfo("X").UnloadPanel());

        // A panel that was never shown has nothing to close, so OnRemove follows OnStart directly.
        // Tying OnRemove to an earlier show would lose it here.
        Assert.Equal("OnStart(0) OnRemove", Heard(host));
    }

    // The way back to login: the closed panel is cleared, the login scene's load unloads the scene, and the
    // panel shown then is a new copy that must be started by its script like the first.
    [Fact]
    public void A_panel_cleared_and_shown_again_after_a_scene_load_hears_its_start_and_show_again()
    {
        UIPanelInfo.s_CreateInit = true;
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 1 });
        Template("X");
        Start();
        var host = Lua(Recorder);

        var first = Open("X");
        HeadlessHost.Step();
        Panels.ShowUIPanel("X", false, string.Empty);
        Panels.Clear();
        // This frame lets the clearing finish before the scene is unloaded, so the old script
        // hears OnRemove before the second copy starts.
        HeadlessHost.Step();
        Scene.UnloadAll();
        var second = Open("X");
        HeadlessHost.Step();

        Assert.NotSame(first, second);
        // The second start gets id 0 again because the first copy gave it back when it was
        // removed.
        Assert.Equal("OnStart(0) OnShow(true) OnClose(true) OnRemove OnStart(0) OnShow(true)", Heard(host));
    }

    [Fact]
    public void Hiding_the_root_above_a_shown_panel_reports_an_irregular_close_and_show()
    {
        UIPanelInfo.s_CreateInit = false;
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 0 });
        Template("X");
        Start();
        var host = Lua(Recorder);
        Open("X");
        HeadlessHost.Step();

        // Layer 0 panels sit under the main root, so hiding it deactivates X without a ShowUIPanel
        // call. The script hears false for this close and show, and no second OnStart.
        Panels.ShowMain(false);
        Panels.ShowMain(true);

        Assert.Equal("OnStart(0) OnShow(true) OnClose(false) OnShow(false)", Heard(host));
    }

    [Fact]
    public void A_script_binds_a_button_hears_its_click_and_a_second_binding_is_a_script_error()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", ButtonJson("Ok")));
        Start();
        // Kind 3 asks for a button. The second binding runs in pcall, so its error reaches X.again
        // as false and does not break OnStart. Had it bound after all, one click would count 101
        // and not 1.
        var host = Lua("""
            clicks = 0
            X = {}
            function X.OnStart(id)
              X.id = id
              X.ok = PanelManager.GetPanelComponent(id, 3, "Ok")
              PanelManager.ButtonAddClick(id, X.ok, function() clicks = clicks + 1 end)
              X.again = pcall(PanelManager.ButtonAddClick, id, X.ok, function() clicks = clicks + 100 end)
            end
            """);
        var button = Open("X").Transform.Find("Ok")!.Owner.GetComponent<Button>()!;

        m_ui.Click(button);

        Assert.Equal(1d, host.lua!.GetGlobal("clicks"));
        Assert.Equal(false, host.lua.DoString("return X.again")[0]);
        // Indexes start at 0, so 0 is a valid widget; scripts must test for -1 to notice a
        // failure.
        Assert.Equal(0d, host.lua.DoString("return X.ok")[0]);
    }

    [Fact]
    public void A_pointer_event_binding_forwards_the_click_and_is_released_when_the_panel_clears()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", ButtonJson("Ok")));
        Start();
        // Bindings for event 3 add up, so one click gives 1 + 10 = 11. The binding for event 16
        // adds nothing to the count, and the click does not reach it.
        var host = Lua("""
            downs = 0
            X = {}
            function X.OnStart(id)
              local obj = PanelManager.GetPanelComponent(id, 13, "Ok")
              PanelManager.OnRegisterEvent(id, obj, 3, function() downs = downs + 1 end)
              PanelManager.OnRegisterEvent(id, obj, 3, function() downs = downs + 10 end)
              PanelManager.OnRegisterEvent(id, obj, 16, function() downs = downs + 1000 end)
            end
            """);
        var x = Open("X");
        var lua = x.GetComponent<LuaBehaviour>()!;
        var listener = x.Transform.Find("Ok")!.Owner.GetComponent<EventTriggerListener>()!;

        m_ui.Click(listener);
        Assert.Equal(11d, host.lua!.GetGlobal("downs"));
        Assert.Equal(2, lua.boundFunctionCount);

        // After OnClear the listener still exists and can be clicked, but it must no longer reach
        // the Lua functions, so downs stays at 11.
        lua.OnClear();
        m_ui.Click(listener);

        Assert.Equal(0, lua.boundFunctionCount);
        Assert.Equal(11d, host.lua.GetGlobal("downs"));
    }

    [Fact]
    public void A_drag_binding_replaces_the_earlier_one_and_hears_the_object_and_the_movement()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", ButtonJson("Ok")));
        Start();
        // Unlike event 3, event 9 keeps one handler: the later binding takes the place of the
        // first. The digit in the result is the number of arguments received, the object and the
        // delta.
        var host = Lua("""
            drags = {}
            X = {}
            function X.OnStart(id)
              local obj = PanelManager.GetPanelComponent(id, 13, "Ok")
              PanelManager.OnRegisterEvent(id, obj, 9, function(go, delta) drags[#drags + 1] = "first" end)
              PanelManager.OnRegisterEvent(id, obj, 9, function(go, delta) drags[#drags + 1] = "second" .. select("#", go, delta) end)
            end
            """);
        var listener = Open("X").Transform.Find("Ok")!.Owner.GetComponent<EventTriggerListener>()!;

        m_ui.Drag(listener, UiDriver.Centre, new System.Numerics.Vector2(0.5f, 1f), 1);

        Assert.Equal("second2", host.lua!.DoString("return table.concat(drags, ',')")[0]);
    }

    [Fact]
    public void A_sub_control_keeps_registries_of_its_own_binds_once_it_has_its_id_and_never_calls_the_scripts()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        // With two dollar signs, single braces stay as JSON and only the double-braced part is
        // filled in.
        Template("X", PanelJson("X", $$"""{"name": "Item", "rect": {}, "children": [{{ButtonJson("Ok", "Item/Ok")}}]}"""));
        Start();
        var host = Lua(Recorder);
        var x = Open("X");
        var pid = x.GetComponent<LuaBehaviour>()!.PanelId;
        var fn = (Tovrin.Lua.LuaFunction)host.lua!.DoString("return function() clicks = (clicks or 0) + 1 end")[0]!;

        // Kind 14 registers Item as a sub-control. Its widgets are numbered separately from the
        // panel's, so the control and the button inside it both get 0.
        var subId = Panels.GetPanelComponent(pid, 14, "Item");
        var sub = Panels.GetLuaBehaviourByID(pid)!.GetControlLuaBehaviourByID(subId)!;
        var button = Panels.GetPanelComponent(pid, subId, 3, "Ok");
        sub.AddButtonClick(button, fn);
        m_ui.Click(sub.GetButtonById(button)!);
        // Lua numbers arrive as boxed doubles, so the value is unboxed to double before it becomes
        // an int; a direct cast to int would throw.
        var clicks = (int)(double)host.lua.GetGlobal("clicks")!;
        // Toggling the sub-control must not reach the scripts. The line heard still ends at the
        // panel's own OnShow(true).
        sub.Owner.SetActive(false);
        sub.Owner.SetActive(true);
        HeadlessHost.Step();

        Assert.Equal((0, 0, 1), (subId, button, clicks));
        Assert.Equal("OnStart(0) OnShow(true)", Heard(host));

        // A control that was never registered keeps the id -1. Its AddButtonClick must neither
        // throw nor run the function, so clicks stays at 1.
        var loose = new SceneObject("Loose").AddComponent<ControlLuaBehaviour>();
        loose.AddButton(sub.GetButtonById(button));
        loose.AddButtonClick(0, fn);
        Assert.Equal(-1, loose.PanelId);
        Assert.Equal(1, (int)(double)host.lua.GetGlobal("clicks")!);
    }

    [Fact]
    public void Scripts_write_the_application_switches()
    {
        var host = Lua("Framework.AppConst.UserId = 'u7'; Framework.AppConst.SocketPort = 7101; return Framework.AppConst.GameFrameRate");

        Assert.Equal(("u7", 7101), (AppConst.UserId, AppConst.SocketPort));
        // Reading goes through the same table, and the number comes back to C# as a double.
        Assert.Equal(30d, host.lua!.DoString("return Framework.AppConst.GameFrameRate")[0]);
    }

    [Fact]
    public void Widgets_register_once_per_kind_and_the_kinds_without_a_control_answer_minus_one()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", ButtonJson("Ok"), ButtonJson("Cancel")));
        Start();
        var pid = Open("X").GetComponent<LuaBehaviour>()!.PanelId;

        // Asking again for Ok returns its old index 0, and Cancel gets 1. Each kind counts for
        // itself, so kind 1 starts at 0 again. Kinds 0, 11 and 33 and the missing path give -1.
        Assert.Equal(
            [0, 0, 1, 0, -1, -1, -1, -1, 0],
            new[]
            {
                Panels.GetPanelComponent(pid, 3, "Ok"),
                Panels.GetPanelComponent(pid, 3, "Ok"),
                Panels.GetPanelComponent(pid, 3, "Cancel"),
                Panels.GetPanelComponent(pid, 1, "Ok"),
                Panels.GetPanelComponent(pid, 0, "Ok"),
                Panels.GetPanelComponent(pid, 11, "Ok"),
                Panels.GetPanelComponent(pid, 33, "Ok"),
                Panels.GetPanelComponent(pid, 3, "Missing"),
                Panels.GetPanelComponent(pid, 14, string.Empty),
            });

        // A last argument of 2 leaves the widget inactive, as the 0 from ActiveSelf shows.
        Panels.SetActive(pid, 1, 3, 2);
        Assert.Equal(0, Panels.ActiveSelf(pid, 1, 3));
        // The sub-control with id 0 sits on the panel's own object, so a panel can serve as its
        // own sub-control.
        Assert.Same(Panels.GetLuaBehaviourByID(pid)!.Owner, Panels.GetLuaBehaviourByID(pid)!.GetControlLuaBehaviourByID(0)!.Owner);
    }

    [Fact]
    public void Without_pid_only_a_freed_id_goes_to_the_next_panel()
    {
        PanelConfigs.Use();
        var a = NewBehaviour("A");
        var b = NewBehaviour("B");
        // A had id 0 and B has 1. Freeing 0 lets C take it, so an id identifies a panel only while
        // that panel is registered.
        Panels.DestroyLuaBehaviour(a);

        var c = NewBehaviour("C");

        Assert.Equal((1, 0), (b.PanelId, c.PanelId));
        Assert.Same(c, Panels.GetLuaBehaviourByID(0));
    }

    [Fact]
    public void Under_pid_only_a_panel_gets_its_old_id_back_unless_a_live_panel_holds_it()
    {
        PanelConfigs.Use([], [], [], pidOnly: true);
        var a = NewBehaviour("A");
        var b = NewBehaviour("B");
        Panels.DestroyLuaBehaviour(a);
        // The old object is destroyed at once, so no live panel holds id 0 when the name A comes
        // back.
        SceneObject.DestroyImmediate(a.Owner);

        var again = NewBehaviour("A");
        Assert.Equal(0, again.PanelId);

        // The name A would call for id 0 again, but the live panel holds it, so the twin gets the
        // unused id 2. The count of 2 in the warning is B and the first A, before the twin is
        // added.
        var twin = NewBehaviour("A");
        Assert.Equal(2, twin.PanelId);
        Assert.True(Logs.Contains(LogLevel.Warning, "AddLuaBehaviour:A error pid:0  m_UIWindows.Count:2"));
        Assert.Equal(1, b.PanelId);
    }

    /// <summary>
    /// Makes a behaviour on an inactive object and calls OnInit by hand, so it has its PanelId on
    /// return without a template or a config row.
    /// </summary>
    private static LuaBehaviour NewBehaviour(string name)
    {
        var go = new SceneObject(name);
        go.SetActive(false);
        var lua = go.AddComponent<LuaBehaviour>();
        lua.OnInit();
        return lua;
    }

    /// <summary>
    /// Asks the Recorder script for its joined line. If the Lua state is gone or the answer is not
    /// a string, the fixed text appears in the failed comparison in place of a null reference
    /// error.
    /// </summary>
    private static string Heard(LuaManager host) => host.lua?.Call("Heard")?[0] as string ?? "(the scripts' state is gone)";
}
