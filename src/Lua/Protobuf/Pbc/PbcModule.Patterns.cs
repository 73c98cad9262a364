/*
 * Converts between Lua values and encoded protobuf messages, either through a precompiled pattern
 * or by filling a table. PatternNew turns a field list into a PbcPattern held by a handle; packing
 * and unpacking then fetch it through PatternArgs and walk its fields and the format letters in
 * step, letter i describing field i. Packing collects values in a temporary write message and
 * encodes it with the module's shared m_writer, while unpacking and Decode first parse the data
 * into a read message. Wrong arguments throw, whereas data that cannot be parsed gives false and
 * leaves its reason in an environment's last error.
 */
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
        nint lua = c.Lua;
        PbcEnv env = Env(lua, 1);
        ProtoMessageType? type = TypeArg(lua, env, 2);
        string text = System.Text.Encoding.UTF8.GetString(StringArg(lua, 3));
        if (type == null)
        {
            // Zero results reach the script as nil; TypeArg has dealt with the error text by then,
            // unlike the pattern error below, which is stored here.
            return 0;
        }

        PbcPattern? pattern = PbcPattern.Create(type, text, out string? error);
        if (pattern == null)
        {
            env.LastError = error!;
            return 0;
        }

        return PushRoot(lua, env, PbcHandleKind.Pattern, pattern);
    }

    private int PatternSize(LuaCall c)
    {
        lua_pushnumber(c.Lua, PbcPattern.SizeOf(System.Text.Encoding.UTF8.GetString(StringArg(c.Lua, 1))));
        return 1;
    }

    private (PbcPattern Pattern, string Format) PatternArgs(nint lua)
    {
        var pattern = (PbcPattern)HandleArg(lua, 1, PbcHandleKind.Pattern);
        string format = System.Text.Encoding.UTF8.GetString(StringArg(lua, 2));
        // lua_isnumber also accepts a string that converts to a number, so a size of "16" passes
        // like 16.
        if (lua_isnumber(lua, 3) == 0)
        {
            throw new LuaArgumentException(3, "number", TypeName(lua, 3));
        }

        // Both callers index the format by field position without testing its length, so Check has
        // to run before the pair is handed out.
        pattern.Check(format, (int)lua_tonumber(lua, 3));
        return (pattern, format);
    }

    // (pattern, format, size, values...): the encoded message. A nil value leaves its field out; an upper-case
    // format letter takes an array of values.
    private int PatternPack(LuaCall c)
    {
        nint lua = c.Lua;
        (PbcPattern pattern, string format) = PatternArgs(lua);
        // This message has no parent and never gets a handle, so an exception further down leaves
        // no slot to free.
        var w = new PbcWriteMessage(pattern.Type, null);
        lua_checkstack(lua, 4);
        for (int i = 0; i < pattern.Fields.Length; i++)
        {
            // Arguments 1 to 3 are the pattern, format and size, so field 0 reads argument 4 and
            // field 2 reads argument 6.
            int arg = 4 + i;
            ProtoField f = pattern.Fields[i];
            char letter = format[i];
            // LUA_TNONE is -1 and LUA_TNIL is 0, so this also skips fields whose trailing
            // arguments were not passed at all.
            if (lua_type(lua, arg) <= LUA_TNIL)
            {
                continue;
            }

            if (char.IsLower(letter))
            {
                PackValue(lua, arg, arg, w, f, letter);
                continue;
            }

            if (lua_type(lua, arg) != LUA_TTABLE)
            {
                throw new LuaArgumentException(arg, "table", TypeName(lua, arg));
            }

            int n = (int)Math.Min(lua_objlen(lua, arg), int.MaxValue);
            for (int j = 1; j <= n; j++)
            {
                lua_rawgeti(lua, arg, j);
                // The element sits at the top of the stack, but errors name arg, the position the
                // script knows: a bad element in the second field's array is reported as argument
                // 5. The letter is lowered because PackValue matches lower-case letters only, and
                // 'S' would be taken for a number.
                PackValue(lua, lua_gettop(lua), arg, w, f, char.ToLowerInvariant(letter));
                lua_pop(lua, 1);
            }
        }

        // The writer is shared between calls, and an encode that throws part way skips its Reset,
        // so it is cleared before use. The bytes must be pushed to Lua before Reset.
        m_writer.Clear();
        w.WriteTo(m_writer);
        lua_pushbytes(lua, m_writer.Written);
        m_writer.Reset();
        return 1;
    }

    /// <summary>
    /// Stores one value, read at idx, in the field; arg serves only to name the script's argument
    /// in errors. An array field comes here once per element.
    /// </summary>
    private void PackValue(nint lua, int idx, int arg, PbcWriteMessage w, ProtoField f, char letter)
    {
        switch (letter)
        {
            case 's':
                if (lua_type(lua, idx) is not (LUA_TSTRING or LUA_TNUMBER))
                {
                    throw new LuaArgumentException(arg, "string", TypeName(lua, idx));
                }

                w.SetBytes(f, StringArg(lua, idx).ToArray());
                break;
            case 'm':
                w.SetBytes(f, MessageValue(lua, idx, arg));
                break;
            // The guard lets only real booleans in; any other value for 'b' falls to the default
            // case and is read as a number.
            case 'b' when lua_type(lua, idx) == LUA_TBOOLEAN:
                w.SetBits(f, PbcTypes.BitsOf(f, lua_toboolean(lua, idx) != 0 ? 1L : 0L));
                break;
            // Takes the raw 64-bit form on top of what 'p' takes, so a value that unpack produced
            // with 'x' can be packed again.
            case 'x':
                w.SetBits(f, NumericValue(lua, idx, f, ValueForms.Number | ValueForms.LightUserdata | ValueForms.Raw64, arg));
                break;
            case 'p':
                w.SetBits(f, NumericValue(lua, idx, f, ValueForms.Number | ValueForms.LightUserdata, arg));
                break;
            default:
                w.SetBits(f, NumericValue(lua, idx, f, ValueForms.Number, arg));
                break;
        }
    }

    // A packed sub-message: its bytes as a string, or { buffer, length } as unpack gives it.
    private byte[] MessageValue(nint lua, int idx, int arg)
    {
        if (lua_type(lua, idx) == LUA_TSTRING)
        {
            return StringArg(lua, idx).ToArray();
        }

        if (lua_type(lua, idx) != LUA_TTABLE)
        {
            throw new LuaArgumentException(arg, "string or { buffer, length }", TypeName(lua, idx));
        }

        lua_checkstack(lua, 2);
        // idx must be an absolute index, since the first push would shift a relative one before
        // the second read.
        lua_rawgeti(lua, idx, 1);
        lua_rawgeti(lua, idx, 2);
        int top = lua_gettop(lua);
        try
        {
            // With the table's two values at 7 and 8, top is 8 and the call reads buffer 7 with
            // length 8. ToArray copies the bytes before the finally block pops both, which
            // restores the stack level even when BufferArg throws.
            return BufferArg(lua, top - 1, top).ToArray();
        }
        finally
        {
            lua_pop(lua, 2);
        }
    }

    // (pattern, format, size, string [, length]) or (..., buffer, length): one value per field, or false with
    // the last error set when the data is not such a message.
    private int PatternUnpack(LuaCall c)
    {
        nint lua = c.Lua;
        (PbcPattern pattern, string format) = PatternArgs(lua);
        byte[] data = BufferArg(lua, 4, 5).ToArray();
        // The call carries no environment, so the error goes to the one the pattern belongs to. A
        // shallow read is enough because sub-messages are handed out as bytes.
        if (TryRead(pattern.Env!, pattern.Type, data, deep: false) is not { } m)
        {
            lua_pushboolean(lua, 0);
            return 1;
        }

        // The results pile up on the stack, one per field. The four extra slots are for
        // temporaries: an array of sub-messages needs two above its own table, the inner table and
        // the value being stored in it.
        if (lua_checkstack(lua, pattern.Fields.Length + 4) == 0)
        {
            throw new LuaScriptException("pattern has too many fields to return");
        }

        for (int i = 0; i < pattern.Fields.Length; i++)
        {
            ProtoField f = pattern.Fields[i];
            char letter = format[i];
            if (char.IsLower(letter))
            {
                if (!PushUnpacked(lua, m, f, 0, letter))
                {
                    // A nil holds the absent sub-message's place; without it the later results
                    // would shift and the returned count would be wrong.
                    lua_pushnil(lua);
                }

                continue;
            }

            // A field with no elements yields an empty table, not nil.
            int n = m.Size(f);
            lua_createtable(lua, n, 0);
            for (int j = 0; j < n; j++)
            {
                // The result can be ignored because j stays below m.Size(f), so a value is pushed
                // each time, as lua_rawseti needs.
                PushUnpacked(lua, m, f, j, char.ToLowerInvariant(letter));
                lua_rawseti(lua, -2, j + 1);
            }
        }

        return pattern.Fields.Length;
    }

    // False (nothing pushed) for an absent sub-message.
    private static bool PushUnpacked(nint lua, PbcReadMessage m, ProtoField f, int index, char letter)
    {
        switch (letter)
        {
            case 's':
                ReadOnlySpan<byte> text = m.Text(f, index, out bool present);
                lua_pushbytes(lua, present ? text : PbcTypes.DefaultText(f));
                return true;
            case 'm':
                // For a single field the index is 0, so a size of 0 means absent. Only 'm' reports
                // absence; the other letters push a value regardless.
                if (index >= m.Size(f))
                {
                    return false;
                }

                ReadOnlySpan<byte> bytes = m.MessageBytes(f, index);
                // The pair has the shape MessageValue reads, so a script can pass it straight back
                // to pack.
                lua_createtable(lua, 2, 0);
                lua_pushbytes(lua, bytes);
                lua_rawseti(lua, -2, 1);
                lua_pushnumber(lua, bytes.Length);
                lua_rawseti(lua, -2, 2);
                return true;
        }

        ulong bits = m.Bits(f, index);
        switch (letter)
        {
            case 'b':
                lua_pushboolean(lua, PbcTypes.Integer(f, bits) != 0 ? 1 : 0);
                break;
            case 'x':
                PushRaw64(lua, PbcTypes.Integer(f, bits));
                break;
            // An int64 field holding -1 gives -1 here, while 'u' reads the same bits as an
            // unsigned number near 1.8e19.
            case 'd':
                lua_pushnumber(lua, PbcTypes.Integer(f, bits));
                break;
            case 'u':
                lua_pushnumber(lua, PbcTypes.UnsignedNumber(f, bits));
                break;
            default:
                lua_pushnumber(lua, PbcTypes.Number(f, bits));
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
        nint lua = c.Lua;
        PbcEnv env = Env(lua, 1);
        if (lua_type(lua, 2) != LUA_TFUNCTION)
        {
            throw new LuaArgumentException(2, "function", TypeName(lua, 2));
        }

        if (lua_type(lua, 3) != LUA_TTABLE)
        {
            throw new LuaArgumentException(3, "table", TypeName(lua, 3));
        }

        ProtoMessageType? type = TypeArg(lua, env, 4);
        byte[] data = BufferArg(lua, 5, 6).ToArray();
        if (type == null || TryRead(env, type, data, deep: false) is not { } m)
        {
            lua_pushboolean(lua, 0);
            return 1;
        }

        // The deepest case is a repeated sub-message, with five values up at once: key, array,
        // callback, type name and bytes.
        lua_checkstack(lua, 8);
        foreach (ProtoField f in m.Present)
        {
            if (f.Type == ProtoFieldType.Message && f.Message == null)
            {
                // A sub-message of a type not registered: nothing can read it.
                continue;
            }

            // lua_rawset wants the key below the value, so it goes first. The skip above has to
            // precede this push, or a key without a value would stay on the stack.
            lua_pushbytes(lua, f.Key.Utf8);
            if (f.IsRepeated)
            {
                int n = m.Size(f);
                lua_createtable(lua, n, 0);
                for (int j = 0; j < n; j++)
                {
                    PushDecoded(lua, m, f, j);
                    lua_rawseti(lua, -2, j + 1);
                }
            }
            else
            {
                PushDecoded(lua, m, f, 0);
            }

            // Index 3 is absolute and holds whatever is above it. The raw store bypasses any
            // metatable on the script's table, and keys of absent fields are left untouched.
            lua_rawset(lua, 3);
        }

        lua_pushboolean(lua, 1);
        return 1;
    }

    /// <summary>
    /// Pushes exactly one value or throws. It expects Decode's stack layout, with the callback at
    /// index 2.
    /// </summary>
    private static void PushDecoded(nint lua, PbcReadMessage m, ProtoField f, int index)
    {
        switch (f.Type)
        {
            case ProtoFieldType.String or ProtoFieldType.Bytes:
                lua_pushbytes(lua, m.Text(f, index, out _));
                return;
            case ProtoFieldType.Message:
                lua_pushvalue(lua, 2);
                lua_pushstring(lua, f.Message!.FullName);
                lua_pushbytes(lua, m.MessageBytes(f, index));
                // The protected call keeps a Lua error from unwinding through the managed frames;
                // it is rethrown as an exception instead. An error value that is not text, such as
                // a table, gets the fallback message.
                if (lua_pcall(lua, 2, 1, 0) != LUA_OK)
                {
                    string message = lua_tostring(lua, -1) ?? "error in the sub-message callback";
                    lua_pop(lua, 1);
                    throw new LuaPassThroughException(message);
                }

                return;
        }

        ulong bits = m.Bits(f, index);
        switch (f.Type)
        {
            case ProtoFieldType.Enum:
                PushEnum(lua, f, bits);
                break;
            case ProtoFieldType.Bool:
                lua_pushboolean(lua, bits != 0 ? 1 : 0);
                break;
            // Fixed 64-bit kinds go out as 8-byte little-endian strings, so a fixed64 of 1 arrives
            // as a byte 1 and seven zero bytes; the other 64-bit integers become numbers below.
            case ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64:
                PushRaw64(lua, (long)bits);
                break;
            default:
                lua_pushnumber(lua, PbcTypes.Number(f, bits));
                break;
        }
    }
}
