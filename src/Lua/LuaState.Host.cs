using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tovrin.Lua.Binding;
using Tovrin.Lua.Native;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

// Host functions, host-object userdata and registered classes.
public sealed unsafe partial class LuaState
{
    private readonly Dictionary<LuaHostFunction, HostFunction> m_permanentHosts = [];
    private int m_transientHosts;
    private int m_hostBoxMtRef = LUA_NOREF;
    private readonly ObjectTable m_objects = new();
    private readonly Dictionary<Type, ClassInfo> m_registered = [];
    private readonly Dictionary<Type, ClassInfo> m_resolved = [];
    private readonly List<ClassInfo> m_classList = [];
    private ClassInfo m_objectClass = null!;

    /// <summary>Host functions the state holds (permanent ones and transient values still alive in Lua).</summary>
    internal int HostFunctionCount => m_permanentHosts.Count + m_transientHosts;

    /// <summary>Live host objects held by Lua userdata.</summary>
    internal int HostObjectCount => m_objects.Count;

    /// <summary>Sets a global (or dotted path) to a host function.</summary>
    public void RegisterFunction(string path, LuaHostFunction function) => SetGlobal(path, function);

    /// <summary>Registers a class under a dotted Lua path; see <see cref="LuaClass"/>.</summary>
    public LuaClass RegisterClass<T>(string path) => RegisterClass(typeof(T), path);

    /// <summary>Registers a class (also a static class) under a dotted Lua path. Register base classes first.</summary>
    public LuaClass RegisterClass(Type type, string path)
    {
        ObjectDisposedException.ThrowIf(IsClosed, this);
        if (m_registered.ContainsKey(type))
        {
            throw new InvalidOperationException($"{type} is already registered");
        }

        ClassInfo? baseClass = null;
        for (Type? b = type.BaseType; b != null && baseClass == null; b = b.BaseType)
        {
            m_registered.TryGetValue(b, out baseClass);
        }

        var info = CreateClass(type, path, baseClass ?? m_objectClass);
        return new LuaClass(this, info);
    }

    /// <summary>Registers an enumeration as a table of its names and numbers.</summary>
    public void RegisterEnum<TEnum>(string path)
        where TEnum : struct, Enum
    {
        var values = new Dictionary<string, double>();
        foreach (TEnum v in Enum.GetValues<TEnum>())
        {
            values[v.ToString()] = Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture);
        }

