using System.Runtime.CompilerServices;
using Tovrin.Lua.Native;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

/// <summary>
/// Typed conversions for wrapper thunks and typed calls. The primitive branches are folded by the JIT per value
/// type, so a call with numeric arguments neither boxes nor reflects; other types use the state's general
/// conversion.
/// </summary>
internal static unsafe class LuaMarshal<T>
{
    /// <summary><see cref="Matches(LuaState, nint, int)"/> of a host call's argument, numbers read from its frame.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool Matches(LuaCall c, int i)
    {
        // Code for reference types is shared between them, where no test of T folds away: text is tried first.
        if (!typeof(T).IsValueType)
        {
            return typeof(T) == typeof(string)
                ? !c.IsNotNumeric(i) || c.Type(i) is LUA_TSTRING or LUA_TNIL or LUA_TNONE
                : Matches(c.State, c.Lua, i);
        }

        if (IsNumeric)
        {
            return c.TryNumber(i, out _) || c.State.IsNumber(c.Lua, i);
        }

        if (typeof(T) == typeof(bool))
        {
            return c.TryBoolean(i, out _);
        }

        return Matches(c.State, c.Lua, i);
    }

    /// <summary><see cref="Get(LuaState, nint, int)"/> of a host call's argument, numbers read from its frame.</summary>
    /// <remarks>
    /// Only a number or boolean found in the frame is read inline: wrapper thunks inline this per argument, and
    /// the rest (conversions, error texts, arguments past the frame) would only weigh down every call.
    /// </remarks>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T Get(LuaCall c, int i)
    {
        // As in Matches: text first, handed back without the cast a shared T would check at run time.
        if (!typeof(T).IsValueType)
        {
            if (typeof(T) == typeof(string))
            {
                string? text = c.GetText(i);
                return Unsafe.As<string?, T>(ref text);
            }

            return GetOther(c, i);
        }

        if (IsNumeric && typeof(T) != typeof(long) && typeof(T) != typeof(ulong) && c.TryFrameNumber(i, out double n))
        {
            return FromNumber(n);
        }

        if (typeof(T) == typeof(bool) && c.TryFrameBoolean(i, out bool b))
        {
            return (T)(object)b;
        }

        return GetOther(c, i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static T GetOther(LuaCall c, int i)
    {
        if (IsNumeric && typeof(T) != typeof(long) && typeof(T) != typeof(ulong) && c.TryNumber(i, out double n))
        {
            return FromNumber(n);
        }

        if (typeof(T) == typeof(bool))
        {
            if (!c.TryBoolean(i, out bool b))
            {
                throw Mismatch(c.State, c.Lua, i);
            }

            return (T)(object)b;
        }

        return Get(c.State, c.Lua, i);
    }

    /// <summary>A value that crosses as a plain Lua number or boolean: its Lua type and value (booleans as 0 or 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TrySimple(T value, out int type, out double number)
    {
        type = LUA_TNUMBER;
        if (typeof(T) == typeof(double))
        {
            number = (double)(object)value!;
            return true;
        }

        if (typeof(T) == typeof(int))
        {
            number = (int)(object)value!;
            return true;
        }

        if (typeof(T) == typeof(float))
        {
            number = (float)(object)value!;
            return true;
        }

        if (typeof(T) == typeof(bool))
        {
            type = LUA_TBOOLEAN;
            number = (bool)(object)value! ? 1 : 0;
            return true;
        }

        if (typeof(T) == typeof(uint))
        {
            number = (uint)(object)value!;
            return true;
        }

        if (typeof(T) == typeof(short))
        {
            number = (short)(object)value!;
            return true;
        }

        if (typeof(T) == typeof(byte))
        {
            number = (byte)(object)value!;
            return true;
        }

        if (typeof(T) == typeof(long))
        {
            long l = (long)(object)value!;
            number = l;
            return l >= -LuaState.MaxExactInteger && l <= LuaState.MaxExactInteger;
        }

        number = 0;
        return false;
    }

    /// <summary>
    /// Describes an argument for the shim's call: numbers, booleans, nil, text that fits the scratch space,
    /// pinned bytes and references go as values; anything else is pushed here and copied from the stack
    /// (<paramref name="stacked"/> is the last stack index used, -1 before the first).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Describe(LuaState s, nint lua, T value, LuaValue* slot, byte* pinned, ref Span<byte> scratch, ref int stacked)
    {
        if (TrySimple(value, out int type, out double number))
        {
            SetSimple(slot, type, number);
            return;
        }

        if (typeof(T) == typeof(string))
        {
            if (value is null)
            {
                slot->Type = LuaValue.Nil;
                return;
            }

            if (TryText((string)(object)value, slot, ref scratch))
            {
                return;
            }
        }
        else if (typeof(T) == typeof(byte[]))
        {
            slot->Type = value is null ? LuaValue.Nil : LuaValue.String;
            slot->Length = value is null ? 0 : ((byte[])(object)value).Length;
            slot->Bytes = pinned;
            return;
        }
        else if (typeof(T) == typeof(object))
        {
            if (DescribeObject(s, value, slot, ref scratch))
            {
                return;
            }
        }
        else if (!typeof(T).IsValueType)
        {
            if (value is null)
            {
                slot->Type = LuaValue.Nil;
                return;
            }

            if (value is LuaRef r)
            {
                SetRef(s, slot, r);
                return;
            }
        }

        if (stacked < 0)
        {
            stacked = lua_gettop(lua);
        }

        lua_checkstack(lua, 2);
        Push(s, lua, value);
        slot->Type = LuaValue.Stacked;
        slot->Length = ++stacked;
    }

    // A value whose type is known only at run time (a boxed argument).
    private static bool DescribeObject(LuaState s, object? value, LuaValue* slot, ref Span<byte> scratch)
    {
        switch (value)
        {
            case null:
                slot->Type = LuaValue.Nil;
                return true;
            case double d:
                SetSimple(slot, LUA_TNUMBER, d);
                return true;
            case int i:
                SetSimple(slot, LUA_TNUMBER, i);
                return true;
            case float f:
                SetSimple(slot, LUA_TNUMBER, f);
                return true;
            case bool b:
                SetSimple(slot, LUA_TBOOLEAN, b ? 1 : 0);
                return true;
            case string text:
                return TryText(text, slot, ref scratch);
            case LuaRef r:
                SetRef(s, slot, r);
                return true;
            default:
                return false;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetSimple(LuaValue* slot, int type, double number)
    {
        slot->Type = type;
        if (type == LUA_TBOOLEAN)
        {
            slot->Length = number != 0 ? 1 : 0;
        }
        else
        {
            slot->NumberValue = number;
        }
    }

    // A reference of another state, or a released one, is nil, as when it is pushed.
    private static void SetRef(LuaState s, LuaValue* slot, LuaRef r)
    {
        if (r.TryGetReference(s, out int reference))
        {
            slot->Type = LuaValue.Ref;
            slot->Length = reference;
        }
        else
        {
            slot->Type = LuaValue.Nil;
        }
    }

    // UTF-8 into the scratch space, which the call keeps for its duration; false when it does not fit.
    private static bool TryText(string text, LuaValue* slot, ref Span<byte> scratch)
    {
        // Compared with !=: an enum's Equals(object) boxes both sides on every call.
        if (text.Length > scratch.Length || System.Text.Unicode.Utf8.FromUtf16(text, scratch, out _, out int written) != System.Buffers.OperationStatus.Done)
        {
            return false;
        }

        slot->Type = LuaValue.String;
        slot->Length = written;
        slot->Bytes = (byte*)Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetReference(scratch));
        scratch = scratch[written..];
        return true;
    }

    /// <summary>A result the shim described (nil, a boolean or a number) as T, by the rules of <see cref="Get(LuaState, nint, int)"/>.</summary>
    public static T? FromSimple(LuaState s, in LuaValue v)
    {
        if (v.Type is LuaValue.Nil or LuaValue.None)
        {
            return default;
        }

        if (typeof(T) == typeof(object))
        {
            return (T)LuaBoxes.Of(v)!;
        }

        if (typeof(T) == typeof(bool))
        {
            return v.Type == LuaValue.Boolean ? (T)(object)(v.Length != 0) : throw new LuaArgumentException(-1, "boolean", "number");
        }

        if (IsNumeric && v.Type == LuaValue.Number)
        {
            if (typeof(T) == typeof(long))
            {
                return (T)(object)(long)v.NumberValue;
            }

            if (typeof(T) == typeof(ulong))
            {
                return (T)(object)(ulong)v.NumberValue;
            }

            return FromNumber(v.NumberValue);
        }

        throw new LuaArgumentException(-1, s.ExpectedName(typeof(T)), v.Type == LuaValue.Boolean ? "boolean" : "number");
    }

    /// <summary>Whether <see cref="FromSimple"/> converts a described value of this kind without an error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool FitsSimple(int type) => type switch
    {
        LuaValue.Nil or LuaValue.None => true,
        LuaValue.Number => IsNumeric || typeof(T) == typeof(object),
        LuaValue.Boolean => typeof(T) == typeof(bool) || typeof(T) == typeof(object),
        _ => false,
    };

    /// <summary>Whether every T value crosses as a plain number or boolean (nothing to pin, encode or push).</summary>
    public static bool IsPlain =>
        typeof(T) == typeof(double) || typeof(T) == typeof(int) || typeof(T) == typeof(float) || typeof(T) == typeof(bool)
        || typeof(T) == typeof(uint) || typeof(T) == typeof(short) || typeof(T) == typeof(byte) || typeof(T) == typeof(LuaState.NoArg);

    /// <summary>Whether numeric text converts to T as the number it reads as (every numeric T).</summary>
    public static bool TakesNumericText => IsNumeric;

    /// <summary>Whether a simple result (nil, boolean, number) can be converted without looking at the stack.</summary>
    public static bool TakesSimpleResults => IsNumeric || typeof(T) == typeof(bool) || typeof(T) == typeof(object);

    private static bool IsNumeric =>
        typeof(T) == typeof(int) || typeof(T) == typeof(double) || typeof(T) == typeof(float)
        || typeof(T) == typeof(long) || typeof(T) == typeof(uint) || typeof(T) == typeof(short)
        || typeof(T) == typeof(byte) || typeof(T) == typeof(ulong);

    // A Lua number as T, by the same truncations as the general conversion.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T FromNumber(double n)
    {
        if (typeof(T) == typeof(double))
        {
            return (T)(object)n;
        }

        if (typeof(T) == typeof(int))
        {
            return (T)(object)(int)n;
        }

        if (typeof(T) == typeof(float))
        {
            return (T)(object)(float)n;
        }

        if (typeof(T) == typeof(uint))
        {
            return (T)(object)(uint)n;
        }

        if (typeof(T) == typeof(short))
        {
            return (T)(object)(short)n;
        }

        return (T)(object)(byte)n;
    }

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
