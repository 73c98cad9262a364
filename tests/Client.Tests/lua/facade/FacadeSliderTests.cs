
/*
 * Runs slider and toggle calls from Lua and checks them from two sides: the notes written by
 * script listeners and the state of the C# widgets. OpenSliders registers each control and leaves
 * its id in the Lua table X; Widget reaches the same control through the scene hierarchy, and
 * Number evaluates a facade getter. Ids are counted per kind of control, so equal numbers can mean
 * different controls.
 */
namespace Tovrin.Tests.UI;

/// <summary>Own slider widgets, plain sliders, the two-layer slider and toggles through the facade, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeSliderTests : PanelFixture
{
    /// <summary>
    /// "Check" occurs twice on purpose, at the top and inside Item. The second is reached through
    /// the sub-control id, so the tests can tell the two lookup forms apart.
    /// </summary>
    private const string Controls = """
        {"name": "Plain", "rect": {}, "components": [{"type": "Slider"}]},
        {"name": "Own", "rect": {}, "components": [{"type": "Slider"}, {"type": "UGUISlider"}]},
        {"name": "Deck", "rect": {}, "components": [{"type": "UGUIDoubleDeckSlider"}]},
        {"name": "Check", "rect": {}, "components": [{"type": "Toggle"}]},
        {"name": "Item", "rect": {}, "children": [{"name": "Check", "rect": {}, "components": [{"type": "Toggle"}]}]}
        """;

    // The plain slider and the own widget both have id 0 in their separate registries.
    private LuaManager OpenSliders() => OpenScriptPanel(Controls, """
        X.plain, X.own = P.GetPanelComponent(id, 6, "Plain"), P.GetPanelComponent(id, 25, "Own")
        X.deck, X.check = P.GetPanelComponent(id, 26, "Deck"), P.GetPanelComponent(id, 5, "Check")
        X.sub = P.GetPanelComponent(id, 14, "Item")
        X.subCheck = P.GetPanelComponent(id, X.sub, 5, "Check")
        """);

    /// <summary>
    /// Uses the lookup by Type with a cast, so T needs no component constraint. A missing component
    /// throws with its path as the message, while a wrong path already fails on Find.
    /// </summary>
    private T Widget<T>(string path)
        where T : class => Panels.GetPanelInfo("X").panelObject!.Transform.Find(path)!.Owner.GetComponent(typeof(T)) as T ?? throw new InvalidOperationException(path);

    /// <summary>
    /// Both ids are 0, so only the function called decides which slider is meant. Each listener
    /// must hear its own slider once: 0.5 for the widget and 0.25 for the plain one.
    /// </summary>
    [Fact]
    public void A_value_listener_on_an_id_of_both_registries_hears_the_own_widgets_inner_slider()
    {
        var host = OpenSliders();

        host.lua!.DoString("""
            assert(X.plain == X.own)
            P.OnSliderValueChanged(X.id, X.own, function(v) note("own " .. v) end)
            P.OnSwitchBtnValueChanged(X.id, X.plain, function(v) note("plain " .. v) end)
            P.QuickSetSliderValue(X.id, X.own, 0.5)
            P.SetSwitchBtnValue(X.id, X.plain, 0.25)
            """);

        Assert.Equal("own 0.5 plain 0.25", Noted(host));
    }

    /// <summary>
    /// No step is made after setting 8 with a delay of 1, so the getter still answers the shown 0
    /// while the widget's Value already holds the target 8. An unknown slider id, 9, answers 0.
    /// </summary>
    [Fact]
    public void GetSliderValue_answers_the_shown_value_while_a_delayed_target_waits()
    {
        var host = OpenSliders();

        host.lua!.DoString("P.SetSliderMaxValue(X.id, X.own, 10) P.SetSliderDelayTime(X.id, X.own, 1) P.SetSliderValue(X.id, X.own, 8)");

        Assert.Equal((0f, 8f, 10f), (Number(host, "P.GetSliderValue(X.id, X.own)"), Widget<UGUISlider>("Own").Value, Number(host, "P.GetSliderMaxValue(X.id, X.own)")));
        Assert.Equal(0f, Number(host, "P.GetSliderValue(X.id, 9)"));
    }

    /// <summary>
    /// One negative number is enough to drop the whole call: with 5 and -1 the valid 5 is not
    /// stored either, and both fields stay at 0.
    /// </summary>
    [Theory]
    [InlineData(5f, -1f, 10f, 0f, 0f)]
    [InlineData(-1f, 3f, 10f, 0f, 0f)]
    [InlineData(5f, 3f, 10f, 5f, 3f)]
    public void A_negative_value_leaves_the_two_layer_slider_unchanged(float cur, float next, float pertube, float curAfter, float nextAfter)
    {
        var host = OpenSliders();

        host.lua!.DoString(FormattableString.Invariant($"P.SetDoubleDeckSliderValue(X.id, X.deck, {cur}, {next}, {pertube})"));
        var deck = Widget<UGUIDoubleDeckSlider>("Deck");

        Assert.Equal((curAfter, nextAfter), (deck.cur_num, deck.next_num));
    }

    /// <summary>
    /// Two listeners on one toggle must both fire, in the order they were added. The sub-control's
    /// toggle is separate and notes only its own change. Toggle id 9 exists in neither place and
    /// reads as 0.
    /// </summary>
    [Fact]
    public void Toggle_listeners_add_up_in_both_forms_and_a_missing_toggle_reads_as_off()
    {
        var host = OpenSliders();

        host.lua!.DoString("""
            P.OnToggleValueChange(X.id, X.check, function(on) note("a " .. tostring(on)) end)
            P.OnToggleValueChange(X.id, X.check, function(on) note("b " .. tostring(on)) end)
            P.OnToggleValueChange(X.id, X.sub, X.subCheck, function(on) note("sub " .. tostring(on)) end)
            P.SetToggleisOn(X.id, X.check, true)
            P.SetToggleisOn(X.id, X.sub, X.subCheck, true)
            """);

        Assert.Equal("a true b true sub true", Noted(host));
        Assert.Equal((1f, 1f, 0f, 0f), (Number(host, "P.GetToggleValue(X.id, X.check)"), Number(host, "P.GetToggleValue(X.id, X.sub, X.subCheck)"),
            Number(host, "P.GetToggleValue(X.id, 9)"), Number(host, "P.GetToggleValue(X.id, X.sub, 9)")));
    }

    /// <summary>
    /// Converts whatever number type the Lua call returns to a float, so that results compare
    /// directly with float literals.
    /// </summary>
    private static float Number(LuaManager host, string expression) =>
        Convert.ToSingle(host.lua!.DoString("return " + expression)[0], System.Globalization.CultureInfo.InvariantCulture);
}
