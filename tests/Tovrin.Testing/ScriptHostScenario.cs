using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Lua;

namespace Tovrin.Testing;

/// <summary>
/// The script host as the game's start-up leaves it (its start-up command ran and is gone, so the progress note of
/// each call finds no command to run), with a few script functions for the host to call: <c>Game.Add(a, b)</c>,
/// <c>Game.Flag(a, b)</c> (a &lt; b), <c>Game.Set(a, b)</c> (answers nothing) and <c>Empty()</c>. The host-call gates
/// and the script-host and facade benchmarks all start from it. Disposing it closes the state and removes the host.
/// </summary>
public sealed class ScriptHostScenario : IDisposable
{
    public ScriptHostScenario()
    {
        _ = new SceneObject("GameManager");
        Host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        AppFacade.Instance.RemoveCommand(AppFacade.StartUpName);
        State.DoString("""
            Game = {}
            function Game.Add(a, b) return a + b end
            function Game.Flag(a, b) return a < b end
            function Game.Set(a, b) end
            function Empty() end
            """);
    }

    public LuaManager Host { get; }

    public LuaState State => Host.lua!;

    public void Dispose()
    {
        Host.Close();
        SceneObject.DestroyImmediate(Host);
    }
}
