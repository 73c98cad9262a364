using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

/// <summary>Lua's value types as <see cref="LuaCall.TypeOf"/> reports them.</summary>
public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
    CData = 10,
}

/// <summary>
/// A host function: reads its arguments from the call, pushes its results and returns how many it pushed.
/// It may throw: the script then gets a Lua error with the exception's message (see <see cref="LuaScriptException"/>).
/// </summary>
public delegate int LuaHostFunction(LuaCall call);

/// <summary>The arguments and results of one call from Lua into the host. Valid only during that call.</summary>
public readonly unsafe ref struct LuaCall
{
    internal LuaCall(LuaState state, nint lua)
    {
        State = state;
        Lua = lua;
    }

    /// <summary>The Lua thread that made the call.</summary>
    internal nint Lua { get; }

    public LuaState State { get; }

    /// <summary>Number of arguments (for an instance operation the object itself is argument 1).</summary>
    public int ArgCount => lua_gettop(Lua);

    public LuaValueType TypeOf(int arg) => (LuaValueType)lua_type(Lua, arg);

    public bool IsNil(int arg) => lua_type(Lua, arg) <= LUA_TNIL;

    /// <summary>Whether argument <paramref name="arg"/> converts to T by the binding's rules.</summary>
    public bool Is<T>(int arg) => LuaMarshal<T>.Matches(State, Lua, arg);

    /// <summary>Argument <paramref name="arg"/> as T; throws <see cref="LuaArgumentException"/> when it does not fit.</summary>
    public T Get<T>(int arg) => LuaMarshal<T>.Get(State, Lua, arg);

    public object? GetObject(int arg) => State.ToObject(Lua, arg);

    /// <summary>Arguments from <paramref name="first"/> to the last, as host values (a variable-length tail).</summary>
    public object?[] GetArgs(int first)
    {
        int n = lua_gettop(Lua) - first + 1;
        if (n <= 0)
        {
            return [];
        }

        var args = new object?[n];
        for (int i = 0; i < n; i++)
        {
            args[i] = State.ToObject(Lua, first + i);
        }

        return args;
    }

    /// <summary>Pushes one result; returns 1 so a function can end with <c>return call.Push(x);</c>.</summary>
    public int Push<T>(T value)
    {
        lua_checkstack(Lua, 1);
        LuaMarshal<T>.Push(State, Lua, value);
        return 1;
    }

    public int PushObject(object? value)
    {
        lua_checkstack(Lua, 1);
        State.PushObject(Lua, value);
        return 1;
    }

    /// <summary>Pushes every element as a separate result; returns their count.</summary>
    public int PushValues(object?[]? values)
    {
        if (values == null)
        {
            return 0;
        }

        if (lua_checkstack(Lua, values.Length + 1) == 0)
        {
            throw new LuaScriptException("too many results");
        }

        foreach (object? v in values)
        {
            State.PushObject(Lua, v);
        }

        return values.Length;
    }
}
