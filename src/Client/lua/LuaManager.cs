using System.Collections.Immutable;
using System.Globalization;
using System.Runtime.CompilerServices;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Lua;

/// <summary>
/// The Lua runtime host on "GameManager": owns the one Lua state for the application's life. The state is
/// made, its modules opened and the script-facing classes registered as soon as the component exists; the
/// scripts start only with <see cref="InitStart"/>, and after <see cref="Close"/> every call answers nothing.
/// </summary>
public sealed class LuaManager : Component, IScriptHost
{
    /// <summary>The base script, a module without folder (so read from the package "root"): it defines the beats.</summary>
    public const string BaseScript = "LuaBase";

    // What the scripts use: the protobuf modules, lpeg, bit and lua-cjson; LuaSocket only with the development setting.
    private static readonly ImmutableArray<string> s_modules = ["pb", "protobuf_c", "lpeg", "bit"];

    // The host last found, with the facade and its managers' version it was found under: every call into the
    // scripts asks for the host, and a lookup by name costs a good part of the host's side of a call.
    private static readonly Owned<CurrentHost> s_current = LuaStatics.Own(default(CurrentHost));

    private LuaState? m_lua;
    private LuaLoader? m_loader;
    private LuaLooper? m_looper;
    private LuaCoroutines? m_coroutines;
    private int m_callDepth;

    /// <summary>True from <see cref="InitStart"/> until <see cref="Close"/>.</summary>
    public bool isRunning { get; private set; }

    /// <summary>The state; null before creation finished and after <see cref="Close"/>.</summary>
    public LuaState? lua => m_lua is { IsClosed: false } ? m_lua : null;

    public LuaLoader? loader => m_loader;

    /// <summary>The stepping component, while it runs the beats.</summary>
    public LuaLooper? looper => m_looper.IsAlive() ? m_looper : null;

