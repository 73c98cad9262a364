using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The host's road into the scripts with a typed result allocates nothing for number arguments and a number result,
/// and a script's facade call with number and handle arguments allocates nothing either.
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
}
