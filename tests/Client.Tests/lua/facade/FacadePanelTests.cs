/*
 * Covers the general panel operations that scripts call: component handles, showing and closing
 * panels, state queries, 64-bit printing and argument errors. Tests register configs and
 * templates, call Start, load a Lua chunk and then compare what the script sees with the panel
 * objects. Opening through ShowPanel takes frames and has to be waited for, while closing is
 * checked straight after the call.
 */
using System.Globalization;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.UI;

/// <summary>The scripts' panel operations through the facade, called from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadePanelTests : PanelFixture
{
    [Fact]
    public void Handles_number_each_kind_apart_refuse_kinds_without_a_registry_and_ignore_an_invalid_sub_control()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", ButtonJson("Ok"), ButtonJson("Cancel")));
        Start();
        var host = Lua("""
            X = {}
            function X.OnStart(id)
              local P = PanelManager
              X.refused = { P.GetPanelComponent(id, 0, "Ok"), P.GetPanelComponent(id, 11, "Ok"), P.GetPanelComponent(id, 33, "Ok"),
                P.GetPanelComponent(id, 3, "Missing"), P.GetPanelComponent(99, 3, "Ok") }
              X.ok, X.okAgain, X.cancel = P.GetPanelComponent(id, 3, "Ok"), P.GetPanelComponent(id, 3, "Ok"), P.GetPanelComponent(id, 3, "Cancel")
              X.cancelImage = P.GetPanelComponent(id, 1, "Cancel")
              -- A sub-control that does not exist: the call does nothing although the id is valid on the panel.
              P.SetActive(id, 7, X.ok, 3, 0)
              X.subActive = P.ActiveSelf(id, 7, X.ok, 3)
              X.okActive = P.ActiveSelf(id, X.ok, 3)
              -- Only 1 activates.
              P.SetActive(id, X.cancel, 3, 2)
              X.cancelActive = P.ActiveSelf(id, X.cancel, 3)
            end
            """);

        var panel = Open("X");

        // The refusals are, in order, three kinds without a registry (0, 11, 33), a child that
        // does not exist and an unknown panel. Each answers -1, which cannot be mistaken for a
        // handle because handles start at 0.
        Assert.Equal("-1 -1 -1 -1 -1", host.lua!.DoString("return table.concat(X.refused, ' ')")[0]);
        // Asking for Ok twice gives 0 both times, and Cancel is next with 1. Cancel's handle under
        // kind 1 is 0 again because that kind has its own numbering, so a handle means nothing
        // without its kind.
        Assert.Equal(
            "0 0 1 0",
            host.lua.DoString("return table.concat({ X.ok, X.okAgain, X.cancel, X.cancelImage }, ' ')")[0]);
        // The missing sub-control answers 0. Ok still answers 1 because the call through that
        // sub-control did not fall back to the panel itself, and Cancel answers 0 because the
        // value 2 deactivates.
        Assert.Equal("0 1 0", host.lua.DoString("return table.concat({ X.subActive, X.okActive, X.cancelActive }, ' ')")[0]);
        Assert.True(panel.Transform.Find("Ok")!.Owner.ActiveSelf);
        Assert.False(panel.Transform.Find("Cancel")!.Owner.ActiveSelf);
    }

    [Fact]
    public void ShowPanel_completes_a_name_without_Panel_opens_with_one_and_closes_with_any_other_value()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "MainWindowPanel", layer = 3 });
        Template("MainWindowPanel");
        Start();
        var host = Lua("P = PanelManager");
        var info = Panels.GetPanelInfo("MainWindowPanel");

        host.lua!.DoString("P.ShowPanel('MainWindow', 1)");
        // The panel object may still be null here, so the pattern tests for it and for the active
        // state together while frames are stepped.
        Assert.True(Stepping.StepUntil(() => info.panelObject is { ActiveSelf: true }));
        Assert.Equal(true, host.lua.DoString("return P.IsPanelVisible('MainWindowPanel', 1)")[0]);

        // The value 2 would close a panel if either name reached one, so this has to run while the
        // panel is open.
        host.lua.DoString("P.ShowPanel('', 2); P.ShowPanel(nil, 2)");
        Assert.True(info.panelObject!.ActiveSelf);

        host.lua.DoString("P.ShowPanel('MainWindow', 2)");
        Assert.False(info.panelObject!.ActiveSelf);
        Assert.Equal(false, host.lua.DoString("return P.IsPanelVisible('MainWindowPanel', 0)")[0]);
    }

    /// <summary>
    /// The test for "Panel" looks anywhere in the name and minds case: BagPanelOld is kept as it
    /// is, while the lower-case "panel" does not count and becomes panelPanel.
    /// </summary>
    [Theory]
    [InlineData("MainWindow", "MainWindowPanel")]
    [InlineData("MainWindowPanel", "MainWindowPanel")]
    [InlineData("PanelBag", "PanelBag")]
    [InlineData("BagPanelOld", "BagPanelOld")]
    [InlineData("panel", "panelPanel")]
    public void A_script_panel_name_gains_Panel_only_when_it_holds_none(string given, string configured) =>
        Assert.Equal(configured, PanelManager.PanelName(given));

    [Fact]
    public void Panel_queries_answer_for_open_closed_and_unknown_panels()
    {
        // The panels differ in layer, for the layer queries, and in change_scene_close, which
        // decides below which of them CloseAllUI closes.
        PanelConfigs.Use(
            new CfgUIPanelInfo { name = "XPanel", layer = 3, change_scene_close = true },
            new CfgUIPanelInfo { name = "KeepPanel", layer = 4, change_scene_close = false });
        Template("XPanel", PanelJson("XPanel", ButtonJson("Ok")));
        Template("KeepPanel");
        Start();
        var host = Lua("P = PanelManager");
        var x = Open("XPanel");
        Open("KeepPanel");
        // Hides the child while its panel stays open, so the panel and child queries must give
        // different answers.
        x.Transform.Find("Ok")!.Owner.SetActive(false);

        // Lua's tostring turns booleans, numbers and nil comparisons into text, so one string
        // comparison serves all the queries; a whole number prints as "1" with no decimals.
        string Ask(string expression) => Convert.ToString(host.lua!.DoString("return tostring(" + expression + ")")[0], CultureInfo.InvariantCulture)!;

        Assert.Equal("true", Ask("P.IsActiveAndEnabled('XPanel')"));
        Assert.Equal("false", Ask("P.IsActiveAndEnabled('Ghost')"));
        Assert.Equal("false", Ask("P.IsChildActiveAndEnabled('XPanel', 'Ok')"));
        // A missing child answers true, the opposite of the unknown panel above, so a script
        // cannot use this query to learn whether a child exists.
        Assert.Equal("true", Ask("P.IsChildActiveAndEnabled('XPanel', 'Missing')"));
        Assert.Equal("1", Ask("P.GetUIObjForPath('XPanel/Ok')"));
        Assert.Equal("0", Ask("P.GetUIObjForPath('XPanel/Missing')"));
        // A path that names just the panel, with no child after it, answers 0 like a missing
        // child.
        Assert.Equal("0", Ask("P.GetUIObjForPath('XPanel')"));
        Assert.Equal("true", Ask("P.IsPanelLayerVisible(3)"));
        Assert.Equal("false", Ask("P.IsPanelLayerVisible(5)"));
        Assert.Equal("true", Ask("P.GetLuaBehaviourByID(99) == nil"));

        // Runs last because it closes XPanel, which the queries above need open. The answer 1
        // counts XPanel alone: KeepPanel has change_scene_close false and stays visible.
        Assert.Equal("1", Ask("P.CloseAllUI()"));
        Assert.False(x.ActiveSelf);
        Assert.Equal("true", Ask("P.IsPanelVisible('KeepPanel', 1)"));
    }

    [Fact]
    public void Print64Numb_writes_a_64_bit_number_exactly()
    {
        Start();
        // The number is 2^53 + 1, which a double cannot hold and would round to 9007199254740992.
        // The LL suffix makes LuaJIT keep it as a 64-bit integer, so the last digit shows whether
        // it passed through a double.
        var host = Lua("PanelManager.Print64Numb(9007199254740993LL)");

        Assert.NotNull(host);
        Assert.True(Logs.Contains(LogLevel.Info, "number9007199254740993"));
    }

    [Theory]
    [InlineData("PanelManager.SetActive(0, 0, 3)", "invalid arguments to method: PanelManager.SetActive")]
    [InlineData("PanelManager.ShowShareCanvas(1)", "boolean expected, got number")]
    public void Calls_that_match_no_form_are_script_errors_naming_the_operation(string call, string message)
    {
        Start();
        // pcall turns the error into a false result plus its message, so the test can read both
        // instead of catching an exception from the host.
        var host = Lua("function Try(code) local ok, err = pcall(loadstring(code)); return ok, err end");

        var result = host.lua!.Call("Try", call)!;

        Assert.Equal(false, result[0]);
        Assert.Contains(message, (string)result[1]!, StringComparison.Ordinal);
    }
}
