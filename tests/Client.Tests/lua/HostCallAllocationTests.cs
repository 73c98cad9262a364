namespace Tovrin.Tests.Lua;

/// <summary>
/// The host's road into the scripts with a typed result allocates nothing for number arguments and a number result,
/// and a script's facade call with number and handle arguments, or with a text it passes again and again, allocates
/// nothing either (the script-host and facade benchmarks' host and panel).
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HostCallAllocationTests : LuaHostFixture
{
    [Fact]
    public void UtilCallMethodWithATypedResultAllocatesNothing()
    {
        using var host = new ScriptHostScenario();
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
        using var host = new ScriptHostScenario();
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
        using var host = new ScriptHostScenario();
        var panel = new FacadePanelScenario(host.State, 100);
        Allocations.AssertNone("100 SetActive calls from a script", panel.SetActiveLoop.Invoke, Allocations.Nothing);
    }

    [Fact]
    public void A_label_text_a_script_sets_again_and_again_allocates_nothing_and_a_new_text_still_arrives()
    {
        using var host = new ScriptHostScenario();
        var panel = new FacadePanelScenario(host.State, 100);
        Allocations.AssertNone("100 SetTextValue calls with the same text", () => panel.SetTextLoop.Invoke("hp 100/100"), Allocations.Nothing);
        Assert.Equal("hp 100/100", panel.Label.Content);

        // Other texts, the cache's slots shared or not, and a long one: each arrives as it was sent.
        foreach (var next in new[] { "hp 99/100", "生命 99", new string('x', 200), "", "hp 100/100" })
        {
            panel.SetTextLoop.Invoke(next);
            Assert.Equal(next, panel.Label.Content);
        }
    }
}
