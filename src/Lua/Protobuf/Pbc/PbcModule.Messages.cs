using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf.Pbc;

// Read messages (_rmessage_*) and write messages (_wmessage_*).
internal sealed unsafe partial class PbcModule
{
    private enum ReadAs
    {
        // A number as the field's kind reads (unsigned kinds unsigned, floating point as it is).
        Number,

        // The 64 bits as a signed number.
        Signed,

        // The 64 bits as an unsigned number.
        Unsigned,

        // The 64 bits as an 8-byte little-endian string.
        Raw64,
    }

    // ----- read messages -----

    // (env, type, string [, length]) or (env, type, buffer, length): a handle, or nil with the last error set.
    private int RMessageNew(LuaCall c)
    {
        nint lua = c.Lua;
        PbcEnv env = Env(lua, 1);
        ProtoMessageType? type = TypeArg(lua, env, 2);
        byte[] data = BufferArg(lua, 3, 4).ToArray();
        PbcReadMessage? m = type == null ? null : TryRead(env, type, data, deep: true);
        return m == null ? 0 : PushRoot(lua, env, PbcHandleKind.ReadMessage, m);
    }

    private (PbcReadMessage Message, ProtoField Field, int Index) ReadArgs(nint lua)
    {
        var m = (PbcReadMessage)HandleArg(lua, 1, PbcHandleKind.ReadMessage);
        ProtoField f = FieldArg(lua, 2, m.Type);
        return (m, f, IndexArg(lua, 3));
    }

    private int RMessageNumber(LuaCall c, ReadAs form)
    {
        nint lua = c.Lua;
        (PbcReadMessage m, ProtoField f, int index) = ReadArgs(lua);
        if (!PbcTypes.IsNumeric(f))
        {
            throw new LuaArgumentException(2, "numeric field", $"{WireFormat.TypeName(f.Type)} field '{f.Name}'");
        }

        ulong bits = m.Bits(f, index);
        switch (form)
        {
            case ReadAs.Raw64:
                PushRaw64(lua, PbcTypes.Integer(f, bits));
                break;
            case ReadAs.Signed:
                lua_pushnumber(lua, PbcTypes.Integer(f, bits));
                break;
            case ReadAs.Unsigned:
                lua_pushnumber(lua, PbcTypes.UnsignedNumber(f, bits));
                break;
            default:
                lua_pushnumber(lua, PbcTypes.Number(f, bits));
                break;
        }

        return 1;
    }

    // Strings and bytes as they are; an enum as its name.
    private int RMessageString(LuaCall c)
    {
        nint lua = c.Lua;
        (PbcReadMessage m, ProtoField f, int index) = ReadArgs(lua);
        if (f.Type == ProtoFieldType.Enum)
        {
            PushEnum(lua, f, m.Bits(f, index));
            return 1;
        }

        if (!PbcTypes.IsText(f))
        {
            throw new LuaArgumentException(2, "string, bytes or enum field", $"{WireFormat.TypeName(f.Type)} field '{f.Name}'");
        }

        ReadOnlySpan<byte> text = m.Text(f, index, out bool present);
        lua_pushbytes(lua, present ? text : PbcTypes.DefaultText(f));
        return 1;
    }

    private int RMessageMessage(LuaCall c)
    {
        nint lua = c.Lua;
        (PbcReadMessage m, ProtoField f, int index) = ReadArgs(lua);
        if (f.Type != ProtoFieldType.Message)
        {
            throw new LuaArgumentException(2, "message field", $"{WireFormat.TypeName(f.Type)} field '{f.Name}'");
        }

        PbcReadMessage? child = m.Message(f, index);
        return child == null ? 0 : PushChild(lua, PbcHandleKind.ReadMessage, child);
    }

    private int RMessageSize(LuaCall c)
    {
        nint lua = c.Lua;
        var m = (PbcReadMessage)HandleArg(lua, 1, PbcHandleKind.ReadMessage);
        lua_pushnumber(lua, m.Size(FieldArg(lua, 2, m.Type)));
        return 1;
    }

    // ----- write messages -----

