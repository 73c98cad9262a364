using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

// Calls through function references and raw table access.
public sealed partial class LuaState
{
    internal object?[]? CallRef(LuaFunction function, object?[]? args)
    {
        if (!function.Push(out nint L))
        {
            return null;
        }

        int top = lua_gettop(L) - 1;
        try
        {
            return CallWithArgs(L, top, args);
        }
        finally
        {
            lua_settop(L, top);
            AfterCall();
        }
    }

    internal TResult? CallRef<T1, T2, TResult>(LuaFunction function, T1 a, T2 b, bool wantResult = true, int nargs = 2)
    {
        if (!function.Push(out nint L))
        {
            return default;
        }

        int top = lua_gettop(L) - 1;
        try
        {
            if (nargs > 0)
            {
                LuaMarshal<T1>.Push(this, L, a);
            }

            if (nargs > 1)
            {
                LuaMarshal<T2>.Push(this, L, b);
            }

            CheckStatus(L, ProtectedCall(L, nargs, wantResult ? 1 : 0));
            if (!wantResult || lua_type(L, -1) <= LUA_TNIL)
            {
                return default;
            }

            try
            {
                return LuaMarshal<TResult>.Get(this, L, -1);
            }
            catch (LuaArgumentException e)
            {
                throw new LuaException("result: " + e.Message, e);
            }
        }
        finally
        {
            lua_settop(L, top);
            AfterCall();
        }
    }

    internal object? TableGet(LuaTable table, string key)
    {
        if (!table.Push(out nint L))
        {
            return null;
        }

        lua_pushstring(L, key);
        return RawGetAndPop(L);
    }

    internal object? TableGet(LuaTable table, int index)
    {
        if (!table.Push(out nint L))
        {
            return null;
        }

        lua_pushnumber(L, index);
        return RawGetAndPop(L);
    }

    private object? RawGetAndPop(nint L)
    {
        lua_rawget(L, -2);
        object? value = ToObject(L, -1);
        lua_pop(L, 2);
        return value;
    }

    internal void TableSet(LuaTable table, string key, object? value)
    {
        if (table.Push(out nint L))
        {
            lua_pushstring(L, key);
            RawSetAndPop(L, value);
        }
    }

    internal void TableSet(LuaTable table, int index, object? value)
    {
        if (table.Push(out nint L))
        {
            lua_pushnumber(L, index);
            RawSetAndPop(L, value);
        }
    }

    private void RawSetAndPop(nint L, object? value)
    {
        int top = lua_gettop(L) - 2;
        try
        {
            PushObject(L, value);
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal int TableLength(LuaTable table)
    {
        if (!table.Push(out nint L))
        {
            return 0;
        }

        int n = (int)Math.Min(lua_objlen(L, -1), int.MaxValue);
        lua_pop(L, 1);
        return n;
    }

    internal object? TableToHost(LuaTable table)
    {
        if (!table.Push(out nint L))
        {
            return null;
        }

        int top = lua_gettop(L) - 1;
        try
        {
            return ToHostTable(L, -1, 0);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    internal Dictionary<object, object?> TablePairs(LuaTable table)
    {
        var pairs = new Dictionary<object, object?>();
        if (!table.Push(out nint L))
        {
            return pairs;
        }

        int top = lua_gettop(L) - 1;
        try
        {
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                if (KeyOf(L, -2) is { } key)
                {
                    pairs[key] = ToObject(L, -1);
                }

                lua_pop(L, 1);
            }

            return pairs;
        }
        finally
        {
            lua_settop(L, top);
        }
    }
}
