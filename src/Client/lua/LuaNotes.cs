using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Progress notes of the runtime host and its loader, posted to the framework's notification channels; only
/// the diagnostic overlay listens, so they change nothing else.
/// </summary>
internal static class LuaNotes
{
    public const string Download = "UpdateDownload";
    public const string Message = "UpdateMessage";
    public const string Progress = "UpdateProgress";
    public const string Extract = "UpdateExtract";

    public static void Post(string channel, string text) => AppFacade.Instance.SendMessageCommand(channel, text);
}

/// <summary>Application constants the scripts and the loader read.</summary>
public static class AppConst
{
    public const bool DebugMode = false;
    public const bool UpdateMode = false;
    public const bool LuaByteMode = true;
    public const bool LuaBundleMode = true;
}

/// <summary>Switches of the Lua side: the socket library is opened, the remote debugger names chunks.</summary>
public static class LuaConst
{
    public const bool openLuaSocket = true;
    public const bool openZbsDebugger = true;

    /// <summary>
    /// The development setting that lets scripts open the remote-debugger road (environment variable
    /// "TOVRIN_LUA_DEBUGGER" = "1"); off in every ordinary run.
    /// </summary>
    public const string DebuggerVariable = "TOVRIN_LUA_DEBUGGER";

    private static readonly Owned<bool?> s_debugger = LuaWorld.Own<bool?>(null);

    public static bool debuggerEnabled
    {
        get => s_debugger.Value ??= Environment.GetEnvironmentVariable(DebuggerVariable) == "1";
        set => s_debugger.Value = value;
    }
}