        using LuaTable? table = NewTable(values);
        SetGlobal(path, table);
    }

    internal ClassInfo ClassOf(Type t)
    {
        if (m_registered.TryGetValue(t, out ClassInfo? info) || m_resolved.TryGetValue(t, out info))
        {
            return info;
        }

        info = BuiltInClassOf(t);
        for (Type? b = t.BaseType; b != null; b = b.BaseType)
        {
            if (m_registered.TryGetValue(b, out ClassInfo? found))
            {
                info = found;
                break;
            }
        }

        m_resolved[t] = info;
        return info;
    }

    internal string ClassNameOf(Type t) =>
        m_registered.TryGetValue(t, out ClassInfo? info) ? info.Name : ClassOf(t) is { } c && m_registered.ContainsValue(c) ? c.Name : t.Name;

    // ----- host functions -----

    /// <summary>
    /// Pushes a host function. Permanent ones (class members, modules) are kept for the state's life, one entry
    /// per delegate; a transient one (a delegate passed as a value) gets its own entry, freed when Lua collects
    /// it. A quiet one (a finalizer) gives no results instead of raising its error.
    /// </summary>
    internal void PushHostFunction(nint lua, string name, LuaHostFunction function, bool transient = false, bool quiet = false)
    {
        lua_checkstack(lua, 4);
        if (transient)
        {
            // A callback handed to scripts: the box ties the entry to the closure's life in Lua.
            var callback = new HostFunction(this, name, function);
            *(nint*)lua_newuserdata(lua, (nuint)sizeof(nint)) = callback.Handle;
            m_transientHosts++;
            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_hostBoxMtRef);
            lua_setmetatable(lua, -2);
            tlua_push_host(lua, LuaShim.HostBoxed);
            return;
        }

        if (!m_permanentHosts.TryGetValue(function, out HostFunction? host))
        {
            host = new HostFunction(this, name, function);
            m_permanentHosts[function] = host;
        }

        if (!quiet && (host.Slot >= 0 || host.TakeSlot()))
        {
            tlua_push_slot(lua, host.Slot);
            return;
        }

        lua_pushlightuserdata(lua, (void*)host.Handle);
        tlua_push_host(lua, quiet ? LuaShim.HostQuiet : LuaShim.Host);
    }

    private void FreePermanentHosts()
    {
        foreach (HostFunction host in m_permanentHosts.Values)
        {
            host.Release();
        }

        m_permanentHosts.Clear();
        m_transientHosts = 0;
    }

    // Metatable of the box that a transient host function carries: freeing the box frees the entry.
    private void CreateHostBoxMetatable(nint lua)
    {
        lua_newtable(lua);
        lua_pushstring(lua, "__gc");
        lua_pushlightuserdata(lua, (void*)GCHandle.ToIntPtr(m_self));
        lua_pushcclosure(lua, &HostBoxGcEntry, 1);
        lua_rawset(lua, -3);
        m_hostBoxMtRef = luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    // The box is emptied before its handle is freed: a closure that still runs after (another finalizer calling
    // it while the state closes) finds no entry and raises "host function was released".
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int HostBoxGcEntry(nint lua)
    {
        try
        {
            var state = FromUpvalue(lua);
            var box = (nint*)lua_touserdata(lua, 1);
            if (box != null && *box != 0)
            {
                HostFunction? callback = HostFunction.OfHandle(*box);
                *box = 0;
                callback?.Release();
                state.m_transientHosts--;
            }
        }
        catch
        {
            // Nothing to report from a finalizer.
        }

        return 0;
    }

    /// <summary>The host side of every host function closure (the shim reads the arguments and raises errors).</summary>
    /// <remarks>
    /// Every call from a script comes through here, so the common case (a function with a slot) is kept to the
    /// least work: its name is read only for an error text.
    /// </remarks>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static int HostEntry(nint lua, nint entry, LuaFrame* frame)
    {
        HostFunction? host = HostFunction.OfSlot(frame->Slot);
        if (host == null)
        {
            return EnterWithoutSlot(lua, entry, frame);
        }

        LuaState state = host.State;
        nint saved = state.m_lua;
        state.m_lua = lua;
        state.m_depth++;
        try
        {
            return host.Invoke(new LuaCall(state, frame));
        }
        catch (Exception e)
        {
            return ReturnError(lua, state, host.Name, e);
        }
        finally
        {
            state.m_lua = saved;
            state.m_depth--;
        }
    }

    // A closure that carries its entry's handle, or whose slot was given back.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int EnterWithoutSlot(nint lua, nint entry, LuaFrame* frame)
    {
        LuaState? state = null;
        nint saved = 0;
        string name = "?";
        try
        {
            HostFunction host = (frame->Slot < 0 ? HostFunction.OfHandle(entry) : null)
                ?? throw new InvalidOperationException("host function was released");
            name = host.Name;
            LuaState entered = host.State;
            saved = entered.m_lua;
            entered.m_lua = lua;
            entered.m_depth++;
            state = entered;
            return host.Invoke(new LuaCall(entered, frame));
        }
        catch (Exception e)
        {
            return ReturnError(lua, state, name, e);
        }
        finally
        {
            if (state != null)
            {
                state.m_lua = saved;
                state.m_depth--;
            }
        }
    }

    // The error message on top and how the shim raises it.
    private static int ReturnError(nint lua, LuaState? state, string name, Exception e)
    {
        try
        {
            string message = e switch
            {
                LuaArgumentException a when a.Argument > 0 => $"bad argument #{a.Argument} to '{name}' ({a.Message})",
                LuaCallerArgumentException a when a.Argument > 0 => CallerArgumentText(lua, a),
                LuaScriptException or LuaException => e.Message,
                _ => $"{e.GetType().Name}: {e.Message}",
            };
            if (state != null)
            {
                state.m_lastHostException = e;
            }

            if (lua_checkstack(lua, 2) == 0)
            {
                return 0;
            }

            lua_pushstring(lua, message);

            // A pass-through message already says where it came from.
            return e is LuaPassThroughException ? LuaShim.RaiseAsIs : LuaShim.Raise;
        }
        catch
        {
            return 0;
        }
    }

    // Level 0 is the host function itself: its call name is the one the script wrote.
    private static string CallerArgumentText(nint lua, LuaCallerArgumentException a)
    {
        (string? name, string? nameWhat) = lua_callname(lua, 0);
        int argument = a.Argument;
        if (nameWhat == "method" && --argument == 0)
        {
            return $"calling '{name ?? "?"}' on bad self ({a.Message})";
        }

        return $"bad argument #{argument} to '{name ?? "?"}' ({a.Message})";
    }

    private static LuaState FromUpvalue(nint lua) =>
        (LuaState)GCHandle.FromIntPtr((nint)lua_touserdata(lua, lua_upvalueindex(1))).Target!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GcEntry(nint lua)
    {
        try
        {
            var state = FromUpvalue(lua);
            if (lua_type(lua, 1) == LUA_TUSERDATA)
            {
                state.m_objects.Free(*(int*)lua_touserdata(lua, 1));
            }
        }
        catch
        {
            // Nothing to report from a finalizer.
        }

        return 0;
    }

    // ----- userdata -----

    private void PushUserdata(nint lua, object o)
    {
        ClassInfo cls = ClassOf(o.GetType());
        bool track = !o.GetType().IsValueType;
        lua_checkstack(lua, 4);
        if (track && m_objects.TryGetId(o, out int existing))
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_uboxRef);
            lua_rawgeti(lua, -1, existing);
            if (lua_type(lua, -1) == LUA_TUSERDATA)
            {
                lua_remove(lua, -2);
                return;
            }

            // Collected, finalizer pending: it keeps its id; this push gets a new one.
            lua_pop(lua, 2);
        }

        int id = m_objects.Add(o, track);
        *(int*)lua_newuserdata(lua, sizeof(int)) = id;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, cls.MetatableRef);
        lua_setmetatable(lua, -2);
        if (track)
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_uboxRef);
            lua_pushvalue(lua, -2);
            lua_rawseti(lua, -2, id);
            lua_pop(lua, 1);
        }
    }

    /// <summary>The host object of a userdata made by this state; false for any other value.</summary>
    internal bool TryGetUserdata(nint lua, int idx, out object? o)
    {
        o = null;
        if (lua_type(lua, idx) != LUA_TUSERDATA || lua_getmetatable(lua, idx) == 0)
        {
            return false;
        }

        lua_pushlightuserdata(lua, (void*)GCHandle.ToIntPtr(m_self));
        lua_rawget(lua, -2);
        bool ours = lua_type(lua, -1) == LUA_TNUMBER;
        lua_pop(lua, 2);
        if (!ours)
        {
            return false;
        }

        o = m_objects.Get(*(int*)lua_touserdata(lua, idx));
        return true;
    }

    // ----- classes -----

    private ClassInfo CreateClass(Type type, string? path, ClassInfo? baseClass)
    {
        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_bindingRef);
            RawGetField(lua, -1, "class");
            if (baseClass != null)
            {
                lua_rawgeti(lua, LUA_REGISTRYINDEX, baseClass.RecordRef);
            }
            else
            {
                lua_pushnil(lua);
            }

            CheckStatus(lua, ProtectedCall(lua, 1, 1));
            int record = lua_gettop(lua);
            string name = path == null ? type.Name : path[(path.LastIndexOf('.') + 1)..];
            var info = new ClassInfo(type, path ?? type.FullName ?? type.Name, name, m_classList.Count, baseClass);
            m_classList.Add(info);

            RawGetField(lua, record, "mt");
            int mt = lua_gettop(lua);
            lua_pushlightuserdata(lua, (void*)GCHandle.ToIntPtr(m_self));
            lua_pushnumber(lua, info.Index);
            lua_rawset(lua, mt);
            lua_pushstring(lua, "__gc");
            lua_pushlightuserdata(lua, (void*)GCHandle.ToIntPtr(m_self));
            lua_pushcclosure(lua, &GcEntry, 1);
            lua_rawset(lua, mt);
            SetField(lua, mt, "__tostring", "tostring", static c => c.Push(c.GetObject(1)?.ToString() ?? "nil"));
            SetField(lua, mt, "__eq", "eq", static c => c.Push(Equals(c.GetObject(1), c.GetObject(2))));
            lua_pushvalue(lua, mt);
            info.MetatableRef = luaL_ref(lua, LUA_REGISTRYINDEX);
            lua_pushvalue(lua, record);
            info.RecordRef = luaL_ref(lua, LUA_REGISTRYINDEX);

            if (path != null)
            {
                m_registered[type] = info;
                m_resolved.Clear();
                lua_rawgeti(lua, LUA_REGISTRYINDEX, m_bindingRef);
                RawGetField(lua, -1, "place");
                lua_pushstring(lua, path);
                RawGetField(lua, record, "cls");
                CheckStatus(lua, ProtectedCall(lua, 2, 0));
            }

            return info;
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    private void SetField(nint lua, int table, string key, string name, LuaHostFunction function)
    {
        lua_pushstring(lua, key);
        PushHostFunction(lua, name, function);
        lua_rawset(lua, table);
    }

    /// <summary>Stores a host function in one of the class record's tables (cls, get, set, sget, sset, mt).</summary>
    internal void SetClassMember(ClassInfo cls, string table, string key, string name, LuaHostFunction function)
    {
        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, cls.RecordRef);
            RawGetField(lua, -1, table);
            SetField(lua, lua_gettop(lua), key, name, function);
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    internal void SetClassConstant(ClassInfo cls, string key, object? value)
    {
        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, cls.RecordRef);
            RawGetField(lua, -1, "cls");
            lua_pushstring(lua, key);
            PushObject(lua, value);
            lua_rawset(lua, -3);
        }
        finally
        {
            lua_settop(lua, top);
        }
    }
}
