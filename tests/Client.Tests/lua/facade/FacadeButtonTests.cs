/*
 * Binds Lua functions to buttons through the panel facade, plays pointer input on them and checks
 * what the scripts heard. OpenWith builds panel X from JSON, defines the Lua helpers and opens the
 * panel, running the given script in X.OnStart. The Lua function note appends to the list heard,
 * and Noted returns that list joined by spaces, so one string shows both which callbacks ran and
 * in what order. Handles stored in X during OnStart stay usable for later chunks.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>Button labels and states and pointer bindings through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeButtonTests : PanelFixture
{
    private readonly UiDriver m_ui = UiDriver.Headless();

    /// <summary>
    /// The label argument names the child that carries the Text, so a test can hang the label under
    /// a name other than "Text". The target graphic refers to the button's own Image.
    /// </summary>
    private static string LabelledButton(string name, string label, string? path = null) =>
        "{\"name\": \"" + name + "\", \"rect\": {\"sizeDelta\": [200, 60]}, \"components\": [{\"type\": \"Image\"}, "
        + "{\"type\": \"Button\", \"fields\": {\"m_targetGraphic\": {\"ref\": \"" + (path ?? name) + "\"}}}], "
        + "\"children\": [{\"name\": \"" + label + "\", \"rect\": {}, \"components\": [{\"type\": \"Text\"}]}]}";

    private (LuaManager Host, SceneObject Panel) OpenWith(string onStart, params string[] children)
    {
        // The panel's config, template and script must all be in place before Open, which looks
        // the panel up by name and runs its OnStart.
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", children));
        Start();
        // The onStart text becomes the body of X.OnStart, where id is the panel's id. X.id keeps
        // it for chunks run after the panel has opened.
        var host = Lua("P = PanelManager\nheard = {}\nfunction note(s) heard[#heard + 1] = s end\nX = {}\nfunction X.OnStart(id)\nX.id = id\n"
            + onStart + "\nend");
        return (host, Open("X"));
    }

    [Fact]
    public void A_label_is_set_wherever_it_hangs_even_before_the_panel_shows_but_read_only_from_the_child_named_Text()
    {
        var (host, panel) = OpenWith("""
            X.buy, X.odd = P.GetPanelComponent(id, 3, "Buy"), P.GetPanelComponent(id, 3, "Odd")
            P.SetButtonValue(id, X.buy, "Buy now")
            P.SetButtonValue(id, X.odd, "Odd one")
            """, LabelledButton("Buy", "Text"), LabelledButton("Odd", "Caption"));

        Assert.Equal("Odd one", panel.Transform.Find("Odd/Caption")!.Owner.GetComponent<Text>()!.Content);
        // The part after the bar is empty: the label under "Caption" was set, but reading finds
        // only a child named "Text".
        Assert.Equal("Buy now|", host.lua!.DoString("return P.GetButtonValue(X.id, X.buy) .. '|' .. P.GetButtonValue(X.id, X.odd)")[0]);
        // An unknown component handle, and below it an unknown panel id, give an empty string
        // rather than an error.
        Assert.Equal("", host.lua.DoString("return P.GetButtonValue(X.id, 9)")[0]);
        Assert.Equal("", host.lua.DoString("return P.GetButtonValue(99, X.buy)")[0]);
    }

    [Fact]
    public void A_grey_button_neither_reacts_nor_catches_the_pointer_until_it_is_restored()
    {
        var (host, panel) = OpenWith("X.b = P.GetPanelComponent(id, 3, \"Buy\") P.ButtonAddClick(id, X.b, function() note('buy') end)",
            LabelledButton("Buy", "Text"));
        var button = panel.Transform.Find("Buy")!.Owner.GetComponent<Button>()!;
        var image = button.Owner.GetComponent<Image>()!;

        host.lua!.DoString("P.SetButtonGray(X.id, X.b, true)");
        // Both flags go off together: one stops the button reacting, the other lets the pointer
        // pass through its image.
        Assert.Equal((false, false), (button.Interactable, image.RaycastTarget));
        m_ui.ExpectNoClick(button);
        Assert.Equal("", Noted(host));

        host.lua.DoString("P.SetButtonGray(X.id, X.b, false)");
        Assert.Equal((true, true), (button.Interactable, image.RaycastTarget));
        // The click bound in OnStart was not removed by greying, so it works again without a new
        // binding.
        m_ui.Click(button);
        Assert.Equal("buy", Noted(host));
    }

    [Fact]
    public void Buttons_of_a_sub_control_bind_once_and_rebind_after_a_removal()
    {
        // With two dollar signs, single braces are plain JSON and only double ones insert a value.
        // The button's graphic needs the full path, Item/Ok, because it sits inside the sub
        // control.
        var item = $$"""{"name": "Item", "rect": {}, "children": [{{ButtonJson("Ok", "Item/Ok")}}]}""";
        // The second bind on the same button raises an error. The pcall catches it, so OnStart
        // runs to its end and X.again becomes false.
        var (host, panel) = OpenWith("""
            X.sub = P.GetPanelComponent(id, 14, "Item")
            X.ok = P.GetPanelComponent(id, X.sub, 3, "Ok")
            P.ButtonAddClick(id, X.sub, X.ok, function() note("first") end)
            X.again = pcall(P.ButtonAddClick, id, X.sub, X.ok, function() note("second") end)
            """, item);
        var button = panel.Transform.Find("Item/Ok")!.Owner.GetComponent<Button>()!;
        void Click() => m_ui.Click(button);

        Click();
        // After the removal the button counts as unbound, so a new function is accepted; "second"
        // is never heard.
        host.lua!.DoString("P.ButtonRemoveClick(X.id, X.sub, X.ok); P.ButtonAddClick(X.id, X.sub, X.ok, function() note('third') end)");
        Click();

        Assert.Equal(false, host.lua.DoString("return X.again")[0]);
        Assert.Equal("first third", Noted(host));
    }

    [Fact]
    public void Click_listeners_add_up_in_order_while_a_missing_drag_function_clears_the_drag_handler()
    {
        // A nil function on event 1, the click, leaves both listeners in place. On event 9, the
        // drag, nil removes the handler set just before it.
        var (host, panel) = OpenWith("""
            X.o = P.GetPanelComponent(id, 13, "Ok")
            P.SetEventListener(id, X.o, function() note("a") end)
            P.SetEventListener(id, X.o, function() note("b") end)
            P.OnRegisterEvent(id, X.o, 1, nil)
            P.OnRegisterEvent(id, X.o, 9, function() note("drag") end)
            P.OnRegisterEvent(id, X.o, 9, nil)
            """, ButtonJson("Ok"));
        var listener = panel.Transform.Find("Ok")!.Owner.GetComponent<EventTriggerListener>()!;

        m_ui.Click(listener);
        // Sent straight to the listener: without a handler the drag must pass quietly and note
        // nothing.
        listener.OnDrag(new PointerEventData(null) { Delta = new Vector2(3, 4) });

        Assert.Equal("a b", Noted(host));
        Assert.Null(listener.onDrag);
    }

    /// <summary>
    /// A hold of 1.2 s passes one second, so "long" comes during the press and "click" on release.
    /// A hold of 0.2 s is under a third of a second, so "tap" follows the click. At 0.5 s neither
    /// limit applies and only the click is heard.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "long click")]
    [InlineData(0.2f, "click tap")]
    [InlineData(0.5f, "click")]
    public void Script_bindings_hear_the_long_press_after_a_second_and_the_quick_tap_under_a_third(float held, string heard)
    {
        var (host, panel) = OpenWith("""
            X.o = P.GetPanelComponent(id, 13, "Ok")
            P.SetLongPressEventListener(id, X.o, function() note("long") end)
            P.OnRegisterEvent(id, X.o, 1, function() note("click") end)
            P.OnRegisterEvent(id, X.o, 2, function() note("tap") end)
            """, ButtonJson("Ok"));
        var listener = panel.Transform.Find("Ok")!.Owner.GetComponent<EventTriggerListener>()!;

        // A driver with steps of 0.1 s is used here, so that holds as short as 0.2 s span more
        // than one frame.
        UiDriver.Headless(0.1f).Hold(listener, held);

        Assert.Equal(heard, Noted(host));
    }

    [Fact]
    public void Press_and_release_reach_scripts_only_through_a_repeating_button_the_object_already_has()
    {
        var (host, panel) = OpenWith("", ButtonJson("Hold"), ButtonJson("Plain"));
        // Added before the script binds, because the binding uses a repeat button only if one is
        // present. Plain gets none, so its function is dropped and no component is created for it.
        var repeat = panel.Transform.Find("Hold")!.Owner.AddComponent<UGUIRepeatButton>();
        ((Tovrin.Engine.UI.RectTransform)panel.Transform.Find("Plain")!).AnchoredPosition += new System.Numerics.Vector2(400, 0);
        host.lua!.DoString("""
            X.hold, X.plain = P.GetPanelComponent(X.id, 13, "Hold"), P.GetPanelComponent(X.id, 13, "Plain")
            P.SetOnPressEventListener(X.id, X.hold, function() note("press") end)
            P.SetOnReleaseEventListener(X.id, X.hold, function() note("release") end)
            P.SetOnPressEventListener(X.id, X.plain, function() note("never") end)
            """);

        // A real hold: one press after the interval, the release on letting go; a quick click releases only.
        m_ui.Hold(repeat, 0.5f);
        m_ui.Click(repeat);

        // The hold of 0.5 s gives "press release"; the quick click adds the last "release".
        Assert.Equal("press release release", Noted(host));
        Assert.Null(panel.Transform.Find("Plain")!.Owner.GetComponent<UGUIRepeatButton>());
    }

    [Fact]
    public void SetButtonScaleInvalid_switches_the_press_scale_effect_off_and_on_while_the_button_still_clicks()
    {
        var (host, panel) = OpenWith("X.b = P.GetPanelComponent(id, 3, \"Buy\") P.ButtonAddClick(id, X.b, function() note('click') end)",
            LabelledButton("Buy", "Text"));
        // Added once the panel is open, which is why its handle is fetched in a later chunk and
        // not in OnStart.
        var scale = panel.Transform.Find("Buy")!.Owner.AddComponent<ButtonScaleForClick>();
        var button = panel.Transform.Find("Buy")!.Owner.GetComponent<Button>()!;

        host.lua!.DoString("X.s = P.GetPanelComponent(X.id, 28, 'Buy') P.SetButtonScaleInvalid(X.id, X.s, true)");
        // IsVaild holds the flag as the script passed it: true while the scale effect is switched
        // off, false once it is back on.
        var off = scale.IsVaild;
        m_ui.Click(button);
        // Handle 5 is not the scale component, so the last call must change nothing and IsVaild
        // stays false.
        host.lua.DoString("P.SetButtonScaleInvalid(X.id, X.s, false) P.SetButtonScaleInvalid(X.id, 5, true)");

        Assert.Equal((true, false, "click"), (off, scale.IsVaild, Noted(host)));
    }
}
