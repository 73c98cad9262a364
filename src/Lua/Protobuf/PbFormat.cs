/*
 * Converts between Lua values and protobuf wire bytes, driven one character at a time by a format
 * string. Pack takes values from consecutive Lua arguments and appends them to a WireWriter;
 * Unpack reads at the cursor of a PbSlice and pushes results onto the Lua stack. In both, arg
 * moves on only for characters that consume an argument. TypeOf links a character to a field type,
 * which gives the typed paths their wire type or error text. Neither direction rolls back on a
 * throw: bytes already appended stay in the writer, and the slice keeps the position reached by
 * the earlier characters.
 */
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// The format strings of <c>buffer:pack</c> and <c>slice:unpack</c>: one character per value. v d q s c are the
/// raw wire kinds (varint, fixed32, fixed64, length-delimited, a counted run of bytes); b f F i j u x y I J U X Y
/// are typed (bool, float, double, int32, sint32, uint32, fixed32, sfixed32, int64, sint64, uint64, fixed64,
/// sfixed64); t and S are strings and messages as length-delimited values. Packing also takes "(" … ")" for a
/// nested length-delimited value and "#" to insert a length; unpacking takes "@" (position), "*" and "+" (move).
/// </summary>
internal static unsafe class PbFormat
{
    /// <summary>The field type a format character reads as (None for the raw kinds and the cursor commands).</summary>
    public static ProtoFieldType TypeOf(char c) => c switch
    {
        'F' => ProtoFieldType.Double,
        'f' => ProtoFieldType.Float,
        'I' => ProtoFieldType.Int64,
        'U' => ProtoFieldType.UInt64,
        'i' => ProtoFieldType.Int32,
        'X' => ProtoFieldType.Fixed64,
        'x' => ProtoFieldType.Fixed32,
        'b' => ProtoFieldType.Bool,
        't' => ProtoFieldType.String,
        'g' => ProtoFieldType.Group,
        'S' => ProtoFieldType.Message,
        's' => ProtoFieldType.Bytes,
        'u' => ProtoFieldType.UInt32,
        'v' => ProtoFieldType.Enum,
        'y' => ProtoFieldType.SFixed32,
        'Y' => ProtoFieldType.SFixed64,
        'j' => ProtoFieldType.SInt32,
        'J' => ProtoFieldType.SInt64,
        _ => ProtoFieldType.None,
    };

    /// <summary>The format character of a field type ('\0' for none).</summary>
    public static char FormatOf(ProtoFieldType t)
    {
        // Inverts TypeOf by trying each character that has a type, so a new typed character must
        // be added in both places. d, q and c are left out because TypeOf gives None for them;
        // asking for None therefore matches nothing and ends at '\0'.
        foreach (char c in "FfIUiXxbtgSsuvyYjJ")
        {
            if (TypeOf(c) == t)
            {
                return c;
            }
        }

        return '\0';
    }

