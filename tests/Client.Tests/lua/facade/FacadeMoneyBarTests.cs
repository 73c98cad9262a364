/*
 * Checks how a money bar is loaded into its slot and how the script's callback is called and then
 * released. OpenBar registers the bar's template and opens a panel with one slot; the bar arrives
 * some frames later, so tests step until slot.bar is set. The panel's boundFunctionCount shows
 * whether a callback is still held.
 */
namespace Tovrin.Tests.UI;

/// <summary>Money bars through the facade, from real LuaJIT: the slot loads the bar and the script hears of it once.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeMoneyBarTests : PanelFixture
{
    private const string Slot = """{"name": "Money", "rect": {}, "components": [{"type": "AddMoneyPanel"}]}""";

    private (LuaManager Host, AddMoneyPanel Slot) OpenBar(string onStart)
    {
        // Registered before the panel opens, because a script may ask for the bar from OnStart.
        Template(AddMoneyPanel.MoneyBarItem, """{"name": "MoneyBarItem", "rect": {}, "children": [{"name": "Gold", "rect": {}}]}""");
        var host = OpenScriptPanel(Slot, "X.bar = P.GetPanelComponent(id, 29, 'Money')\n" + onStart);
        return (host, Panels.GetPanelInfo("X").panelObject!.Transform.Find("Money")!.Owner.GetComponent<AddMoneyPanel>()!);
    }

    [Fact]
    public void A_function_bound_before_the_bar_arrives_hears_it_once_is_released_and_the_bar_sits_at_the_slot()
    {
        var (host, slot) = OpenBar("P.AddUIMoneyBar(id, X.bar, function() note('loaded') end)");
        var panel = Panels.GetPanelInfo("X").panelObject!.GetComponent<LuaBehaviour>()!;
        // Read while the bar is still loading, so the count includes the waiting callback; one
        // less afterwards proves its release.
        var waiting = panel.boundFunctionCount;

        Assert.True(Stepping.StepUntil(() => slot.bar != null), "the bar never loaded");
        Stepping.StepSettled(3);
        Assert.Equal(waiting - 1, panel.boundFunctionCount);

        var bar = slot.bar!.Transform;
        Assert.Equal("loaded", Noted(host));
        Assert.Same(slot.Transform, bar.Parent);
        Assert.Equal((System.Numerics.Vector3.Zero, System.Numerics.Vector3.One, true), (bar.LocalPosition, bar.LocalScale, bar.Owner.ActiveSelf));
        Assert.NotNull(bar.Find("Gold"));
    }

    [Fact]
    public void A_function_bound_after_the_bar_arrived_is_called_at_once_and_replaces_the_one_before()
    {
        var (host, slot) = OpenBar("P.AddUIMoneyBar(id, X.bar, function() note('first') end)");
        Assert.True(Stepping.StepUntil(() => slot.bar != null), "the bar never loaded");
        var panel = Panels.GetPanelInfo("X").panelObject!.GetComponent<LuaBehaviour>()!;
        var bound = panel.boundFunctionCount;

        host.lua!.DoString("P.AddUIMoneyBar(X.id, X.bar, function() note('second') end)");
        // Neither a nil function nor handle 7, which names no slot, may call or keep anything.
        host.lua.DoString("P.AddUIMoneyBar(X.id, X.bar, nil) P.AddUIMoneyBar(X.id, 7, function() note('none') end)");

        // No frame is stepped after the second binding, so it was called during AddUIMoneyBar
        // itself.
        Assert.Equal("first second", Noted(host));
        Assert.Equal(bound, panel.boundFunctionCount);
    }
}