    private int WMessageNew(LuaCall c)
    {
        nint lua = c.Lua;
        PbcEnv env = Env(lua, 1);
        ProtoMessageType? type = TypeArg(lua, env, 2);
        return type == null ? 0 : PushRoot(lua, env, PbcHandleKind.WriteMessage, new PbcWriteMessage(type, null));
    }

    /// <summary>
    /// A setter that, when it fails, discards the whole message it wrote into: the wrapper abandons an encode at
    /// its first error and never deletes that message, so keeping it would leak one per failed encode.
    /// </summary>
    private LuaHostFunction Setter(LuaHostFunction set) => c =>
    {
        try
        {
            return set(c);
        }
        catch
        {
            nint lua = c.Lua;
            if (lua_type(lua, 1) == LUA_TLIGHTUSERDATA
                && m_handles.Find((nuint)lua_touserdata(lua, 1), PbcHandleKind.WriteMessage, out object? w) == HandleLookup.Found)
            {
                FreeRoot(((PbcWriteMessage)w!).Root);
            }

            throw;
        }
    };

    private (PbcWriteMessage Message, ProtoField Field) WriteArgs(nint lua)
    {
        var w = (PbcWriteMessage)HandleArg(lua, 1, PbcHandleKind.WriteMessage);
        return (w, FieldArg(lua, 2, w.Type));
    }

    private int WMessageNumber(LuaCall c, ValueForms forms)
    {
        nint lua = c.Lua;
        (PbcWriteMessage w, ProtoField f) = WriteArgs(lua);
        if (!PbcTypes.IsNumeric(f))
        {
            throw new LuaArgumentException(2, "numeric field", $"{WireFormat.TypeName(f.Type)} field '{f.Name}'");
        }

        w.SetBits(f, NumericValue(lua, 3, f, forms, 3));
        return 0;
    }

    // Strings and bytes as they are; an enum by name (or number).
    private int WMessageString(LuaCall c)
    {
        nint lua = c.Lua;
        (PbcWriteMessage w, ProtoField f) = WriteArgs(lua);
        if (f.Type == ProtoFieldType.Enum)
        {
            w.SetBits(f, EnumValue(lua, 3, f, 3));
        }
        else if (PbcTypes.IsText(f))
        {
            w.SetBytes(f, StringArg(lua, 3).ToArray());
        }
        else
        {
            throw new LuaArgumentException(2, "string, bytes or enum field", $"{WireFormat.TypeName(f.Type)} field '{f.Name}'");
        }

        return 0;
    }

    private int WMessageMessage(LuaCall c)
    {
        nint lua = c.Lua;
        (PbcWriteMessage w, ProtoField f) = WriteArgs(lua);
        if (f.Type != ProtoFieldType.Message)
        {
            throw new LuaArgumentException(2, "message field", $"{WireFormat.TypeName(f.Type)} field '{f.Name}'");
        }

        if (f.Message is not { } type)
        {
            throw new LuaScriptException($"type '{f.TypeName}' of field '{f.Name}' is not registered");
        }

        if (w.Depth + 1 >= PbcReadMessage.MaxDepth)
        {
            throw new LuaScriptException($"messages nested deeper than {PbcReadMessage.MaxDepth}");
        }

        return PushChild(lua, PbcHandleKind.WriteMessage, w.AddMessage(f, type));
    }

    // The encoded bytes as a buffer handle and their length; the handle reads them until the message is deleted.
    private int WMessageBuffer(LuaCall c)
    {
        nint lua = c.Lua;
        var w = (PbcWriteMessage)HandleArg(lua, 1, PbcHandleKind.WriteMessage);
        w.Encoded = w.Encode(m_writer);
        m_writer.Reset();
        PushHandle(lua, w.Slot, PbcHandleKind.Buffer);
        lua_pushnumber(lua, w.Encoded.Length);
        return 2;
    }

    private int WMessageBufferString(LuaCall c)
    {
        nint lua = c.Lua;
        var w = (PbcWriteMessage)HandleArg(lua, 1, PbcHandleKind.WriteMessage);
        m_writer.Clear();
        w.WriteTo(m_writer);
        lua_pushbytes(lua, m_writer.Written);
        m_writer.Reset();
        return 1;
    }
}
