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

/// <summary>
/// Switches and names the runtime host, the loader and the scripts read. The switches and the socket and user
/// fields are the scripts' to write; the rest are constants.
/// </summary>
public static class AppConst
{
    public const int TimerInterval = 1;
    public const int GameFrameRate = 30;
    public const string LuaTempDir = "TempLua/";
    public const string Lua64TempDir = "TempLua64/";
    public const string OutPutDir = "./OutPut";
    public const string ProjectLuaRootPath = "client-lua/";
    public const string AppName = "Tovrin";
    public const string AppPrefix = AppName + "_";
    public const string AssetDir = "DataAndroid";
    public const string WebUrl = "http://127.0.0.1:7100/";

    private static readonly Owned<Switches> s_switches = LuaStatics.OwnNew(() => new Switches());

    /// <summary>False selects the installed layout of the script folders.</summary>
    public static bool DebugMode { get => s_switches.Value.DebugMode; set => s_switches.Value.DebugMode = value; }

    public static bool UpdateMode { get => s_switches.Value.UpdateMode; set => s_switches.Value.UpdateMode = value; }

    public static bool LuaByteMode { get => s_switches.Value.LuaByteMode; set => s_switches.Value.LuaByteMode = value; }

    /// <summary>True: the loader reads scripts from script packages, not loose files.</summary>
    public static bool LuaBundleMode { get => s_switches.Value.LuaBundleMode; set => s_switches.Value.LuaBundleMode = value; }

    public static string UserId { get => s_switches.Value.UserId; set => s_switches.Value.UserId = value ?? string.Empty; }

    public static int SocketPort { get => s_switches.Value.SocketPort; set => s_switches.Value.SocketPort = value; }

    public static string SocketAddress { get => s_switches.Value.SocketAddress; set => s_switches.Value.SocketAddress = value ?? string.Empty; }

    /// <summary>The development tree's binding folder under the data folder; nothing reads it on an installed client.</summary>
    public static string FrameworkRoot => AppPaths.DataFolder + "/ToLua";

    private sealed class Switches
    {
        public bool DebugMode;
        public bool UpdateMode;
        public bool LuaByteMode = true;
        public bool LuaBundleMode = true;
        public string UserId = string.Empty;
        public int SocketPort;
        public string SocketAddress = string.Empty;
    }
}

/// <summary>Switches of the Lua side: the debug road, the remote debugger, and the development settings that open them.</summary>
public static class LuaConst
{
    public const bool openLuaSocket = true;
    public const bool openZbsDebugger = true;
    public static string osDir => "Android";

    public static string luaDir => AppPaths.DataFolder + "/client-lua/";

    public static string bindingDir => AppPaths.DataFolder + "/ToLua/Lua";

    public static string luaConfDir => AppPaths.DataFolder + "/client-code/../../conf/lua/";

    /// <summary>The folder of downloaded loose scripts.</summary>
    public static string luaResDir => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}/Lua", Tovrin.Common.Resource.ResourcePath.persistentBundlePath, osDir);

    public static string zbsDir => luaResDir + "/mobdebug/";

    /// <summary>
    /// The development setting that lets scripts open the remote-debugger road (environment variable
    /// "TOVRIN_LUA_DEBUGGER" = "1"); off in every ordinary run.
    /// </summary>
    public const string DebuggerVariable = "TOVRIN_LUA_DEBUGGER";

    private static readonly Owned<bool?> s_debugger = LuaStatics.Own<bool?>(null);

    public static bool debuggerEnabled
    {
        get => s_debugger.Value ??= Environment.GetEnvironmentVariable(DebuggerVariable) == "1";
        set => s_debugger.Value = value;
    }

    /// <summary>
    /// The development setting that gives the scripts every standard library, ffi and LuaSocket (environment
    /// variable "TOVRIN_LUA_ALL_LIBRARIES" = "1"); off in every ordinary run, logged when on.
    /// </summary>
    public const string AllLibrariesVariable = "TOVRIN_LUA_ALL_LIBRARIES";

    private static readonly Owned<bool?> s_allLibraries = LuaStatics.Own<bool?>(null);

    public static bool allLibrariesEnabled
    {
        get => s_allLibraries.Value ??= Environment.GetEnvironmentVariable(AllLibrariesVariable) == "1";
        set => s_allLibraries.Value = value;
    }
}
