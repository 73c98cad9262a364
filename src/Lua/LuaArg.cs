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

    /// <summary>A number of 32 bits or fewer: pushed as it stands (what the plain road checks first).</summary>
    internal bool IsNumber => m_kind >= Kind.SByte;

    /// <summary>A number's or a boolean's value (a boolean as 0 or 1).</summary>
    internal double Number => BitConverter.UInt64BitsToDouble(m_bits);

    // A number keeps the type it came as, so that a list seen as host values (a test's observer) holds what the
    // caller wrote; every one of them crosses as a Lua number. The numbers come last.
    private enum Kind : byte
    {
        Nil,
        Boolean,
        Int64,
        UInt64,
        Text,
        SByte,
        Byte,
        Int16,
        UInt16,
        Int32,
        UInt32,
        Single,
        Double,
    }

    public static implicit operator LuaArg(bool value) => new(Kind.Boolean, value ? 1 : 0);

    public static implicit operator LuaArg(sbyte value) => new(Kind.SByte, value);

    public static implicit operator LuaArg(byte value) => new(Kind.Byte, value);

    public static implicit operator LuaArg(short value) => new(Kind.Int16, value);

    public static implicit operator LuaArg(ushort value) => new(Kind.UInt16, value);

    public static implicit operator LuaArg(int value) => new(Kind.Int32, value);

    public static implicit operator LuaArg(uint value) => new(Kind.UInt32, value);

    public static implicit operator LuaArg(float value) => new(Kind.Single, value);

    public static implicit operator LuaArg(double value) => new(Kind.Double, value);

    // 64-bit integers keep every bit, as a boxed one does (a number while exact, else 64-bit cdata).
    public static implicit operator LuaArg(long value) => new(Kind.Int64, (ulong)value, null);

    public static implicit operator LuaArg(ulong value) => new(Kind.UInt64, value, null);

    /// <summary>Text; null is nil.</summary>
    public static implicit operator LuaArg(string? value) => value is null ? default : new(Kind.Text, 0, value);

    /// <summary>The value as the host's boxed form of it (for a list call that needs host values).</summary>
    public object? ToObject() => m_kind switch
    {
        Kind.Boolean => LuaBoxes.Boolean(Number != 0),
        Kind.SByte => (sbyte)Number,
        Kind.Byte => (byte)Number,
        Kind.Int16 => (short)Number,
        Kind.UInt16 => (ushort)Number,
        Kind.Int32 => (int)Number,
        Kind.UInt32 => (uint)Number,
        Kind.Single => (float)Number,
        Kind.Double => Number,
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
        if (IsNumber)
        {
            lua_pushnumber(lua, Number);
            return;
        }

        switch (m_kind)
        {
            case Kind.Boolean:
                lua_pushboolean(lua, Number != 0 ? 1 : 0);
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
        if (IsNumber || m_kind == Kind.Boolean)
        {
            LuaMarshal<double>.SetSimple(slot, IsNumber ? LUA_TNUMBER : LUA_TBOOLEAN, Number);
            return;
        }

        switch (m_kind)
        {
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