    /// <summary>Appends the values from argument <paramref name="arg"/> on as the format says.</summary>
    public static void Pack(PbModule module, nint lua, WireWriter w, string format, int arg)
    {
        // Holds what BeginLengthDelimited returned for each "(" still open. Last in, first out, so
        // a ")" closes the innermost one.
        var open = new Stack<int>();
        foreach (char c in format)
        {
            switch (c)
            {
                case '(':
                    open.Push(w.BeginLengthDelimited());
                    continue;
                case ')':
                    if (open.Count == 0)
                    {
                        throw new LuaScriptException("unexpected ')' in format");
                    }

                    w.EndLengthDelimited(open.Pop());
                    continue;
                case '#':
                    {
                        // A varint of the byte count from the given (1-based) offset to the end, inserted there.
                        long at = (long)module.CheckInteger(lua, arg++);
                        // Length + 1 is the largest offset accepted: it points just past the last
                        // byte and inserts a count of 0.
                        if (at > w.Length + 1)
                        {
                            throw new LuaScriptException("encode bytes failed");
                        }

                        // Negative offsets count from the end, and anything before the start
                        // becomes 1. With 10 bytes written, -1 gives 10, while 0 and -20 both give
                        // 1.
                        at = at < 0 ? Math.Max(w.Length + at + 1, 1) : Math.Max(at, 1);
                        // The count is taken before the insertion, so it excludes the varint
                        // itself. With 10 bytes and offset 4, the value 7 goes in at index 3,
                        // ahead of the last 7 bytes.
                        w.InsertVarint((int)at - 1, (ulong)(w.Length - at + 1));
                        continue;
                    }

                case 'v':
                    w.WriteVarint(RawInteger(module, lua, arg++));
                    continue;
                case 'I':
                case 'U':
                    w.WriteVarint(TypedInteger(module, lua, arg++, c));
                    continue;
                case 'd':
                    // The cast keeps the low 32 bits, so -1 and 4294967295 produce the same four
                    // bytes.
                    w.WriteFixed32((uint)RawInteger(module, lua, arg++));
                    continue;
                case 'x':
                case 'y':
                    w.WriteFixed32((uint)TypedInteger(module, lua, arg++, c));
                    continue;
                case 'q':
                    w.WriteFixed64(RawInteger(module, lua, arg++));
                    continue;
                case 'X':
                case 'Y':
                    w.WriteFixed64(TypedInteger(module, lua, arg++, c));
                    continue;
                case 's':
                case 't':
                case 'S':
                    // S expects a message that is already encoded, as bytes; a table is not
                    // encoded here.
                    w.WriteBytes(module.CheckData(lua, arg++));
                    continue;
                case 'c':
                    // No length is written, so the reader has to pass the count to c when
                    // unpacking.
                    w.WriteRaw(module.CheckData(lua, arg++));
                    continue;
                case 'b':
                    // Lua truthiness decides, without a type check: nil, false and a missing
                    // argument write 0, while the number 0 writes 1.
                    w.WriteVarint(lua_toboolean(lua, arg++) != 0 ? 1UL : 0UL);
                    continue;
                case 'f':
                    w.WriteFixed32(WireFormat.FloatBits((float)module.CheckNumber(lua, arg++)));
                    continue;
                case 'F':
                    w.WriteFixed64(WireFormat.DoubleBits(module.CheckNumber(lua, arg++)));
                    continue;
                case 'i':
                    // Narrowed to 32 bits first, then sign-extended to 64, so -1 becomes a
                    // ten-byte varint as protobuf requires for int32.
                    w.WriteVarint(WireFormat.ExtendInt32((int)TypedInteger(module, lua, arg++, c)));
                    continue;
                case 'j':
                    // ZigZag keeps small negative numbers short: -1 is written as 1, and 1 as 2.
                    w.WriteVarint(WireFormat.EncodeZigZag32((int)TypedInteger(module, lua, arg++, c)));
                    continue;
                case 'u':
                    w.WriteVarint((uint)TypedInteger(module, lua, arg++, c));
                    continue;
                case 'J':
                    w.WriteVarint(WireFormat.EncodeZigZag64((long)TypedInteger(module, lua, arg++, c)));
                    continue;
                default:
                    throw new LuaScriptException($"invalid formater: '{c}'");
            }
        }

        // Checked only once the format has run out, since a ")" may still come at any later
        // character.
        if (open.Count > 0)
        {
            throw new LuaScriptException("unmatch '(' in format");
        }
    }

    // A wire integer ('v', 'd', 'q'): any integer argument; a number beyond 64 bits has no such reading.
    private static ulong RawInteger(PbModule module, nint lua, int arg)
    {
        // Only the range of real Lua numbers is tested here; strings and cdata go straight on to
        // CheckInteger.
        if (lua_type(lua, arg) == LUA_TNUMBER && !IsInteger64(lua_tonumber(lua, arg)))
        {
            throw new LuaScriptException("number has no integer representation");
        }

        return module.CheckInteger(lua, arg);
    }

