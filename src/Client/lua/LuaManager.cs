using Tovrin.Engine;

/// <summary>
/// The Lua runtime host on "GameManager". Creates no state until the scripting bridge is built: starting,
/// requiring and closing only track whether the runtime would be running.
/// </summary>
public class LuaManager : Component
{
    public bool isRunning { get; private set; }

    public void InitStart() => isRunning = true;

    public void RequireFile(string path) => _ = path;

    public void Close() => isRunning = false;
}
