using System.Runtime.CompilerServices;
using System.Text;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// Encodes Lua tables into protobuf bytes by the options of a state. Fields go out in number order (the order
/// protoc's own encoders use, so the bytes match theirs); keys that name no field are ignored; a proto3 field
/// without explicit presence is left out when it holds its zero value, unless the state encodes default values.
/// </summary>
internal sealed unsafe class PbEncoder(PbModule module)
{
    private const int FetchBatch = 40;

    private PbState m_state = null!;
    private PbOptions m_options = null!;
    private nint m_lua;
    private int m_depth;
    private int m_names;
    private bool m_packing;

    /// <summary>Encodes the table at <paramref name="t"/> (after its type's encode hook, if any) into <paramref name="w"/>.</summary>
    public void Encode(PbState state, nint lua, ProtoMessageType type, int t, WireWriter w)
    {
        Begin(state, lua);
        try
        {
            lua_pushvalue(lua, t);
            int v = Hooked(type, lua_gettop(lua));
            if (lua_type(lua, v) != LUA_TTABLE)
            {
                throw PbModule.ArgError(2, "table expected, got " + PbModule.TypeName(lua, v));
            }

            WriteMessage(type, v, w);
        }
        finally
        {
            module.Names.End();
        }

        lua_settop(lua, m_names - 1);
    }

    /// <summary>Encodes arguments <paramref name="first"/>, <paramref name="first"/> + 1, … as the fields of the type in number order (nil leaves one out).</summary>
    public void EncodeArguments(PbState state, nint lua, ProtoMessageType type, int first, WireWriter w)
    {
        int last = lua_gettop(lua);
        Begin(state, lua);
        m_packing = true;
        try
        {
            for (int i = 0; i < type.Fields.Count && first + i <= last; i++)
            {
                ProtoField f = type.Fields[i];
                if (IsEncodable(f) && lua_type(lua, first + i) > LUA_TNIL)
                {
                    WriteField(f, first + i, w);
                }
                else if (f.IsUntyped && lua_type(lua, first + i) > LUA_TNIL)
                {
                    throw new LuaScriptException("unknown type <unknown>");
                }
            }
        }
        finally
        {
            module.Names.End();
        }

        lua_settop(lua, m_names - 1);
    }

    private void Begin(PbState state, nint lua)
    {
        m_state = state;
        m_options = state.Options;
        m_lua = lua;
        m_depth = 0;
        m_packing = false;
        m_names = module.Names.Begin(lua);
    }

    private static bool IsEncodable(ProtoField f) => f.Type switch
    {
        ProtoFieldType.None => false,
        ProtoFieldType.Message or ProtoFieldType.Group => f.Message is not { IsRemoved: true },
        _ => true,
    };

    private void WriteMessage(ProtoMessageType type, int t, WireWriter w)
    {
        nint lua = m_lua;
        if (++m_depth > PbDecoder.MaxDepth || lua_checkstack(lua, FetchBatch + 16) == 0)
        {
            throw new LuaScriptException("message too many levels");
        }

        // Values are fetched a batch at a time, to set the stack back once per batch rather than once per field.
        ProtoField[] fields = type.FieldArray;
        int top = lua_gettop(lua);
        bool read = fields.Length <= FetchBatch && module.Constructors.TryPushReader(lua, type);
        if (read)
        {
            // One call returns every field's value.
            lua_pushvalue(lua, t);
            if (lua_pcall(lua, 1, fields.Length, 0) != LUA_OK)
            {
                throw new LuaScriptException(lua_tostring(lua, -1) ?? "cannot read the message table");
            }
        }

        for (int first = 0; first < fields.Length; first += FetchBatch)
        {
            int count = Math.Min(FetchBatch, fields.Length - first);
            for (int i = 0; !read && i < count; i++)
            {
                module.Names.Push(lua, m_names, fields[first + i].Key);
                lua_rawget(lua, t);
            }

            for (int i = 0; i < count; i++)
            {
                ProtoField f = fields[first + i];
                int v = top + 1 + i;
                if (f.IsSingularNumber)
                {
                    // A number that is not zero needs no other question: it is present, and written whatever the options.
                    double d = lua_tonumber(lua, v);
                    if (d != 0)
                    {
                        WriteNumber(f, d, w);
                        continue;
                    }
                }

                if (lua_type(lua, v) != LUA_TNIL && IsEncodable(f))
                {
                    WriteField(f, v, w);
                }
                else if (f.IsUntyped && lua_type(lua, v) != LUA_TNIL)
                {
                    throw new LuaScriptException("unknown type <unknown>");
                }
            }

            lua_settop(lua, top);
        }

        m_depth--;
    }

