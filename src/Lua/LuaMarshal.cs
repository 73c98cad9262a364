using System.Runtime.CompilerServices;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

/// <summary>
/// Typed conversions for wrapper thunks. The primitive branches are folded by the JIT per value type, so a
/// call with numeric arguments neither boxes nor reflects; other types use the state's general conversion.
/// </summary>
internal static class LuaMarshal<T>
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Matches(LuaState s, nint lua, int i)
    {
        if (typeof(T) == typeof(int) || typeof(T) == typeof(double) || typeof(T) == typeof(float)
            || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(short)
            || typeof(T) == typeof(byte) || typeof(T) == typeof(ulong))
        {
            return lua_type(lua, i) == LUA_TNUMBER || s.IsNumber(lua, i);
        }

        if (typeof(T) == typeof(bool))
        {
            return lua_type(lua, i) == LUA_TBOOLEAN;
        }

        if (typeof(T) == typeof(string))
        {
            return lua_type(lua, i) is LUA_TSTRING or LUA_TNUMBER or LUA_TNIL or LUA_TNONE;
        }

        // Kinds checked by type alone, so that resolving overloads makes no references.
        if (typeof(T) == typeof(object))
        {
            return true;
        }

        if (typeof(T) == typeof(LuaFunction))
        {
            return lua_type(lua, i) is LUA_TFUNCTION or LUA_TNIL or LUA_TNONE;
        }

        if (typeof(T) == typeof(LuaTable))
        {
            return lua_type(lua, i) is LUA_TTABLE or LUA_TNIL or LUA_TNONE;
        }

        return s.TryConvert(lua, i, typeof(T), out _);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get(LuaState s, nint lua, int i)
    {
        if (typeof(T) == typeof(int))
        {
            return (T)(object)(int)Number(s, lua, i);
        }

        if (typeof(T) == typeof(double))
        {
            return (T)(object)Number(s, lua, i);
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)(float)Number(s, lua, i);
        }

        if (typeof(T) == typeof(long))
        {
            CheckNumber(s, lua, i);
            return (T)(object)s.ToInt64(lua, i);
        }

        if (typeof(T) == typeof(bool))
        {
            if (lua_type(lua, i) != LUA_TBOOLEAN)
            {
                throw Mismatch(s, lua, i);
            }

            return (T)(object)(lua_toboolean(lua, i) != 0);
        }

        if (!s.TryConvert(lua, i, typeof(T), out object? value))
        {
            throw Mismatch(s, lua, i);
        }

        return value is null ? default! : (T)value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push(LuaState s, nint lua, T value)
    {
        if (typeof(T) == typeof(int))
        {
            lua_pushnumber(lua, (int)(object)value!);
        }
        else if (typeof(T) == typeof(double))
        {
            lua_pushnumber(lua, (double)(object)value!);
        }
        else if (typeof(T) == typeof(float))
        {
            lua_pushnumber(lua, (float)(object)value!);
        }
        else if (typeof(T) == typeof(bool))
        {
            lua_pushboolean(lua, (bool)(object)value! ? 1 : 0);
        }
        else if (typeof(T) == typeof(long))
        {
            s.PushInt64(lua, (long)(object)value!);
        }
        else
        {
            s.PushObject(lua, value);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static double Number(LuaState s, nint lua, int i)
    {
        if (lua_type(lua, i) == LUA_TNUMBER)
        {
            return lua_tonumber(lua, i);
        }

        CheckNumber(s, lua, i);
        return s.ToDouble(lua, i);
    }

    private static void CheckNumber(LuaState s, nint lua, int i)
    {
        if (!s.IsNumber(lua, i))
        {
            throw Mismatch(s, lua, i);
        }
    }

    private static LuaArgumentException Mismatch(LuaState s, nint lua, int i) =>
        new(i, s.ExpectedName(typeof(T)), s.TypeNameAt(lua, i));
}
