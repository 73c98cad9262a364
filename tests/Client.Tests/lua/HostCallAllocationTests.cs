using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The host's road into the scripts with a typed result allocates nothing for number arguments and a number result,
/// and a script's facade call with number and handle arguments, or with a text it passes again and again, allocates
/// nothing either.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HostCallAllocationTests : LuaHostFixture
{
    [Fact]
    public void UtilCallMethodWithATypedResultAllocatesNothing()
    {
        var state = CreateHost().lua!;

        // As after the game's start-up: its command ran and is gone.
        AppFacade.Instance.RemoveCommand(AppFacade.StartUpName);
        state.DoString("Game = {} function Game.Add(a, b) return a + b end");
        double sum = 0;
        Allocations.AssertNone("Util.CallMethod(\"Game\", \"Add\", 2, 3, out double)", () => Util.CallMethod("Game", "Add", 2, 3, out sum), Allocations.Nothing);
        Assert.Equal(5, sum);
    }

    // A lone boolean or small whole number comes back in a box made once: the call allocates its results list alone
    // (one slot, 32 bytes), whether the arguments come typed, as a boxed list, or as a list written in place.
    [Theory]
    [InlineData("Game.Flag", true)]
    [InlineData("Game.Add", 5.0)]
    public void A_list_result_of_a_boolean_or_a_small_number_allocates_only_the_list(string path, object expected)
    {
        var state = CreateHost().lua!;
        AppFacade.Instance.RemoveCommand(AppFacade.StartUpName);
        state.DoString("Game = {} function Game.Add(a, b) return a + b end function Game.Flag(a, b) return a < b end");
        string func = path[5..];
        object?[] arguments = [2, 3];
        object?[]? typed = null, listed = null, inPlace = null;
        Allocations.AssertAtMost($"Util.CallMethod(\"Game\", \"{func}\", 2, 3)", 32, () => typed = Util.CallMethod("Game", func, 2, 3), Allocations.Nothing);
        Allocations.AssertAtMost($"Util.CallMethod(\"Game\", \"{func}\", [2, 3])", 32, () => listed = Util.CallMethod("Game", func, arguments), Allocations.Nothing);
        Allocations.AssertAtMost($"Util.CallMethod(\"Game\", \"{func}\", [2, 3]) written in place", 32, () => inPlace = Util.CallMethod("Game", func, [2, 3]), Allocations.Nothing);
        Assert.Equal([expected], typed!);
        Assert.Equal([expected], listed!);
        Assert.Equal([expected], inPlace!);
    }

    [Fact]
    public void AFacadeCallWithNumbersAndHandlesAllocatesNothing()
    {
        var state = CreateHost().lua!;
        var panel = new SceneObject("BenchPanel");
        new SceneObject("Label").Transform.SetParent(panel.Transform, false);
        var pid = panel.AddComponent<LuaBehaviour>()!.PanelId;
        state.DoString($$"""
            local P, pid = PanelManager, {{pid}}
            local obj = P.GetPanelComponent(pid, 13, "Label")
            assert(obj >= 0, "the panel has no label")
            function SetActiveLoop() for i = 1, 100 do P.SetActive(pid, obj, 13, i % 2) end end
            """);
        var loop = state.GetFunction("SetActiveLoop")!;
        Allocations.AssertNone("100 SetActive calls from a script", loop.Invoke, Allocations.Nothing);
    }

    [Fact]
    public void A_label_text_a_script_sets_again_and_again_allocates_nothing_and_a_new_text_still_arrives()
    {
        var state = CreateHost().lua!;
        var panel = new SceneObject("BenchPanel");
        new SceneObject("Label").Transform.SetParent(panel.Transform, false);
        var text = panel.Transform.Find("Label")!.Owner.AddComponent<Tovrin.Engine.UI.Text>();
        var pid = panel.AddComponent<LuaBehaviour>()!.PanelId;
        state.DoString($$"""
            local P, pid = PanelManager, {{pid}}
            local label = P.GetPanelComponent(pid, 2, "Label")
            assert(label >= 0, "the panel has no label")
            function SetTextLoop(t) for i = 1, 100 do P.SetTextValue(pid, label, t) end end
            """);
        var loop = state.GetFunction("SetTextLoop")!;
        Allocations.AssertNone("100 SetTextValue calls with the same text", () => loop.Invoke("hp 100/100"), Allocations.Nothing);
        Assert.Equal("hp 100/100", text.Content);

        // Other texts, the cache's slots shared or not, and a long one: each arrives as it was sent.
        foreach (var next in new[] { "hp 99/100", "生命 99", new string('x', 200), "", "hp 100/100" })
        {
            loop.Invoke(next);
            Assert.Equal(next, text.Content);
        }
    }
}
