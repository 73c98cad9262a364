using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tovrin.Engine;
using Tovrin.Lua.Native;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

/// <summary>
/// One LuaJIT state with the standard libraries, the binding's helpers, the host-object handles and the
/// <c>pb</c>/<c>protobuf_c</c> modules in <c>package.preload</c>. Main thread only, except
/// <see cref="LuaRef"/> finalizers, which only queue their reference for <see cref="Collect"/>.
/// Once closed, every call answers nothing (null, false or default) and raises nothing.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private nint m_main;

    // The thread that runs host code right now: the main thread, or the coroutine that called into the host.
    // Calls back into Lua go to this thread, never to a suspended one.
    private nint m_lua;
    private GCHandle m_self;
    private int m_depth;
    private bool m_closeRequested;
    private bool m_closing;

    private int m_bindingRef = LUA_NOREF;
    private int m_onErrorRef = LUA_NOREF;
    private int m_uboxRef = LUA_NOREF;
    private int m_kind64Ref = LUA_NOREF;
    private int m_new64Ref = LUA_NOREF;

    private readonly Lock m_releaseLock = new();
    private List<int> m_released = [];
    private List<int> m_releasing = [];

    private Exception? m_lastHostException;
    private readonly int m_ownerThread;

    // Paths and their part strings interned once for the state's life (bounded: code names its paths).
    private const int MaxCachedPaths = 4096;
    private readonly Dictionary<string, LuaPath> m_paths = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> m_pathKeys = new(StringComparer.Ordinal);
    private const int PairSlots = 256;
    private readonly PathPair[] m_pairs = new PathPair[PairSlots];

    // The slot of the pair asked last: a caller that asks again (a call made in a loop, a beat) skips both hashes.
    private int m_lastPair;

    // The short strings host functions read from this state's scripts (it runs on one thread).
    internal readonly string?[] m_strings = new string?[LuaNative.StringCacheSlots];

    private readonly record struct PathPair(string Table, string Func, LuaPath Path);

    /// <summary>A state with every standard library (tests and tools).</summary>
    public LuaState()
        : this(null)
    {
    }

    /// <summary>
    /// A state for the game's scripts when <paramref name="libraries"/> is given: only the libraries it names
    /// reach the scripts, and chunks load from source text only (see <see cref="ScriptLibraries"/>).
    /// </summary>
    public LuaState(ScriptLibraries? libraries)
    {
        LuaLibrary.EnsureLoaded();
        m_main = luaL_newstate();
        if (m_main == 0)
        {
            throw new OutOfMemoryException("cannot create a Lua state");
        }

        m_lua = m_main;
        m_ownerThread = Environment.CurrentManagedThreadId;
        lua_atpanic(m_main, &PanicEntry);
        m_self = GCHandle.Alloc(this);
        try
        {
            luaL_openlibs(m_main);
            InstallBinding();

            // The traceback handler of calls made at the base stays in the main thread's slot 1.
            lua_settop(m_main, 0);
            lua_rawgeti(m_main, LUA_REGISTRYINDEX, m_onErrorRef);
            ExtendModulePath();
            RegisterBuiltInClasses();
            Protobuf = new Protobuf.Schema.ProtoSchema();
            Tovrin.Lua.Protobuf.PbModule.Install(this);
            ProtobufC = Tovrin.Lua.Protobuf.Pbc.PbcModule.Install(this);
            InstallLibraries(libraries);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>
    /// Where <c>require</c> finds script modules beyond package.preload (searched before the file system).
    /// </summary>
    public ILuaModuleSource? ModuleSource { get; set; }

    /// <summary>True after <see cref="Close"/>; calls then answer nothing.</summary>
    public bool IsClosed => m_main == 0 || m_closeRequested || m_closing;

    /// <summary>The message schema of the <c>pb</c> module's first state (<c>protobuf_c</c> environments keep their own).</summary>
    public Protobuf.Schema.ProtoSchema Protobuf { get; }

    /// <summary>The <c>protobuf_c</c> module of this state (its environments keep registries of their own).</summary>
    internal Protobuf.Pbc.PbcModule? ProtobufC { get; private set; }

    /// <summary>Raw pointer of the thread that host code runs on (for the native layer and benchmarks).</summary>
    internal nint Handle => m_lua;

    /// <summary>Lua memory in use, in bytes.</summary>
    public long MemoryBytes => IsClosed ? 0 : (lua_gc(m_lua, LUA_GCCOUNT, 0) * 1024L) + lua_gc(m_lua, LUA_GCCOUNTB, 0);

    // ----- running code -----

    /// <summary>Compiles and runs a chunk; returns its results. Errors come back as <see cref="LuaException"/>.</summary>
    public object?[] DoString(string code, string chunkName = "=chunk") =>
        DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <inheritdoc cref="DoString"/>
    public object?[] DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        if (IsClosed)
        {
            return [];
        }

        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            Load(lua, code, chunkName);
            return CallAndCollect(lua, top, 0);
        }
        finally
        {
            lua_settop(lua, top);
            AfterCall();
        }
    }

    /// <summary>Compiles a chunk without running it.</summary>
    public LuaFunction? LoadBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        if (IsClosed)
        {
            return null;
        }

        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            Load(lua, code, chunkName);
            return new LuaFunction(this, luaL_ref(lua, LUA_REGISTRYINDEX));
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    /// <summary><c>require(name)</c>; returns the module value.</summary>
    public object? Require(string name)
    {
        object?[]? r = Call("require", name);
        return r is { Length: > 0 } ? r[0] : null;
    }

    /// <summary>
    /// Calls the function at a dotted path from the global table ("Game.SetVersion") with the arguments;
    /// returns all its results. A missing function (or table on the path) returns null and logs
    /// "Lua function {0} not exists"; a closed state returns null; a script error throws <see cref="LuaException"/>.
    /// </summary>
    public object?[]? Call(string path, params object?[]? args)
    {
        if (IsClosed)
        {
            return null;
        }

        if (GetPath(path) is { } cached)
        {
            return CallPath(cached, args);
        }

        // Past the cache's bound the path is looked up from its text.
        return CallByText(path, args);
    }

    /// <summary>
    /// <see cref="Call(string, object?[])"/> with the first result as TResult (default for nil or none) and no
    /// results list: false when the function is missing (logged) or the state is closed. Lean callers go through
    /// <see cref="GetPath(string)"/>; this serves the paths it does not keep.
    /// </summary>
    public bool Call<TResult>(string path, object?[]? args, out TResult? result)
    {
        result = default;
        if (!TryPushFunction(path, out nint lua, out int top))
        {
            return false;
        }

        try
        {
            int n = PushArgs(lua, args);
            CheckStatus(lua, ProtectedCall(lua, n, 1));
            result = lua_type(lua, -1) <= LUA_TNIL ? default : LuaMarshal<TResult>.Get(this, lua, -1);
            return true;
        }
        catch (LuaArgumentException e)
        {
            throw new LuaException("result: " + e.Message, e);
        }
        finally
        {
            lua_settop(lua, top);
            AfterCall();
        }
    }

    // All results of the function found by walking the path's text.
    private object?[]? CallByText(string path, object?[]? args)
    {
        if (!TryPushFunction(path, out nint lua, out int top))
        {
            return null;
        }

        try
        {
            return CallAndCollect(lua, top, PushArgs(lua, args));
        }
        finally
        {
            lua_settop(lua, top);
            AfterCall();
        }
    }

    // Pushes the function at the path's text; false (logged, stack as it was) when the state is closed or it is missing.
    private bool TryPushFunction(string path, out nint lua, out int top)
    {
        lua = m_lua;
        top = 0;
        if (IsClosed)
        {
            return false;
        }

        top = lua_gettop(lua);
        if (PushPath(lua, path) && lua_type(lua, -1) == LUA_TFUNCTION)
        {
            return true;
        }

        lua_settop(lua, top);
        Log.Warning($"Lua function {path} not exists");
        return false;
    }

    /// <summary>
    /// The dotted path as a handle whose parts are interned once; calls through it look the function up at each
    /// call. The same object for the same text while the state lives; null when closed, for a path of more than
    /// 16 parts, or past 4096 distinct paths for a new one.
    /// </summary>
    public LuaPath? GetPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (IsClosed)
        {
            return null;
        }

        if (m_paths.TryGetValue(path, out LuaPath? cached))
        {
            return cached;
        }

        if (m_paths.Count >= MaxCachedPaths)
        {
            return null;
        }

        // The shim walks at most its path limit: deeper paths are looked up from their text.
        string[] parts = path.Split('.');
        if (parts.Length > LuaShim.MaxPath)
        {
            return null;
        }

        var keys = new int[parts.Length];
        nint lua = m_lua;
        for (int i = 0; i < parts.Length; i++)
        {
            if (!m_pathKeys.TryGetValue(parts[i], out int key))
            {
                lua_checkstack(lua, 1);
                lua_pushstring(lua, parts[i]);
                key = luaL_ref(lua, LUA_REGISTRYINDEX);
                m_pathKeys[parts[i]] = key;
            }

            keys[i] = key;
        }

        var created = new LuaPath(this, path, keys);
        m_paths[path] = created;
        return created;
    }

    /// <summary>
    /// <see cref="GetPath(string)"/> of "table.func" without building the text when the same two strings ask
    /// again (callers pass literals): a small table keyed by the strings' identity sits in front.
    /// </summary>
    public LuaPath? GetPath(string table, string func)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(func);
        ref PathPair last = ref m_pairs[m_lastPair & (PairSlots - 1)];
        if (ReferenceEquals(last.Table, table) && ReferenceEquals(last.Func, func) && !IsClosed)
        {
            return last.Path;
        }

        int slot = ((RuntimeHelpers.GetHashCode(table) * 31) + RuntimeHelpers.GetHashCode(func)) & (PairSlots - 1);
        ref PathPair pair = ref m_pairs[slot];
        if (ReferenceEquals(pair.Table, table) && ReferenceEquals(pair.Func, func) && !IsClosed)
        {
            m_lastPair = slot;
            return pair.Path;
        }

        LuaPath? path = GetPath(string.Concat(table, ".", func));
        if (path != null)
        {
            pair = new PathPair(table, func, path);
            m_lastPair = slot;
        }

        return path;
    }

    /// <summary>All results of the path's function called with a list of arguments, boxed or <see cref="LuaArg"/>.</summary>
    internal object?[]? CallPath<TArg>(LuaPath path, ReadOnlySpan<TArg> args)
    {
        if (args.Length <= LuaShim.MaxArgs && path.Keys.Length <= LuaShim.MaxPath)
        {
            return CallList(-1, path, args);
        }

        return CallByText(path.Path, LuaArg.ToObjects(args));
    }

    /// <summary>The function at a dotted path, as a reference; null when there is none.</summary>
    public LuaFunction? GetFunction(string path) => GetRef(path, LUA_TFUNCTION) as LuaFunction;

    /// <summary>The table at a dotted path, as a reference; null when there is none.</summary>
    public LuaTable? GetTable(string path) => GetRef(path, LUA_TTABLE) as LuaTable;

    /// <summary>The value at a dotted path from the global table (raw lookups, no metamethods).</summary>
    public object? GetGlobal(string path)
    {
        if (IsClosed)
        {
            return null;
        }

        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            return PushPath(lua, path) ? ToObject(lua, -1) : null;
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    /// <summary>Sets a global (a dotted path creates the missing tables on the way).</summary>
    public void SetGlobal(string path, object? value)
    {
        if (IsClosed)
        {
            return;
        }

        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_bindingRef);
            RawGetField(lua, -1, "place");
            lua_pushstring(lua, path);
            PushObject(lua, value);
            CheckStatus(lua, ProtectedCall(lua, 2, 0));
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    /// <summary>Creates an empty table.</summary>
    public LuaTable? NewTable() => IsClosed ? null : NewTableFrom(null);

    /// <summary>
    /// Creates a table from host values: a dictionary becomes a table with its keys, any other sequence
    /// becomes an array table (1-based); nested dictionaries and sequences become nested tables.
    /// </summary>
    public LuaTable? NewTable(System.Collections.IEnumerable values) => IsClosed ? null : NewTableFrom(values);

    /// <summary>Full garbage collection of the interpreter.</summary>
    public void FullGC()
    {
        if (!IsClosed)
        {
            lua_gc(m_lua, LUA_GCCOLLECT, 0);
        }
    }

    // ----- references -----

    /// <summary>
    /// Releases the references whose .NET objects were finalized since the last pass. Call once per frame on
    /// the main thread; returns how many were released.
    /// </summary>
    public int Collect()
    {
        if (IsClosed)
        {
            return 0;
        }

        lock (m_releaseLock)
        {
            if (m_released.Count == 0)
            {
                return 0;
            }

            (m_released, m_releasing) = (m_releasing, m_released);
        }

        int n = m_releasing.Count;
        foreach (int r in m_releasing)
        {
            luaL_unref(m_lua, LUA_REGISTRYINDEX, r);
        }

        m_releasing.Clear();
        return n;
    }

    /// <summary>References waiting for <see cref="Collect"/>.</summary>
    public int PendingReleases
    {
        get
        {
            lock (m_releaseLock)
            {
                return m_released.Count;
            }
        }
    }

    // Called from finalizers on the GC thread: only queue.
    internal void QueueRelease(int reference)
    {
        if (reference < 0)
        {
            return;
        }

        lock (m_releaseLock)
        {
            if (m_main != 0)
            {
                m_released.Add(reference);
            }
        }
    }

    internal void ReleaseNow(int reference)
    {
        if (Environment.CurrentManagedThreadId != m_ownerThread)
        {
            // Disposed off the main thread: the registry is not ours to touch here.
            QueueRelease(reference);
        }
        else if (reference >= 0 && !IsClosed)
        {
            luaL_unref(m_lua, LUA_REGISTRYINDEX, reference);
        }
    }

    internal void PushRef(nint lua, int reference) => lua_rawgeti(lua, LUA_REGISTRYINDEX, reference);

    // ----- closing -----

    /// <summary>
    /// Closes the state. Inside a call into Lua (a script asked for it) the state answers nothing from now on
    /// and is really closed when that call has returned.
    /// </summary>
    public void Close()
    {
        if (m_main == 0)
        {
            return;
        }

        if (m_depth > 0)
        {
            m_closeRequested = true;
            return;
        }

        // Finalizers of scripts may still run Lua code while the state closes; to them it is closed already.
        nint lua = m_main;
        m_closing = true;
        lua_close(lua);
        m_closing = false;
        lock (m_releaseLock)
        {
            m_main = 0;
            m_released.Clear();
        }

        m_lua = 0;
        m_paths.Clear();
        m_pathKeys.Clear();
        Array.Clear(m_pairs);
        FreePermanentHosts();
        m_objects.Clear();
        if (m_self.IsAllocated)
        {
            m_self.Free();
        }
    }

    public void Dispose() => Close();

    private void AfterCall()
    {
        if (m_depth == 0 && m_closeRequested)
        {
            m_closeRequested = false;
            Close();
        }
    }

    // ----- internals -----

    private void InstallBinding()
    {
        nint lua = m_main;
        Load(lua, Encoding.UTF8.GetBytes(BindingChunk.Source), BindingChunk.Name);
        if (lua_pcall(lua, 0, 1, 0) != LUA_OK)
        {
            throw new LuaException("binding chunk failed: " + lua_tostring(lua, -1));
        }

        m_bindingRef = RefField(lua, null);
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_bindingRef);
        m_onErrorRef = RefField(lua, "onerror");
        m_uboxRef = RefField(lua, "ubox");
        m_kind64Ref = RefField(lua, "kind64");
        m_new64Ref = RefField(lua, "new64");
        lua_pop(lua, 1);
        CreateHostBoxMetatable(lua);

        // require searcher for host-provided module sources (see ModuleSource).
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_bindingRef);
        RawGetField(lua, -1, "addsearcher");
        PushHostFunction(lua, "searcher", SearchModule);
        CheckStatus(lua, ProtectedCall(lua, 1, 0));
        lua_pop(lua, 1);
    }

    // An error outside any protected call: the interpreter aborts the process after this returns.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int PanicEntry(nint lua)
    {
        try
        {
            Log.Error("Lua panic: " + (lua_tostring(lua, -1) ?? "(no message)"));
        }
        catch
        {
            // Nothing more can be done here.
        }

        return 0;
    }

    // package.loaders entry: module name → compiled chunk, or the not-found text.
    private int SearchModule(LuaCall call)
    {
        string path = (call.Get<string>(1) ?? "").Replace('.', '/');
        if (ModuleSource is not { } source)
        {
            return 0;
        }

        byte[]? code = source.Read(path, out string chunkName);
        if (code == null)
        {
            return call.Push(source.NotFound(path));
        }

        Load(call.Lua, code, chunkName);
        return 1;
    }

    // With a name, refs field `name` of the table on top; without, pops and refs the top value.
    private static int RefField(nint lua, string? name)
    {
        if (name != null)
        {
            RawGetField(lua, -1, name);
        }

        return luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    private void ExtendModulePath()
    {
        nint lua = m_main;
        lua_pushstring(lua, "package");
        lua_rawget(lua, LUA_GLOBALSINDEX);
        RawGetField(lua, -1, "cpath");
        string cpath = lua_tostring(lua, -1) ?? "";
        lua_pop(lua, 1);
        var parts = cpath.Split(';', StringSplitOptions.RemoveEmptyEntries).ToList();
        foreach (string folder in LuaLibrary.ModuleFolders())
        {
            string pattern = folder + "/?.so";
            if (!parts.Contains(pattern))
            {
                parts.Add(pattern);
            }
        }

        lua_pushstring(lua, "cpath");
        lua_pushstring(lua, string.Join(';', parts));
        lua_rawset(lua, -3);
        lua_pop(lua, 1);
    }

    private void Load(nint lua, ReadOnlySpan<byte> code, string chunkName)
    {
        int status;
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        Span<byte> name = max <= 1024 ? stackalloc byte[max] : new byte[max];
        int n = Encoding.UTF8.GetBytes(chunkName, name);
        name[n] = 0;
        fixed (byte* c = code)
        fixed (byte* pn = name)
        {
            byte empty = 0;
            byte* text = stackalloc byte[] { (byte)'t', 0 };
            status = Libraries != null
                ? luaL_loadbufferx(lua, code.IsEmpty ? &empty : c, (nuint)code.Length, pn, text)
                : luaL_loadbuffer(lua, code.IsEmpty ? &empty : c, (nuint)code.Length, pn);
        }

        if (status != LUA_OK)
        {
            string message = lua_tostring(lua, -1) ?? "cannot load chunk " + chunkName;
            lua_pop(lua, 1);
            throw new LuaException(message);
        }
    }

    // Pushes the host arguments above the function; their count.
    private int PushArgs(nint lua, object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (lua_checkstack(lua, n + 8) == 0)
        {
            throw new LuaException("Lua stack overflow");
        }

        for (int i = 0; i < n; i++)
        {
            PushObject(lua, args![i]);
        }

        return n;
    }

    // Calls the function at top+1 with n arguments above it; returns its results as host values.
    private object?[] CallAndCollect(nint lua, int top, int nargs)
    {
        CheckStatus(lua, ProtectedCall(lua, nargs, LUA_MULTRET));
        int count = lua_gettop(lua) - top;
        if (count == 0)
        {
            return [];
        }

        var results = new object?[count];
        for (int i = 0; i < count; i++)
        {
            results[i] = ToObject(lua, top + 1 + i);
        }

        return results;
    }

    /// <summary>lua_pcall with the traceback handler; the function and its arguments are on top.</summary>
    internal int ProtectedCall(nint lua, int nargs, int nresults)
    {
        m_depth++;
        try
        {
            return tlua_pcall(lua, m_onErrorRef, nargs, nresults);
        }
        finally
        {
            m_depth--;
        }
    }

    /// <summary>Turns a failed status into a <see cref="LuaException"/> (the message is popped).</summary>
    internal void CheckStatus(nint lua, int status)
    {
        if (status == LUA_OK)
        {
            m_lastHostException = null;
            return;
        }

        string message = lua_tostring(lua, -1) ?? "(error object is not a string)";
        lua_pop(lua, 1);
        Exception? inner = m_lastHostException;
        m_lastHostException = null;
        if (inner != null && !message.Contains(inner.Message, StringComparison.Ordinal))
        {
            inner = null;
        }

        throw new LuaException(message, inner);
    }

    // Pushes the value at a dotted path; false (nothing pushed beyond garbage) when a step is missing.
    private static bool PushPath(nint lua, string path)
    {
        int max = Encoding.UTF8.GetMaxByteCount(path.Length);
        Span<byte> utf8 = max <= 512 ? stackalloc byte[max] : new byte[max];
        utf8 = utf8[..Encoding.UTF8.GetBytes(path, utf8)];
        lua_pushvalue(lua, LUA_GLOBALSINDEX);
        while (true)
        {
            int dot = utf8.IndexOf((byte)'.');
            ReadOnlySpan<byte> part = dot < 0 ? utf8 : utf8[..dot];
            if (lua_type(lua, -1) != LUA_TTABLE)
            {
                return false;
            }

            lua_pushbytes(lua, part);
            lua_rawget(lua, -2);
            lua_remove(lua, -2);
            if (dot < 0)
            {
                return lua_type(lua, -1) != LUA_TNIL;
            }

            utf8 = utf8[(dot + 1)..];
        }
    }

    internal static void RawGetField(nint lua, int index, string key)
    {
        int abs = index < 0 && index > LUA_REGISTRYINDEX ? lua_gettop(lua) + index + 1 : index;
        lua_pushstring(lua, key);
        lua_rawget(lua, abs);
    }

    private LuaRef? GetRef(string path, int type)
    {
        if (IsClosed)
        {
            return null;
        }

        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            if (!PushPath(lua, path) || lua_type(lua, -1) != type)
            {
                return null;
            }

            int r = luaL_ref(lua, LUA_REGISTRYINDEX);
            return type == LUA_TFUNCTION ? new LuaFunction(this, r) : new LuaTable(this, r);
        }
        finally
        {
            lua_settop(lua, top);
        }
    }
}