    // A typed integer: a number, a numeric string or a "#" string; anything else names the format's type.
    private static ulong TypedInteger(PbModule module, nint lua, int arg, char format)
    {
        int kind = lua_type(lua, arg);
        // Strings are screened first so that text which is no number gets the message naming the
        // expected type, as nil, booleans and tables do.
        if (kind == LUA_TNUMBER || (kind == LUA_TSTRING && (lua_isnumber(lua, arg) != 0 || PbModule.IsHashText(lua, arg))) || kind == LUA_TCDATA)
        {
            return RawInteger(module, lua, arg);
        }

        throw new LuaScriptException($"number/'#number' expected for type '{WireFormat.TypeName(TypeOf(format))}', got {PbModule.TypeName(lua, arg)}");
    }

    /// <summary>
    /// Both bounds are exclusive, so 2^64 itself is refused and 2^64 - 2048, the next lower double,
    /// passes. NaN fails both comparisons and is refused too. Fractions are not looked at.
    /// </summary>
    private static bool IsInteger64(double d) => d is > -18446744073709551616.0 and < 18446744073709551616.0;

    /// <summary>Reads values from the view as the format says, pushing each; returns how many were pushed.</summary>
    public static int Unpack(PbModule module, nint lua, PbSlice slice, string format, int arg)
    {
        PbInt64Mode mode = module.State(lua).Options.Int64Mode;
        int pushed = 0;
        foreach (char c in format)
        {
            // A character pushes at most one value, and asking on each round lets a long format
            // grow the stack as it goes.
            if (lua_checkstack(lua, 2) == 0)
            {
                throw new LuaScriptException("too many results to unpack");
            }

            // The slice owns the cursor and this reader is a working copy, written back only after
            // a successful read. A failed read thus leaves the slice at the start of the bad
            // value.
            var r = new WireReader(slice.View);
            r.Position = slice.Position;
            int at = r.Position + 1;

            // At the end of the view a value reads as nil, so that a loop can read until there is nothing left;
            // a value cut short inside the view is an error.
            if (r.End && "vdqstScbfFijuxyIJUXY".Contains(c))
            {
                // The count argument is consumed even when the result is nil, which keeps later
                // arguments aligned. Zero bytes can still be read at the end, so a count of 0
                // gives an empty string.
                if (c == 'c' && module.CheckInteger(lua, arg++) == 0)
                {
                    lua_pushbytes(lua, []);
                }
                else
                {
                    lua_pushnil(lua);
                }

                pushed++;
                continue;
            }

            switch (c)
            {
                case '@':
                    lua_pushnumber(lua, at);
                    pushed++;
                    continue;
                case '*':
                case '+':
                    {
                        long to = (long)module.CheckInteger(lua, arg++);
                        // "*" is an absolute 1-based position, negative from the end; "+" is
                        // relative to the cursor. In a 10-byte view, "*" with -1 lands on index 9,
                        // the last byte, and "+" with 3 at index 4 lands on 7.
                        long position = c == '*' ? (to < 0 ? slice.View.Length + to + 1 : to) : at + to;
                        slice.Position = (int)Math.Clamp(position - 1, 0, slice.View.Length);
                        // Skips the write-back after the switch, which would restore the reader's
                        // old position over the move just made.
                        continue;
                    }

                case 'v':
                case 'd':
                case 'q':
                    {
                        ulong bits = 0;
                        bool ok = c switch
                        {
                            'v' => r.TryReadVarint(out bits),
                            'd' => ReadFixed32(ref r, out bits),
                            _ => r.TryReadFixed64(out bits),
                        };
                        if (!ok)
                        {
                            throw new LuaScriptException($"invalid {(c == 'v' ? "varint" : c == 'd' ? "fixed32" : "fixed64")} value at offset {at}");
                        }

                        // Pushed as unsigned, whatever the sender meant: four ff bytes read as
                        // 4294967295 with d but as -1 with y.
                        PbModule.PushInteger(lua, bits, unsigned: true, mode);
                        break;
                    }

                case 's':
                case 't':
                case 'S':
                case 'c':
                    {
                        ReadOnlySpan<byte> value;
                        // Clamping before the cast stops large counts from wrapping: 5000000000
                        // becomes int.MaxValue, not 705032704. Negative counts are passed on as
                        // -1.
                        bool ok = c == 'c'
                            ? r.TryReadBytes((int)Math.Clamp((long)module.CheckInteger(lua, arg++), -1, int.MaxValue), out value)
                            : r.TryReadLengthDelimited(out value, out _);
                        if (!ok)
                        {
                            throw new LuaScriptException($"invalid {(c == 'c' ? "sub string" : "bytes value")} at offset {at}");
                        }

                        lua_pushbytes(lua, value);
                        break;
                    }

                default:
                    {
                        ProtoFieldType type = TypeOf(c);
                        // Also stops the pack-only "(", ")" and "#", which have no type. What
                        // passes is numeric or bool, and PushTyped relies on that.
                        if (type is ProtoFieldType.None or ProtoFieldType.Group or ProtoFieldType.Enum)
                        {
                            throw new LuaScriptException($"invalid formater: '{c}'");
                        }

                        PushTyped(lua, ref r, type, mode, at);
                        break;
                    }
            }

            slice.Position = r.Position;
            pushed++;
        }

        // The caller hands this to Lua as its result count, so it must match the number of values
        // pushed.
        return pushed;
    }

