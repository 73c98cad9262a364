using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf.Pbc;

// Patterns (_pattern_*) and the one-pass decode into a table (_decode).
internal sealed unsafe partial class PbcModule
{
    // ----- patterns -----

    // (env, type, "@field %fmt ..."): a handle, or nil with the last error set.
    private int PatternNew(LuaCall c)
    {
        nint L = c.L;
        PbcEnv env = Env(L, 1);
        ProtoMessageType? type = env.FindMessage(Name(L, 2, out string name));
        string text = System.Text.Encoding.UTF8.GetString(StringArg(L, 3));
        if (type == null)
        {
            env.LastError = $"type '{name}' is not registered";
            return 0;
        }

        PbcPattern? pattern = PbcPattern.Create(env, type, text, out string? error);
        if (pattern == null)
        {
            env.LastError = error!;
            return 0;
        }

        pattern.Slot = m_handles.Add(PbcHandleKind.Pattern, pattern);
        env.Owned.Add(pattern.Slot);
        return PushHandle(L, pattern.Slot, PbcHandleKind.Pattern);
    }

    private int PatternDelete(LuaCall c)
    {
        FreeRoot(HandleArg(c.L, 1, PbcHandleKind.Pattern));
        return 0;
    }

    private int PatternSize(LuaCall c)
    {
        lua_pushnumber(c.L, PbcPattern.SizeOf(System.Text.Encoding.UTF8.GetString(StringArg(c.L, 1))));
        return 1;
    }

    private (PbcPattern Pattern, string Format) PatternArgs(nint L)
    {
        var pattern = (PbcPattern)HandleArg(L, 1, PbcHandleKind.Pattern);
        string format = System.Text.Encoding.UTF8.GetString(StringArg(L, 2));
        if (lua_isnumber(L, 3) == 0)
        {
            throw new LuaArgumentException(3, "number", TypeName(L, 3));
        }

        pattern.Check(format, (int)lua_tonumber(L, 3));
        return (pattern, format);
    }

    // (pattern, format, size, values...): the encoded message. A nil value leaves its field out; an upper-case
    // format letter takes an array of values.
    private int PatternPack(LuaCall c)
    {
        nint L = c.L;
        (PbcPattern pattern, string format) = PatternArgs(L);
        var w = new PbcWriteMessage(pattern.Type, null);
        lua_checkstack(L, 4);
        for (int i = 0; i < pattern.Fields.Length; i++)
        {
            int arg = 4 + i;
            ProtoField f = pattern.Fields[i];
            char letter = format[i];
            if (lua_type(L, arg) <= LUA_TNIL)
            {
                continue;
            }

            if (char.IsLower(letter))
            {
                PackValue(L, arg, arg, w, f, letter);
                continue;
            }

            if (lua_type(L, arg) != LUA_TTABLE)
            {
                throw new LuaArgumentException(arg, "table", TypeName(L, arg));
            }

            int n = (int)Math.Min(lua_objlen(L, arg), int.MaxValue);
            for (int j = 1; j <= n; j++)
            {
                lua_rawgeti(L, arg, j);
                PackValue(L, lua_gettop(L), arg, w, f, char.ToLowerInvariant(letter));
                lua_pop(L, 1);
            }
        }

        m_writer.Clear();
        w.WriteTo(m_writer);
        lua_pushbytes(L, m_writer.Written);
        m_writer.Reset();
        return 1;
    }

    private void PackValue(nint L, int idx, int arg, PbcWriteMessage w, ProtoField f, char letter)
    {
        switch (letter)
        {
            case 's':
                if (lua_type(L, idx) is not (LUA_TSTRING or LUA_TNUMBER))
                {
                    throw new LuaArgumentException(arg, "string", TypeName(L, idx));
                }

                w.SetBytes(f, StringArg(L, idx).ToArray());
                break;
            case 'm':
                w.SetBytes(f, MessageValue(L, idx, arg));
                break;
            case 'b' when lua_type(L, idx) == LUA_TBOOLEAN:
                w.SetBits(f, PbcTypes.BitsOf(f, lua_toboolean(L, idx) != 0 ? 1L : 0L));
                break;
            case 'x':
                w.SetBits(f, NumericValue(L, idx, f, ValueForms.Number | ValueForms.LightUserdata | ValueForms.Raw64, arg));
                break;
            case 'p':
                w.SetBits(f, NumericValue(L, idx, f, ValueForms.Number | ValueForms.LightUserdata, arg));
                break;
            default:
                w.SetBits(f, NumericValue(L, idx, f, ValueForms.Number, arg));
                break;
        }
    }

    // A packed sub-message: its bytes as a string, or { buffer, length } as unpack gives it.
    private byte[] MessageValue(nint L, int idx, int arg)
    {
        if (lua_type(L, idx) == LUA_TSTRING)
        {
            return StringArg(L, idx).ToArray();
        }

        if (lua_type(L, idx) != LUA_TTABLE)
        {
            throw new LuaArgumentException(arg, "string or { buffer, length }", TypeName(L, idx));
        }

        lua_checkstack(L, 2);
        lua_rawgeti(L, idx, 1);
        lua_rawgeti(L, idx, 2);
        int top = lua_gettop(L);
        try
        {
            return BufferArg(L, top - 1, top).ToArray();
        }
        finally
        {
            lua_pop(L, 2);
        }
    }

