using Tovrin.Engine;

/// <summary>
/// The debug bindings: keys a developer presses in a running client, read once a frame. F9 writes the memory report
/// by owner to the log.
/// </summary>
public static class DebugKeys
{
    /// <summary>Writes the memory report by owner to the log.</summary>
    public const KeyCode MemoryReportKey = KeyCode.F9;

    /// <summary>Acts on the debug keys pressed this frame; <paramref name="lua"/> is the scripts' state, when it runs.</summary>
    public static void Check(LuaManager? lua)
    {
        if (Input.GetKeyDown(MemoryReportKey))
        {
            Log.Info(TakeMemoryReport(lua).ToString());
        }
    }

    /// <summary>The memory report with the scripts' state among its owners.</summary>
    public static MemoryReport TakeMemoryReport(LuaManager? lua) =>
        MemoryReport.Take(new MemoryShare("Lua", lua?.lua?.MemoryBytes ?? 0));
}