    /// <summary>
    /// Widens to ulong so that fixed32 fits the same switch as the other reads; the reader goes by
    /// ref so that its advance reaches the caller.
    /// </summary>
    private static bool ReadFixed32(ref WireReader r, out ulong bits)
    {
        bool ok = r.TryReadFixed32(out uint v);
        bits = v;
        return ok;
    }

    /// <summary>
    /// Reads by wire type, then interprets the bits by field type. Types of 32 bits or fewer are
    /// pushed as plain numbers, which a double holds exactly; 64-bit integers go through
    /// PushInteger, where mode applies.
    /// </summary>
    private static void PushTyped(nint lua, ref WireReader r, ProtoFieldType type, PbInt64Mode mode, int at)
    {
        WireType wire = WireFormat.WireTypeOf(type);
        ulong bits;
        bool ok = wire switch
        {
            WireType.Varint => r.TryReadVarint(out bits),
            WireType.Fixed32 => ReadFixed32(ref r, out bits),
            _ => r.TryReadFixed64(out bits),
        };
        if (!ok)
        {
            throw new LuaScriptException($"invalid {(wire == WireType.Varint ? "varint" : wire == WireType.Fixed32 ? "fixed32" : "fixed64")} value at offset {at}");
        }

        switch (type)
        {
            case ProtoFieldType.Bool:
                lua_pushboolean(lua, bits != 0 ? 1 : 0);
                break;
            case ProtoFieldType.Float:
                lua_pushnumber(lua, WireFormat.FloatFromBits((uint)bits));
                break;
            case ProtoFieldType.Double:
                lua_pushnumber(lua, WireFormat.DoubleFromBits(bits));
                break;
            case ProtoFieldType.Int32:
            case ProtoFieldType.SFixed32:
                // Taking the low 32 bits restores the sign in both encodings: the ten-byte varint
                // of -1 and the fixed ff ff ff ff each give -1.
                lua_pushnumber(lua, (int)bits);
                break;
            case ProtoFieldType.UInt32:
            case ProtoFieldType.Fixed32:
                lua_pushnumber(lua, (uint)bits);
                break;
            case ProtoFieldType.SInt32:
                lua_pushnumber(lua, WireFormat.DecodeZigZag32((uint)bits));
                break;
            case ProtoFieldType.SInt64:
                PbModule.PushInteger(lua, (ulong)WireFormat.DecodeZigZag64(bits), unsigned: false, mode);
                break;
            case ProtoFieldType.Int64:
            case ProtoFieldType.SFixed64:
                PbModule.PushInteger(lua, bits, unsigned: false, mode);
                break;
            default:
                // UInt64 and Fixed64 end up here.
                PbModule.PushInteger(lua, bits, unsigned: true, mode);
                break;
        }
    }
}