    private void WriteField(ProtoField f, int v, WireWriter w)
    {
        if (f.IsMap)
        {
            WriteMap(f, v, w);
        }
        else if (f.IsRepeated)
        {
            WriteRepeated(f, v, w);
        }
        else
        {
            WriteTagged(f, v, w, f.HasImplicitPresence && !m_options.EncodeDefaultValues);
        }
    }

    // Tag and value; a zero value is taken back out when it may be left out.
    private void WriteTagged(ProtoField f, int v, WireWriter w, bool dropZero)
    {
        int start = w.Length;
        w.WriteTag(f.Number, f.WireType);
        if (WriteValue(f, v, w) && dropZero)
        {
            w.Truncate(start);
        }
    }

    private void WriteRepeated(ProtoField f, int v, WireWriter w)
    {
        nint lua = m_lua;
        CheckTable(f, v);
        int top = lua_gettop(lua);
        if (f.Packed)
        {
            int start = w.Length;
            w.WriteTag(f.Number, WireType.LengthDelimited);
            int body = w.BeginLengthDelimited();
            int count = 0;
            for (int i = 1; ; i++, count++)
            {
                lua_rawgeti(lua, v, i);
                if (lua_type(lua, -1) == LUA_TNIL)
                {
                    break;
                }

                WriteValue(f, top + 1, w);
                lua_settop(lua, top);
            }

            // An empty proto2 array still goes out, as an empty record, so that it decodes as an empty array
            // again; a proto3 one is left out as a zero value is, unless defaults are written.
            lua_settop(lua, top);
            if (count == 0 && f.Owner.IsProto3 && !m_options.EncodeDefaultValues)
            {
                w.Truncate(start);
            }
            else
            {
                w.EndLengthDelimited(body);
            }

            return;
        }

        // The array part up to its first nil, as ipairs walks it.
        for (int i = 1; ; i++)
        {
            lua_rawgeti(lua, v, i);
            if (lua_type(lua, -1) == LUA_TNIL)
            {
                break;
            }

            WriteTagged(f, top + 1, w, dropZero: false);
            lua_settop(lua, top);
        }

        lua_settop(lua, top);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void WriteMap(ProtoField f, int v, WireWriter w)
    {
        nint lua = m_lua;
        CheckTable(f, v);
        ProtoField? keyField = f.Message!.FieldByNumber(1);
        ProtoField? valueField = f.Message.FieldByNumber(2);
        if (keyField == null || valueField == null || !IsEncodable(keyField) || !IsEncodable(valueField))
        {
            return;
        }

        bool dropZero = !m_options.EncodeDefaultValues;
        int top = lua_gettop(lua);
        lua_pushnil(lua);
        while (lua_next(lua, v) != 0)
        {
            w.WriteTag(f.Number, WireType.LengthDelimited);
            int body = w.BeginLengthDelimited();

            // A string key must be a string: a number key is another key than its text, so it is refused rather
            // than written as that text.
            if (keyField.Type is ProtoFieldType.String or ProtoFieldType.Bytes && lua_type(lua, top + 1) != LUA_TSTRING)
            {
                throw PbModule.ArgError(2, $"string expected for field '{keyField.Name}', got {PbModule.TypeName(lua, top + 1)}");
            }

            // Encode a copy of the key: converting it in place would break the traversal.
            lua_pushvalue(lua, top + 1);
            WriteTagged(keyField, top + 3, w, dropZero);
            lua_settop(lua, top + 2);
            WriteTagged(valueField, top + 2, w, dropZero);
            w.EndLengthDelimited(body);
            lua_settop(lua, top + 1);
        }

        lua_settop(lua, top);
    }

    /// <summary>Writes one value (its tag already written); true when it was its type's zero value.</summary>
    private bool WriteValue(ProtoField f, int v, WireWriter w)
    {
        nint lua = m_lua;
        switch (f.Type)
        {
            case ProtoFieldType.Message:
            case ProtoFieldType.Group:
                {
                    int top = lua_gettop(lua);
                    ProtoMessageType type = module.MessageOf(f);
                    v = Hooked(type, v);
                    CheckTable(f, v);
                    if (f.Type == ProtoFieldType.Message)
                    {
                        int body = w.BeginLengthDelimited();
                        WriteMessage(type, v, w);
                        w.EndLengthDelimited(body);
                    }
                    else
                    {
                        WriteMessage(type, v, w);
                        w.WriteTag(f.Number, WireType.EndGroup);
                    }

                    lua_settop(lua, top);
                    return false;
                }

            case ProtoFieldType.Enum:
                {
                    int top = lua_gettop(lua);
                    if (f.Enum != null)
                    {
                        v = Hooked(f.Enum, v);
                    }

                    bool zero = WriteEnum(f, v, w);
                    lua_settop(lua, top);
                    return zero;
                }

            default:
                return WriteScalar(f, v, w);
        }
    }

    private bool WriteEnum(ProtoField f, int v, WireWriter w)
    {
        nint lua = m_lua;
        long number;
        switch (lua_type(lua, v))
        {
            case LUA_TNUMBER:
                number = (long)PbModule.NumberBits(lua_tonumber(lua, v));
                break;
            case LUA_TSTRING:
                {
                    byte* p = lua_stringdata(lua, v, out nuint len);
                    var name = new ReadOnlySpan<byte>(p, (int)len);
                    if (f.Enum != null && FindValue(f.Enum, name) is { } value)
                    {
                        number = value.Number;
                        break;
                    }

                    // Not a name: a number written as text ("3", "#3") still names a value.
                    if (!IsIntegerText(name) || !module.TryGetInteger(lua, v, out ulong bits))
                    {
                        throw PbModule.ArgError(2, $"can not encode unknown enum '{PbModule.Text(name)}' at field '{f.Name}'");
                    }

                    number = (long)bits;
                    break;
                }

            case LUA_TCDATA when module.TryGetInteger(lua, v, out ulong cdata):
                number = (long)cdata;
                break;
            default:
                throw PbModule.ArgError(2, $"number/string expected at enum field '{f.Name}', got {PbModule.TypeName(lua, v)}");
        }

        // Negative values take ten bytes, as int32's do.
        w.WriteVarint((ulong)(long)(int)number);
        return (int)number == 0;
    }

    private ReadOnlySpan<byte> StringData(int v)
    {
        byte* p = lua_stringdata(m_lua, v, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    // A number given for a string field is written as its text (v is a copy the encoder pushed, so it may change).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private ReadOnlySpan<byte> NumberText(int v)
    {
        byte* p = lua_tolstring(m_lua, v, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private static ProtoEnumValue? FindValue(ProtoEnumType e, ReadOnlySpan<byte> name)
    {
        Span<char> chars = stackalloc char[128];
        return name.Length <= chars.Length && Encoding.UTF8.TryGetChars(name, chars, out int n)
            ? e.ValueByName(chars[..n])
            : e.ValueByName(PbModule.Text(name));
    }

    private static bool IsIntegerText(ReadOnlySpan<byte> s)
    {
        s = s.TrimStart("#+- "u8);
        return !s.IsEmpty && (s[0] is >= (byte)'0' and <= (byte)'9');
    }

    private bool WriteScalar(ProtoField f, int v, WireWriter w)
    {
        nint lua = m_lua;
        switch (f.Type)
        {
            case ProtoFieldType.Bool:
                {
                    bool b = lua_toboolean(lua, v) != 0;
                    w.WriteVarint(b ? 1UL : 0UL);
                    return !b;
                }

            case ProtoFieldType.Double:
                {
                    double d = Number(f, v);
                    w.WriteFixed64(WireFormat.DoubleBits(d));
                    return d == 0;
                }

            case ProtoFieldType.Float:
                {
                    float d = (float)Number(f, v);
                    w.WriteFixed32(WireFormat.FloatBits(d));
                    return d == 0;
                }

            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                {
                    ReadOnlySpan<byte> bytes;
                    int kind = lua_type(lua, v);
                    // pb.pack takes strings as strings only; pb.encode also takes a number's text.
                    if (kind == LUA_TSTRING || (kind == LUA_TNUMBER && !m_packing))
                    {
                        bytes = kind == LUA_TSTRING ? StringData(v) : NumberText(v);
                    }
                    else if (!module.TryGetData(lua, v, out bytes))
                    {
                        throw PbModule.ArgError(2, $"string expected for field '{f.Name}', got {PbModule.TypeName(lua, v)}");
                    }

                    w.WriteBytes(bytes);
                    return bytes.IsEmpty;
                }

            default:
                {
                    // Most values are numbers that are not zero: one call tells.
                    double d = lua_tonumber(lua, v);
                    ulong bits = PbModule.NumberBits(d);
                    if (d == 0 && lua_type(lua, v) != LUA_TNUMBER && !(TakesInteger(v) && module.TryGetInteger(lua, v, out bits)))
                    {
                        throw PbModule.ArgError(2, $"number/'#number' expected for field '{f.Name}', got {PbModule.TypeName(lua, v)}");
                    }

                    switch (f.Type)
                    {
                        case ProtoFieldType.Int32:
                            w.WriteVarint(WireFormat.ExtendInt32((int)bits));
                            return (int)bits == 0;
                        case ProtoFieldType.UInt32:
                            w.WriteVarint((uint)bits);
                            return (uint)bits == 0;
                        case ProtoFieldType.SInt32:
                            w.WriteVarint(WireFormat.EncodeZigZag32((int)bits));
                            return (int)bits == 0;
                        case ProtoFieldType.SInt64:
                            w.WriteVarint(WireFormat.EncodeZigZag64((long)bits));
                            return bits == 0;
                        case ProtoFieldType.Fixed32:
                        case ProtoFieldType.SFixed32:
                            w.WriteFixed32((uint)bits);
                            return (uint)bits == 0;
                        case ProtoFieldType.Fixed64:
                        case ProtoFieldType.SFixed64:
                            w.WriteFixed64(bits);
                            return bits == 0;
                        default:
                            w.WriteVarint(bits);
                            return bits == 0;
                    }
                }
        }
    }

    // Numbers, numeric and "#" strings, and 64-bit cdata are integers; other text is not.
    private bool TakesInteger(int v) =>
        lua_type(m_lua, v) != LUA_TSTRING || lua_isnumber(m_lua, v) != 0 || PbModule.IsHashText(m_lua, v);

    private static void WriteNumber(ProtoField f, double d, WireWriter w)
    {
        w.WriteTag(f.Number, f.WireType);
        ulong bits = PbModule.NumberBits(d);
        switch (f.Type)
        {
            case ProtoFieldType.Double:
                w.WriteFixed64(WireFormat.DoubleBits(d));
                break;
            case ProtoFieldType.Float:
                w.WriteFixed32(WireFormat.FloatBits((float)d));
                break;
            case ProtoFieldType.Int32:
                w.WriteVarint(WireFormat.ExtendInt32((int)bits));
                break;
            case ProtoFieldType.UInt32:
                w.WriteVarint((uint)bits);
                break;
            case ProtoFieldType.SInt32:
                w.WriteVarint(WireFormat.EncodeZigZag32((int)bits));
                break;
            case ProtoFieldType.SInt64:
                w.WriteVarint(WireFormat.EncodeZigZag64((long)bits));
                break;
            case ProtoFieldType.Fixed32:
            case ProtoFieldType.SFixed32:
                w.WriteFixed32((uint)bits);
                break;
            case ProtoFieldType.Fixed64:
            case ProtoFieldType.SFixed64:
                w.WriteFixed64(bits);
                break;
            default:
                w.WriteVarint(bits);
                break;
        }
    }

    private double Number(ProtoField f, int v)
    {
        nint lua = m_lua;
        double d = lua_tonumber(lua, v);
        if (d != 0 || lua_isnumber(lua, v) != 0)
        {
            return d;
        }

        if (lua_type(lua, v) == LUA_TCDATA && module.TryGetInteger(lua, v, out ulong bits))
        {
            return (long)bits;
        }

        throw PbModule.ArgError(2, $"number expected for field '{f.Name}', got {PbModule.TypeName(lua, v)}");
    }

    private void CheckTable(ProtoField f, int v)
    {
        if (lua_type(m_lua, v) != LUA_TTABLE)
        {
            throw PbModule.ArgError(2, $"table expected at field '{f.Name}', got {PbModule.TypeName(m_lua, v)}");
        }
    }

    // The value to encode in place of the one at v: what the type's encode hook returns (when hooks are on and
    // it returns something), else v itself. A replacement is pushed; the caller restores the stack.
    private int Hooked(ProtoType type, int v) =>
        m_options.EncodeHooks && m_state.EncodeHooks.TryGetValue(type, out int hook) ? CallHook(hook, v) : v;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private int CallHook(int hook, int v)
    {
        nint lua = m_lua;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(lua, v);
        if (lua_pcall(lua, 1, 1, 0) != LUA_OK)
        {
            throw new LuaPassThroughException(lua_tostring(lua, -1) ?? "error in encode hook");
        }

        if (lua_type(lua, -1) == LUA_TNIL)
        {
            lua_pop(lua, 1);
            return v;
        }

        return lua_gettop(lua);
    }
}