    /// <summary>The host registered with the start-up facade, or null before start-up (or in a bare test scene).</summary>
    public static LuaManager? Current
    {
        get
        {
            var facade = Tovrin.Common.AppFacade.Instance;
            ref var seen = ref s_current.Value;
            if (ReferenceEquals(seen.Facade, facade) && seen.Version == facade.ManagersVersion && seen.Host.IsAlive())
            {
                return seen.Host;
            }

            return FindCurrent(facade, ref seen);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static LuaManager? FindCurrent(Tovrin.Common.AppFacade facade, ref CurrentHost seen)
    {
        var host = facade.GetManager<LuaManager>(Tovrin.Common.AppFacade.LuaManagerName);
        seen = new CurrentHost(facade, facade.ManagersVersion, host);
        return host;
    }

    /// <summary>Starts the scripts: search path, the packages of the index, the base script, then the beats.</summary>
    public void InitStart()
    {
        // Once per run: a second start would register every package again and step the beats twice.
        if (m_lua == null || m_loader == null || isRunning)
        {
            return;
        }

        LuaNotes.Post(LuaNotes.Download, "InitStart:  ");
        var scriptFolder = ScriptFolder();
        m_loader.AddSearchPath(scriptFolder + "/");
        LuaNotes.Post(LuaNotes.Message, "InitLuaPath:  ");
        if (m_loader.beZip)
        {
            LuaNotes.Post(LuaNotes.Download, "InitLuaBundle:  ");
            var index = scriptFolder + "/" + LuaLoader.IndexFileName;
            m_loader.PackageCheck = InstalledContent.ScriptPackageCheck(scriptFolder);
            if (File.Exists(index))
            {
                foreach (var line in File.ReadAllLines(index))
                {
                    m_loader.AddBundle(scriptFolder, line);
                }
            }
            else
            {
                Log.Warning("No script package index at " + index + ": no script can be loaded");
            }
        }

        try
        {
            m_lua.Require(BaseScript);
        }
        catch (LuaException e)
        {
            // Without its base script the state still answers calls; the beats report their missing tables.
            Log.Error("Lua base script failed: " + e.Message);
        }

        isRunning = true;
        m_looper = Owner.AddComponent<LuaLooper>();
        m_looper.luaState = m_lua;
    }

    /// <summary>Requires a module ("Logic/Game") once; later calls get the cached module. Script errors are raised.</summary>
    public void RequireFile(string filename)
    {
        lua?.Require(filename);
    }

    /// <summary>
    /// Calls the global (or dotted) function with the arguments and returns all its results; null when there
    /// is no state or no such function. A script error is raised as a <see cref="LuaException"/>.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[]? args)
    {
        var state = lua;
        if (state == null)
        {
            return null;
        }

        EnterCall();
        try
        {
            return state.Call(funcName, args);
        }
        catch (LuaException e)
        {
            LuaNotes.Post(LuaNotes.Extract, e.Message);
            throw;
        }
        finally
        {
            m_callDepth--;
        }
    }

    /// <summary>
    /// <see cref="CallFunction(string, object?[])"/> of "module.func" from a list of arguments: the path is resolved
    /// once per state, so no text is built or walked per call.
    /// </summary>
    internal object?[]? CallModuleFunction(string module, string func, object?[] args)
    {
        var path = lua?.GetPath(module, func);
        if (path == null)
        {
            return CallFunction(module + "." + func, args);
        }

        EnterCall();
        try
        {
            return path.Call(args);
        }
        catch (LuaException e)
        {
            LuaNotes.Post(LuaNotes.Extract, e.Message);
            throw;
        }
        finally
        {
            m_callDepth--;
        }
    }

    /// <summary>
    /// <see cref="CallFunction(string, object?[])"/> of "module.func" with typed arguments: the path is resolved
    /// once per state (its function at every call, so a replaced table is seen) and numbers, booleans and short
    /// text cross without boxing.
    /// </summary>
    internal object?[]? CallFunction<TArgs>(string module, string func, in TArgs args)
        where TArgs : struct, ILuaCallArgs, allows ref struct
    {
        var path = lua?.GetPath(module, func);
        if (path == null)
        {
            return CallFunction(module + "." + func, args.ToArray());
        }

        EnterCall();
        try
        {
            return args.CallThrough(path);
        }
        catch (LuaException e)
        {
            LuaNotes.Post(LuaNotes.Extract, e.Message);
            throw;
        }
        finally
        {
            m_callDepth--;
        }
    }

    /// <summary>
    /// <see cref="CallFunction{TArgs}"/> with the first result as TResult (default for nil or none) and no results
    /// list: false when nothing was called (no state, no such function).
    /// </summary>
    internal bool CallFunction<TArgs, TResult>(string module, string func, in TArgs args, out TResult? result)
        where TArgs : struct, ILuaCallArgs
    {
        var state = lua;
        if (state == null)
        {
            result = default;
            return false;
        }

        var path = state.GetPath(module, func);
        EnterCall();
        try
        {
            // A path the state does not keep is walked by its text.
            return path != null ? args.CallThrough(path, out result) : state.Call(module + "." + func, args.ToArray(), out result);
        }
        catch (LuaException e)
        {
            LuaNotes.Post(LuaNotes.Extract, e.Message);
            throw;
        }
        finally
        {
            m_callDepth--;
        }
    }

    private void EnterCall()
    {
        m_callDepth++;

        // Every call into the scripts notes its depth; the text is made only for a listener.
        if (Tovrin.Common.AppFacade.Instance.Hears(LuaNotes.Extract))
        {
            LuaNotes.Post(LuaNotes.Extract, m_callDepth.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>Loads a script file through the loader and runs it; its results, or null without a state.</summary>
    public object?[]? DoFile(string filename)
    {
        var state = lua;
        if (state == null || m_loader == null)
        {
            return null;
        }

        var code = m_loader.ReadFile(filename) ?? throw new LuaException("cannot open " + filename);
        return state.DoBuffer(code, "@" + LuaLoader.ChunkName(filename));
    }

    /// <summary>A full collection of the interpreter.</summary>
    public void LuaGC() => lua?.FullGC();

    /// <summary>Stops the beats, closes the state and forgets the loader; later calls answer nothing.</summary>
    public void Close()
    {
        if (m_looper.IsAlive())
        {
            SceneObject.DestroyImmediate(m_looper!);
        }

        m_looper = null;
        m_coroutines?.Dispose();
        m_coroutines = null;
        m_lua?.Dispose();
        m_lua = null;
        m_loader?.Dispose();
        m_loader = null;
        isRunning = false;
    }

    /// <summary>
    /// The debug road: the socket and MIME cores in the preload table, then the remote debugger's address.
    /// Only a development setting (<see cref="LuaConst.debuggerEnabled"/>) opens it.
    /// </summary>
    public void InitDebugLib()
    {
        var state = lua;
        if (state == null)
        {
            return;
        }

        if (!LuaConst.debuggerEnabled)
        {
            Log.Warning("InitDebugLib: the Lua debugger is off (set " + LuaConst.DebuggerVariable + "=1 in development)");
            return;
        }

        if (LuaConst.openLuaSocket)
        {
            // Through the host: the scripts' own require does not reach C modules.
            foreach (var module in (ReadOnlySpan<string>)["socket.core", "mime.core"])
            {
                try
                {
                    state.PreloadModule(module);
                }
                catch (LuaException e)
                {
                    Log.Warning("InitDebugLib: " + e.LuaMessage);
                }
            }
        }

        if (LuaConst.openZbsDebugger)
        {
            OpenZbsDebugger("localhost");
        }
    }

    /// <summary>Sets the global <c>DebugServerIp</c>; the address is passed as a value, never spliced into source.</summary>
    public void OpenZbsDebugger(string ip) => lua?.SetGlobal("DebugServerIp", ip ?? string.Empty);

    /// <summary>Runs "Main.lua" and its global function <c>Main</c>.</summary>
    public void StartMain()
    {
        DoFile("Main.lua");
        using var main = lua?.GetFunction("Main");
        main?.Call();
    }

    /// <summary>The script folder: "{bundle root}/jit" or "/jit_64", from the downloaded content, else the packaged copy.</summary>
    public static string ScriptFolder()
    {
        var folder = ResourceConst.resourceLuaPath;
        var persistent = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Util.DataPath, folder);
        if (File.Exists(persistent + "/" + LuaLoader.IndexFileName))
        {
            return persistent;
        }

        // A run that never installed (one started without the start-up update) reads the packaged scripts.
        var packaged = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Path.GetFullPath(ResourcePath.streamingBundlePath), folder);
        return File.Exists(packaged + "/" + LuaLoader.IndexFileName) ? packaged : persistent;
    }

    bool IScriptHost.IsUp => lua != null;

    object?[]? IScriptHost.CallGlobalFunction(string func, object?[] args)
    {
        LuaNotes.Post(LuaNotes.Extract, func);
        return CallFunction(func, args);
    }

    object?[]? IScriptHost.CallModuleFunction(string module, string func, object?[] args) => CallModuleFunction(module, func, args);

    object?[]? IScriptHost.CallFunction<TArgs>(string module, string func, in TArgs args) => CallFunction(module, func, args);

    bool IScriptHost.CallFunction<TArgs, TResult>(string module, string func, in TArgs args, out TResult? result)
        where TResult : default => CallFunction(module, func, args, out result);

    protected override void Awake()
    {
        // The host-to-script calls of every folder reach the registered host through the port.
        ScriptCalls.Install(static () => Current);
        m_loader = new LuaLoader();
        try
        {
            m_lua = new LuaState(LibrariesForScripts()) { ModuleSource = m_loader };
            OpenLibs(m_lua);
            LuaBinder.Bind(m_lua);
            m_coroutines = new LuaCoroutines(this, m_lua);
            Timeline.Mark("Lua runtime made");
        }
        catch (Exception e) when (e is LuaException or DllNotFoundException or InvalidOperationException)
        {
            Log.Error("The Lua runtime cannot start; scripts will not run", e);
            m_lua?.Dispose();
            m_lua = null;
        }
    }

    protected override void LateUpdate()
    {
        // The looper releases dropped references after its beat; without it they are released here.
        if (!m_looper.IsAlive())
        {
            lua?.Collect();
        }
    }

    protected override void OnDestroy() => Close();

    /// <summary>
    /// Starts parsing the message schema of the scripts' protobuf modules on a worker, as the process starts: the
    /// state made a moment later takes the parse instead of doing it on the main thread.
    /// </summary>
    public static void BeginSchemaParse()
    {
        if (Directory.Exists(SchemaFolder))
        {
            _ = Tovrin.Lua.Protobuf.Schema.ProtoSchema.BeginParse(SchemaFolder);
        }
    }

    private static string SchemaFolder => Path.Combine(AppContext.BaseDirectory, "net", "proto");

    private static void OpenLibs(LuaState state)
    {
        var schema = SchemaFolder;
        if (Directory.Exists(schema))
        {
            state.Protobuf.LoadProtoFiles(schema);
        }

        foreach (var module in s_modules)
        {
            Open(state, module);
        }

        if (state.Libraries == null)
        {
            Open(state, "socket.core");
        }

        // lua-cjson and its safe variant live in the loaded-modules table under exactly these names.
        Open(state, "cjson");
        Open(state, "cjson.safe");
    }

    private static void Open(LuaState state, string module)
    {
        try
        {
            state.OpenModule(module);
        }
        catch (LuaException e)
        {
            Log.Error("Lua module " + module + " cannot be opened: " + e.LuaMessage);
        }
    }

    // Only what the scripts use, writing under the data folder; the development setting opens everything, and says so.
    private static ScriptLibraries? LibrariesForScripts()
    {
        if (!LuaConst.allLibrariesEnabled)
        {
            return new ScriptLibraries(AppPaths.DataFolder);
        }

        Log.Warning(LuaConst.AllLibrariesVariable + "=1: the scripts get every standard library, ffi and LuaSocket (development only)");
        return null;
    }

    private readonly record struct CurrentHost(Tovrin.Common.AppFacade? Facade, int Version, LuaManager? Host);
}