    // (pattern, format, size, string [, length]) or (..., buffer, length): one value per field, or false with
    // the last error set when the data is not such a message.
    private int PatternUnpack(LuaCall c)
    {
        nint L = c.L;
        (PbcPattern pattern, string format) = PatternArgs(L);
        byte[] data = BufferArg(L, 4, 5).ToArray();
        PbcReadMessage m;
        try
        {
            m = PbcReadMessage.Read(pattern.Type, data, deep: false);
        }
        catch (PbcDecodeException e)
        {
            pattern.Env.LastError = e.Message;
            lua_pushboolean(L, 0);
            return 1;
        }

        if (lua_checkstack(L, pattern.Fields.Length + 4) == 0)
        {
            throw new LuaScriptException("pattern has too many fields to return");
        }

        for (int i = 0; i < pattern.Fields.Length; i++)
        {
            ProtoField f = pattern.Fields[i];
            char letter = format[i];
            if (char.IsLower(letter))
            {
                if (!PushUnpacked(L, m, f, 0, letter))
                {
                    lua_pushnil(L);
                }

                continue;
            }

            int n = m.Size(f);
            lua_createtable(L, n, 0);
            for (int j = 0; j < n; j++)
            {
                PushUnpacked(L, m, f, j, char.ToLowerInvariant(letter));
                lua_rawseti(L, -2, j + 1);
            }
        }

        return pattern.Fields.Length;
    }

    // False (nothing pushed) for an absent sub-message.
    private static bool PushUnpacked(nint L, PbcReadMessage m, ProtoField f, int index, char letter)
    {
        switch (letter)
        {
            case 's':
                ReadOnlySpan<byte> text = m.Text(f, index, out bool present);
                lua_pushbytes(L, present ? text : PbcTypes.DefaultText(f));
                return true;
            case 'm':
                if (index >= m.Size(f))
                {
                    return false;
                }

                ReadOnlySpan<byte> bytes = m.MessageBytes(f, index);
                lua_createtable(L, 2, 0);
                lua_pushbytes(L, bytes);
                lua_rawseti(L, -2, 1);
                lua_pushnumber(L, bytes.Length);
                lua_rawseti(L, -2, 2);
                return true;
        }

        ulong bits = m.Bits(f, index);
        switch (letter)
        {
            case 'b':
                lua_pushboolean(L, PbcTypes.Integer(f, bits) != 0 ? 1 : 0);
                break;
            case 'x':
                PushRaw64(L, PbcTypes.Integer(f, bits));
                break;
            case 'd':
                lua_pushnumber(L, PbcTypes.Integer(f, bits));
                break;
            case 'u':
                lua_pushnumber(L, PbcTypes.UnsignedNumber(f, bits));
                break;
            default:
                lua_pushnumber(L, PbcTypes.Number(f, bits));
                break;
        }

        return true;
    }

    // ----- decode into a table -----

    // (env, callback, table, type, string [, length]) or (..., buffer, length): fills the table with the
    // fields present and answers true; false with the last error set when the data is not such a message.
    // Sub-messages are not read here: each becomes callback(type name, bytes), which the wrapper turns into
    // a table that reads itself on first use.
    private int Decode(LuaCall c)
    {
        nint L = c.L;
        PbcEnv env = Env(L, 1);
        if (lua_type(L, 2) != LUA_TFUNCTION)
        {
            throw new LuaArgumentException(2, "function", TypeName(L, 2));
        }

        if (lua_type(L, 3) != LUA_TTABLE)
        {
            throw new LuaArgumentException(3, "table", TypeName(L, 3));
        }

        ProtoMessageType? type = env.FindMessage(Name(L, 4, out string name));
        byte[] data = BufferArg(L, 5, 6).ToArray();
        if (type == null)
        {
            env.LastError = $"type '{name}' is not registered";
            lua_pushboolean(L, 0);
            return 1;
        }

        PbcReadMessage m;
        try
        {
            m = PbcReadMessage.Read(type, data, deep: false);
        }
        catch (PbcDecodeException e)
        {
            env.LastError = e.Message;
            lua_pushboolean(L, 0);
            return 1;
        }

        lua_checkstack(L, 8);
        foreach (ProtoField f in m.Present)
        {
            if (f.Type == ProtoFieldType.Message && f.Message == null)
            {
                // A sub-message of a type not registered: nothing can read it.
                continue;
            }

            lua_pushbytes(L, f.NameUtf8);
            if (f.IsRepeated)
            {
                int n = m.Size(f);
                lua_createtable(L, n, 0);
                for (int j = 0; j < n; j++)
                {
                    PushDecoded(L, m, f, j);
                    lua_rawseti(L, -2, j + 1);
                }
            }
            else
            {
                PushDecoded(L, m, f, 0);
            }

            lua_rawset(L, 3);
        }

        lua_pushboolean(L, 1);
        return 1;
    }

    private static void PushDecoded(nint L, PbcReadMessage m, ProtoField f, int index)
    {
        switch (f.Type)
        {
            case ProtoFieldType.String or ProtoFieldType.Bytes:
                lua_pushbytes(L, m.Text(f, index, out _));
                return;
            case ProtoFieldType.Message:
                lua_pushvalue(L, 2);
                lua_pushstring(L, f.Message!.FullName);
                lua_pushbytes(L, m.MessageBytes(f, index));
                if (lua_pcall(L, 2, 1, 0) != LUA_OK)
                {
                    string message = lua_tostring(L, -1) ?? "error in the sub-message callback";
                    lua_pop(L, 1);
                    throw new LuaScriptException(message);
                }

                return;
        }

        ulong bits = m.Bits(f, index);
        switch (f.Type)
        {
            case ProtoFieldType.Enum:
                PushEnum(L, f, bits);
                break;
            case ProtoFieldType.Bool:
                lua_pushboolean(L, bits != 0 ? 1 : 0);
                break;
            case ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64:
                PushRaw64(L, (long)bits);
                break;
            default:
                lua_pushnumber(L, PbcTypes.Number(f, bits));
                break;
        }
    }
}
