/*
 * Calls Lua functions held as registry references, and reads, writes, measures and copies Lua
 * tables held the same way, with raw access that runs no metamethods. Each method first asks the
 * reference for its number or has the table pushed; when that fails it returns null, default, zero
 * or an empty result, or does nothing. Once a table is pushed, the method itself, or RawGetAndPop
 * or RawSetAndPop on its behalf, has to take it off the stack again.
 */
using Tovrin.Lua.Native;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

// Calls through function references and raw table access.
public sealed partial class LuaState
{
    internal object?[]? CallRef(LuaFunction function, object?[]? args)
    {
        if (!function.TryGetReference(this, out int reference))
        {
            return null;
        }

        // Up to LuaShim.MaxArgs arguments go through CallList; a longer list is pushed value by
        // value and run by CallAndCollect.
        if (args == null || args.Length <= LuaShim.MaxArgs)
        {
            // An empty array stands in for a null list here, so this branch keeps null for a
            // reference that cannot be used.
            return CallList<object?>(reference, null, args) ?? [];
        }

        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            lua_checkstack(lua, 2);
            PushRef(lua, reference);
            return CallAndCollect(lua, top, PushArgs(lua, args));
        }
        finally
        {
            lua_settop(lua, top);
            AfterCall();
        }
    }

    internal TResult? CallRef<T1, T2, TResult>(LuaFunction function, T1 a, T2 b, bool wantResult = true, int nargs = 2)
    {
        if (!function.TryGetReference(this, out int reference))
        {
            return default;
        }

        return CallTyped<T1, T2, NoArg, NoArg, TResult>(reference, null, nargs, a, b, default, default, wantResult, out TResult? result)
            ? result
            : default;
    }

    internal object? TableGet(LuaTable table, string key)
    {
        if (!table.Push(out nint lua))
        {
            return null;
        }

        lua_pushstring(lua, key);
        return RawGetAndPop(lua);
    }

    internal object? TableGet(LuaTable table, int index)
    {
        if (!table.Push(out nint lua))
        {
            return null;
        }

        lua_pushnumber(lua, index);
        return RawGetAndPop(lua);
    }

    /// <summary>
    /// Expects the table with the key above it. The raw get replaces the key with the value, so two
    /// slots are popped, after ToObject has read the value; a missing key gives null.
    /// </summary>
    private object? RawGetAndPop(nint lua)
    {
        lua_rawget(lua, -2);
        object? value = ToObject(lua, -1);
        lua_pop(lua, 2);
        return value;
    }

    internal void TableSet(LuaTable table, string key, object? value)
    {
        if (table.Push(out nint lua))
        {
            lua_pushstring(lua, key);
            RawSetAndPop(lua, value);
        }
    }

    internal void TableSet(LuaTable table, int index, object? value)
    {
        if (table.Push(out nint lua))
        {
            lua_pushnumber(lua, index);
            RawSetAndPop(lua, value);
        }
    }

    private void RawSetAndPop(nint lua, object? value)
    {
        // The height below table and key, taken before the value is pushed, so the finally block
        // clears all of them even when PushObject throws. A null value is stored as nil, which
        // removes the key.
        int top = lua_gettop(lua) - 2;
        try
        {
            PushObject(lua, value);
            lua_rawset(lua, -3);
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    internal int TableLength(LuaTable table)
    {
        if (!table.Push(out nint lua))
        {
            return 0;
        }

        int n = (int)Math.Min(lua_objlen(lua, -1), int.MaxValue);
        lua_pop(lua, 1);
        return n;
    }

    internal object? TableToHost(LuaTable table)
    {
        if (!table.Push(out nint lua))
        {
            return null;
        }

        int top = lua_gettop(lua) - 1;
        try
        {
            return ToHostTable(lua, -1, 0);
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    internal Dictionary<object, object?> TablePairs(LuaTable table)
    {
        var pairs = new Dictionary<object, object?>();
        if (!table.Push(out nint lua))
        {
            return pairs;
        }

        int top = lua_gettop(lua) - 1;
        try
        {
            lua_pushnil(lua);
            // lua_next takes the key on top to find the next pair, so each round pops the value
            // and leaves the key. The table is addressed by its fixed slot because pushes shift
            // negative indices.
            while (lua_next(lua, top + 1) != 0)
            {
                if (KeyOf(lua, -2) is { } key)
                {
                    // A nested table arrives as a LuaTable reference here, whereas TableToHost
                    // copies it.
                    pairs[key] = ToObject(lua, -1);
                }

                lua_pop(lua, 1);
            }

            return pairs;
        }
        finally
        {
            lua_settop(lua, top);
        }
    }
}
