using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Lua;

namespace Tovrin.Testing;

/// <summary>
/// A panel with a label, driven from a script through the facade: <c>SetActiveLoop()</c> turns the label off and on
/// a given number of times (number and handle arguments), <c>SetTextLoop(t)</c> sets its text to
/// <c>t</c> as many times. The facade gates and the facade benchmark both run it; the script's global
/// <c>PanelHandles</c> holds the panel's id and the label's handle for a loop of the caller's own.
/// </summary>
public sealed class FacadePanelScenario
{
    public FacadePanelScenario(LuaState state, int calls)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentOutOfRangeException.ThrowIfLessThan(calls, 1);
        var panel = new SceneObject("Panel");
        new SceneObject("Label").Transform.SetParent(panel.Transform, false);
        Label = panel.Transform.Find("Label")!.Owner.AddComponent<Text>();
        var pid = panel.AddComponent<LuaBehaviour>()!.PanelId;
        state.DoString($$"""
            local P, pid = PanelManager, {{pid}}
            local obj, label = P.GetPanelComponent(pid, 13, "Label"), P.GetPanelComponent(pid, 2, "Label")
            assert(obj >= 0 and label >= 0, "the panel has no label")
            PanelHandles = { pid = pid, obj = obj }
            function SetActiveLoop() for i = 1, {{calls}} do P.SetActive(pid, obj, 13, i % 2) end end
            function SetTextLoop(t) for i = 1, {{calls}} do P.SetTextValue(pid, label, t) end end
            """);
        SetActiveLoop = state.GetFunction("SetActiveLoop")!;
        SetTextLoop = state.GetFunction("SetTextLoop")!;
    }

    /// <summary>What the label shows.</summary>
    public Text Label { get; }

    public LuaFunction SetActiveLoop { get; }

    public LuaFunction SetTextLoop { get; }
}
