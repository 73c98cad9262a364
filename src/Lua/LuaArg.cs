using System.Runtime.CompilerServices;
using Tovrin.Lua.Native;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

/// <summary>
/// One argument of a list call into a script, carried by value: nil, a boolean, a number, a 64-bit integer or text.
/// A list written in place of plain values (<c>[2, 3]</c>) binds to a span of these rather than to a boxed list, so
/// it crosses without an array or a box; each value reaches the script as the same value boxed would.
/// </summary>
public readonly struct LuaArg
{
    private readonly string? m_text;

    // A number's or a boolean's double, or a 64-bit integer's bits: one field keeps the value small to copy.
    private readonly ulong m_bits;
    private readonly Kind m_kind;

    private LuaArg(Kind kind, double number) : this(kind, BitConverter.DoubleToUInt64Bits(number), null)
    {
    }

    private LuaArg(Kind kind, ulong bits, string? text)
    {
        m_kind = kind;
        m_bits = bits;
        m_text = text;
    }

    /// <summary>A number: pushed as it stands (what the plain road checks first).</summary>
    internal bool IsNumber => m_kind == Kind.Number;

    /// <summary>A number's or a boolean's value (a boolean as 0 or 1).</summary>
    internal double Number => BitConverter.UInt64BitsToDouble(m_bits);

    private enum Kind : byte
    {
        Nil,
        Boolean,
        Number,
        Int64,
        UInt64,
        Text,
    }

    public static implicit operator LuaArg(bool value) => new(Kind.Boolean, value ? 1 : 0);

    public static implicit operator LuaArg(sbyte value) => new(Kind.Number, value);

    public static implicit operator LuaArg(byte value) => new(Kind.Number, value);

    public static implicit operator LuaArg(short value) => new(Kind.Number, value);

    public static implicit operator LuaArg(ushort value) => new(Kind.Number, value);

    public static implicit operator LuaArg(int value) => new(Kind.Number, value);

    public static implicit operator LuaArg(uint value) => new(Kind.Number, value);

    public static implicit operator LuaArg(float value) => new(Kind.Number, value);

    public static implicit operator LuaArg(double value) => new(Kind.Number, value);

    // 64-bit integers keep every bit, as a boxed one does (a number while exact, else 64-bit cdata).
    public static implicit operator LuaArg(long value) => new(Kind.Int64, (ulong)value, null);

    public static implicit operator LuaArg(ulong value) => new(Kind.UInt64, value, null);

    /// <summary>Text; null is nil.</summary>
    public static implicit operator LuaArg(string? value) => value is null ? default : new(Kind.Text, 0, value);

    /// <summary>The value as the host's boxed form of it (for a list call that needs host values).</summary>
    public object? ToObject() => m_kind switch
    {
        Kind.Boolean => LuaBoxes.Boolean(Number != 0),
        Kind.Number => Number,
        Kind.Int64 => (long)m_bits,
        Kind.UInt64 => m_bits,
        Kind.Text => m_text,
        _ => null,
    };

    /// <summary>The values as a boxed list.</summary>
    public static object?[] ToObjects(ReadOnlySpan<LuaArg> values) => ToObjects<LuaArg>(values);

    // A list of either kind as host values (a boxed list is copied).
    internal static object?[] ToObjects<TArg>(ReadOnlySpan<TArg> values)
    {
        if (values.IsEmpty)
        {
            return [];
        }

        var boxed = new object?[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            boxed[i] = typeof(TArg) == typeof(LuaArg) ? Unsafe.As<TArg, LuaArg>(ref Unsafe.AsRef(in values[i])).ToObject() : values[i];
        }

        return boxed;
    }

    // Onto the stack, which has room for it.
    internal void Push(LuaState s, nint lua)
    {
        switch (m_kind)
        {
            case Kind.Boolean:
                lua_pushboolean(lua, Number != 0 ? 1 : 0);
                break;
            case Kind.Number:
                lua_pushnumber(lua, Number);
                break;
            case Kind.Int64:
                s.PushInt64(lua, (long)m_bits);
                break;
            case Kind.UInt64:
                s.PushUInt64(lua, m_bits);
                break;
            case Kind.Text:
                lua_pushstring(lua, m_text!);
                break;
            default:
                lua_pushnil(lua);
                break;
        }
    }

    // For the shim, as the typed calls describe a value of the same kind.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void Describe(LuaState s, nint lua, LuaValue* slot, ref Span<byte> scratch, ref int stacked)
    {
        switch (m_kind)
        {
            case Kind.Boolean:
            case Kind.Number:
                LuaMarshal<double>.SetSimple(slot, m_kind == Kind.Boolean ? LUA_TBOOLEAN : LUA_TNUMBER, Number);
                break;
            case Kind.Int64:
                LuaMarshal<long>.Describe(s, lua, (long)m_bits, slot, null, ref scratch, ref stacked);
                break;
            case Kind.UInt64:
                LuaMarshal<ulong>.Describe(s, lua, m_bits, slot, null, ref scratch, ref stacked);
                break;
            case Kind.Text:
                LuaMarshal<string>.Describe(s, lua, m_text!, slot, null, ref scratch, ref stacked);
                break;
            default:
                slot->Type = LuaValue.Nil;
                break;
        }
    }
}
