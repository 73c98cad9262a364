using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

// The functions of the pb table.
internal sealed unsafe partial class PbModule
{
    // Output buffers keep up to this much storage between calls.
    private const int KeptWriterBytes = 64 * 1024;

    // pb.load(data): true or false, and how far reading got (1-based, one past the end on success).
    private int Load(LuaCall c)
    {
        nint lua = c.Lua;
        return PushLoaded(lua, CheckData(lua, 1));
    }

    private int PushLoaded(nint lua, ReadOnlySpan<byte> data)
    {
        bool ok = State(lua).Schema.TryLoadDescriptorSet(data, out int offset, out _);
        lua_pushboolean(lua, ok ? 1 : 0);
        lua_pushnumber(lua, offset + 1);
        return 2;
    }

    // pb.loadfile(name): as pb.load with the file's bytes; nil, "name: reason", errno when it cannot be read.
    private int LoadFile(LuaCall c)
    {
        nint lua = c.Lua;
        string path = CheckString(lua, 1);
        byte[] data;
        try
        {
            data = ReadFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return FileFailure(lua, path, e);
        }

        return PushLoaded(lua, data);
    }

    // pb.clear(): every type; pb.clear(type): that type, with what scripts attached to it; pb.clear(type, field):
    // that one field of the type.
    private int Clear(LuaCall c)
    {
        nint lua = c.Lua;
        PbState state = State(lua);
        if (lua_type(lua, 1) <= LUA_TNIL)
        {
            state.Schema.Clear();
            state.Forget(lua, null);
            return 0;
        }

        if (lua_type(lua, 2) > LUA_TNIL)
        {
            if (FindType(lua, 1) is ProtoMessageType m)
            {
                state.Schema.ClearField(m.FullName, CheckString(lua, 2));
            }

            return 0;
        }

        if (FindType(lua, 1) is { } t)
        {
            state.Forget(lua, t);
            state.Schema.Clear(t.FullName);
        }

        return 0;
    }

    // pb.encode(type, table[, buffer]): the bytes, or the buffer they were appended to.
    private int Encode(LuaCall c)
    {
        nint lua = c.Lua;
        ProtoMessageType type = CheckMessage(lua, 1);
        CheckTable(lua, 2);
        bool toBuffer = TryGetHandle(lua, 3, m_bufferMeta, out PbBuffer? buffer);
        WireWriter w = toBuffer ? buffer!.Writer : RentWriter();
        try
        {
            EncodeInto(lua, type, w);
            if (toBuffer)
            {
                lua_pushvalue(lua, 3);
            }
            else
            {
                lua_pushbytes(lua, w.Written);
            }
        }
        finally
        {
            if (!toBuffer)
            {
                ReturnWriter(w);
            }
        }

        return 1;
    }

    private static void CheckTable(nint lua, int idx)
    {
        if (lua_type(lua, idx) != LUA_TTABLE)
        {
            throw ArgError(idx, "table expected, got " + TypeName(lua, idx));
        }
    }

    // Appends the table at argument 2 as a message of the type.
    private void EncodeInto(nint lua, ProtoMessageType type, WireWriter w)
    {
        int start = w.Length;
        PbEncoder encoder = RentEncoder();
        try
        {
            encoder.Encode(State(lua), lua, type, 2, w);
        }
        catch
        {
            // A failed encode leaves the buffer as it was, not with half a message in it.
            w.Truncate(start);
            throw;
        }
        finally
        {
            m_encoders.Push(encoder);
        }
    }

    // Pushes the message decoded from the bytes (into the table at target, when not 0).
    private void DecodeInto(nint lua, ProtoMessageType type, ReadOnlySpan<byte> data, int target, bool topHook = true)
    {
        PbDecoder decoder = RentDecoder();
        try
        {
            decoder.Decode(State(lua), lua, type, data, target, topHook);
        }
        finally
        {
            m_decoders.Push(decoder);
        }
    }

    // pb.decode(type[, data[, table]]): a new table, or the given one, filled from the bytes.
    private int Decode(LuaCall c)
    {
        nint lua = c.Lua;
        ProtoMessageType type = CheckMessage(lua, 1);
        ReadOnlySpan<byte> data = lua_type(lua, 2) <= LUA_TNIL ? default : CheckData(lua, 2);
        DecodeInto(lua, type, data, lua_type(lua, 3) == LUA_TTABLE ? 3 : 0);
        return 1;
    }

    // pb.pack(fmt, ...): the bytes buffer.pack makes of the values. pb.pack(type, v1, v2, ...), when the first
    // argument names a loaded message type: the message whose fields, in number order, take the values in turn.
    private int Pack(LuaCall c)
    {
        nint lua = c.Lua;
        if (TryFindMessage(lua, 1) is not { } type)
        {
            return BufferPack(c);
        }

        // pb.pack(type, buffer, v1, ...) appends to the buffer and returns it.
        bool toBuffer = TryGetHandle(lua, 2, m_bufferMeta, out PbBuffer? buffer);
        WireWriter w = toBuffer ? buffer!.Writer : RentWriter();
        int start = w.Length;
        PbEncoder encoder = RentEncoder();
        try
        {
            encoder.EncodeArguments(State(lua), lua, type, toBuffer ? 3 : 2, w);
            if (toBuffer)
            {
                lua_pushvalue(lua, 2);
            }
            else
            {
                lua_pushbytes(lua, w.Written);
            }
        }
        catch
        {
            w.Truncate(start);
            throw;
        }
        finally
        {
            m_encoders.Push(encoder);
            if (!toBuffer)
            {
                ReturnWriter(w);
            }
        }

        return 1;
    }

    // pb.unpack(data, fmt, ...): the values slice.unpack reads from the data (a slice's cursor moves on).
    // pb.unpack(data, type), when the second (or first) argument names a loaded message type: the decoded
    // message's field values in number order.
    private int Unpack(LuaCall c)
    {
        nint lua = c.Lua;
        int dataArg = 1;
        ProtoMessageType? type = TryFindMessage(lua, 2);
        if (type == null && TryFindMessage(lua, 1) is { } first)
        {
            (type, dataArg) = (first, 2);
        }

        if (type == null)
        {
            return SliceUnpack(c);
        }

        // The message's own hook is not called: its fields are the answer, not a table.
        DecodeInto(lua, type, CheckData(lua, dataArg), 0, topHook: false);
        int t = lua_gettop(lua);
        if (lua_checkstack(lua, type.Fields.Count + 4) == 0)
        {
            throw new LuaScriptException("too many results to unpack");
        }

        PbDefaultsMode mode = State(lua).Options.Defaults;
        bool defaults = mode == PbDefaultsMode.Auto ? type.IsProto3 : mode != PbDefaultsMode.None;
        foreach (ProtoField f in type.Fields)
        {
            PushName(lua, f.Key);
            lua_rawget(lua, t);

            // With defaults, a repeated message or map field that is absent answers its type's default: the
            // message decoded from nothing.
            if (defaults && f.IsRepeated && f.Type == ProtoFieldType.Message && IsEmptyTable(lua, -1))
            {
                lua_pop(lua, 1);
                DecodeInto(lua, MessageOf(f), default, 0);
            }
        }

        return type.Fields.Count;
    }

    private static bool IsEmptyTable(nint lua, int idx)
    {
        if (lua_type(lua, idx) == LUA_TNIL)
        {
            return true;
        }

        if (lua_type(lua, idx) != LUA_TTABLE)
        {
            return false;
        }

        lua_pushnil(lua);
        if (lua_next(lua, idx - 1) == 0)
        {
            return true;
        }

        lua_pop(lua, 2);
        return false;
    }

    private ProtoMessageType? TryFindMessage(nint lua, int idx) =>
        lua_type(lua, idx) == LUA_TSTRING ? FindType(lua, idx) as ProtoMessageType : null;

    // pb.types(): a generic-for iterator over every loaded type (name, base name, kind).
    private int Types(LuaCall c)
    {
        nint lua = c.Lua;
        m_host.PushHostFunction(lua, "types", m_typesNext);
        lua_pushnil(lua);
        lua_pushnil(lua);
        return 3;
    }

    private int TypesNext(LuaCall c)
    {
        nint lua = c.Lua;
        ProtoSchema schema = State(lua).Schema;
        int next = 0;
        if (lua_type(lua, 2) > LUA_TNIL)
        {
            if (!TryGetData(lua, 2, out _) || FindType(lua, 2) is not { } previous || !TypeIndex(schema).TryGetValue(previous, out int at))
            {
                return 0;
            }

            next = at + 1;
        }

        return next < schema.Types.Count ? PushTypeRow(lua, schema.Types[next]) : 0;
    }

    private Dictionary<ProtoType, int> TypeIndex(ProtoSchema schema)
    {
        if (m_typeIndex.Schema != schema || m_typeIndex.Version != schema.Version || m_typeIndex.Index == null)
        {
            var index = new Dictionary<ProtoType, int>(schema.Types.Count);
            for (int i = 0; i < schema.Types.Count; i++)
            {
                index[schema.Types[i]] = i;
            }

            m_typeIndex = (schema.Version, schema, index);
        }

        return m_typeIndex.Index;
    }

    // pb.type(name): full name, base name and "message", "enum" or "map"; nothing when no such type is loaded.
    private int TypeInfo(LuaCall c) => FindType(c.Lua, 1) is { } t ? PushTypeRow(c.Lua, t) : 0;

    private static int PushTypeRow(nint lua, ProtoType t)
    {
        lua_pushstring(lua, t.QualifiedName);
        lua_pushstring(lua, t.BaseName);
        lua_pushstring(lua, t.Kind switch { ProtoTypeKind.Enum => "enum", ProtoTypeKind.Map => "map", _ => "message" });
        return 3;
    }

    // pb.fields(type): a generic-for iterator over the fields of a message (or the values of an enum).
    private int Fields(LuaCall c)
    {
        nint lua = c.Lua;
        CheckData(lua, 1);
        m_host.PushHostFunction(lua, "fields", m_fieldsNext);
        lua_pushvalue(lua, 1);
        lua_pushnil(lua);
        return 3;
    }

    private int FieldsNext(LuaCall c)
    {
        nint lua = c.Lua;
        ProtoType? t = FindType(lua, 1);
        bool first = lua_type(lua, 2) <= LUA_TNIL;
        string previous = first ? "" : CheckString(lua, 2);
        switch (t)
        {
            case ProtoMessageType m:
                {
                    int next = first ? 0 : m.FieldByName(previous) is { } f ? f.Index + 1 : m.Fields.Count;
                    return next < m.Fields.Count ? PushFieldRow(lua, m.Fields[next]) : 0;
                }

            case ProtoEnumType e:
                {
                    int next = 0;
                    if (!first)
                    {
                        next = e.Values.Count;
                        for (int i = 0; i < e.Values.Count; i++)
                        {
                            if (e.Values[i].Name == previous)
                            {
                                next = i + 1;
                                break;
                            }
                        }
                    }

                    return next < e.Values.Count ? PushEnumRow(lua, e.Values[next]) : 0;
                }

            default:
                return 0;
        }
    }

    // pb.field(type, name or number): name, number, type, default, label[, oneof name, oneof index]; for an enum, name and number.
    private int FieldInfo(LuaCall c)
    {
        nint lua = c.Lua;
        ProtoType? t = FindType(lua, 1);
        bool byNumber = lua_type(lua, 2) == LUA_TNUMBER;
        switch (t)
        {
            case ProtoMessageType m:
                ProtoField? f = byNumber ? m.FieldByNumber((int)lua_tonumber(lua, 2)) : TryGetData(lua, 2, out ReadOnlySpan<byte> name) ? m.FieldByName(Text(name)) : null;
                return f == null ? 0 : PushFieldRow(lua, f);
            case ProtoEnumType e:
                ProtoEnumValue? v = byNumber ? e.ValueByNumber((int)lua_tonumber(lua, 2)) : TryGetData(lua, 2, out ReadOnlySpan<byte> valueName) ? e.ValueByName(Text(valueName)) : null;
                return v == null ? 0 : PushEnumRow(lua, v);
            default:
                return 0;
        }
    }

    private static int PushFieldRow(nint lua, ProtoField f)
    {
        lua_checkstack(lua, 8);
        lua_pushstring(lua, f.Name);
        lua_pushnumber(lua, f.Number);
        lua_pushstring(lua, f.TypeText);
        if (f.DefaultText != null)
        {
            lua_pushstring(lua, f.DefaultText);
        }
        else
        {
            lua_pushnil(lua);
        }

        lua_pushstring(lua, f.IsRepeated ? f.Packed ? "packed" : "repeated" : "optional");
        // Every oneof the descriptor declares is reported, the one that only marks a proto3 optional field's
        // presence too: scripts see the schema as it was compiled.
        if (f.Oneof is { } oneof)
        {
            lua_pushstring(lua, oneof.Name);
            lua_pushnumber(lua, oneof.Index);
            return 7;
        }

        return 5;
    }

    private static int PushEnumRow(nint lua, ProtoEnumValue v)
    {
        PushName(lua, v.Key);
        lua_pushnumber(lua, v.Number);
        return 2;
    }

    // pb.typefmt("int32") → "i"; pb.typefmt("i") → "int32"; "!" for what has no counterpart.
    private int TypeFormat(LuaCall c)
    {
        nint lua = c.Lua;
        string text = Text(CheckData(lua, 1));
        if (text.Length == 1)
        {
            ProtoFieldType t = PbFormat.TypeOf(text[0]);
            return c.Push(t == ProtoFieldType.None ? "!" : WireFormat.TypeName(t));
        }

        // Wire types read with their formats; a loaded message type answers "message", as its field walks expect.
        switch (text)
        {
            case "varint":
                return c.Push("v");
            case "64bit":
                return c.Push("q");
            case "32bit":
                return c.Push("d");
            case "gstart" or "gend":
                return c.Push("!");
        }

        ProtoFieldType type = WireFormat.TypeByName(text);
        if (type == ProtoFieldType.None)
        {
            switch (State(lua).Schema.FindType(text))
            {
                case ProtoEnumType:
                    type = ProtoFieldType.Enum;
                    break;
                case ProtoMessageType:
                    return c.Push("message");
            }
        }

        char format = PbFormat.FormatOf(type);
        return c.Push(format == '\0' ? "!" : format.ToString());
    }

    // pb.enum(type, name) → its number; pb.enum(type, number) → its name; nothing when unknown.
    private int EnumValue(LuaCall c)
    {
        nint lua = c.Lua;
        if (FindType(lua, 1) is not ProtoEnumType e)
        {
            return 0;
        }

        if (lua_type(lua, 2) == LUA_TNUMBER)
        {
            ProtoEnumValue? byNumber = e.ValueByNumber((int)lua_tonumber(lua, 2));
            return byNumber == null ? 0 : PushName(lua, byNumber.Key);
        }

        ProtoEnumValue? byName = TryGetData(lua, 2, out ReadOnlySpan<byte> name) ? e.ValueByName(Text(name)) : null;
        if (byName == null)
        {
            return 0;
        }

        PushInteger(lua, (ulong)(long)byName.Number, unsigned: false, State(lua).Options.Int64Mode);
        return 1;
    }

    // pb.defaults(type): the type's defaults table. pb.defaults(type, table or nil): sets or clears it, returns the
    // old one. "*arr" ("*array" too) and "*map" name the metatables of decoded repeated and map fields.
    private int DefaultsFunction(LuaCall c)
    {
        nint lua = c.Lua;
        PbState state = State(lua);
        bool set = lua_gettop(lua) >= 2;
        if (set && lua_type(lua, 2) is not (LUA_TTABLE or LUA_TNIL))
        {
            throw ArgError(2, "table expected, got " + TypeName(lua, 2));
        }

        int NewRef() => lua_type(lua, 2) == LUA_TTABLE ? RefValue(lua, 2) : LUA_NOREF;
        string name = Text(CheckData(lua, 1));
        if (name is "*arr" or "*array" or "*map")
        {
            bool array = name != "*map";
            int old = array ? state.ArrayMetatable : state.MapMetatable;
            PushRef(lua, old);
            if (set)
            {
                if (array)
                {
                    state.ArrayMetatable = PbState.Replace(lua, old, NewRef());
                }
                else
                {
                    state.MapMetatable = PbState.Replace(lua, old, NewRef());
                }
            }

            return 1;
        }

        ProtoType t = FindType(lua, 1) ?? throw ArgError(1, TypeNotFound);
        if (!set)
        {
            PushDefaults(lua, state, t);
            return 1;
        }

        PushRef(lua, state.Defaults.GetValueOrDefault(t, LUA_NOREF));
        int value = NewRef();
        if (state.Defaults.Remove(t, out int previous))
        {
            luaL_unref(lua, LUA_REGISTRYINDEX, previous);
        }

        state.BuiltDefaults.Remove(t);
        if (value != LUA_NOREF)
        {
            state.Defaults[t] = value;
        }

        return 1;
    }

    /// <summary>Pushes the defaults table of a type, making it on first use (see <see cref="PbDecoder.BuildDefaults"/>).</summary>
    public void PushDefaults(nint lua, PbState state, ProtoType t)
    {
        state.ReleaseStale(lua);
        if (state.Defaults.TryGetValue(t, out int r))
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, r);
            return;
        }

        PbDecoder decoder = RentDecoder();
        try
        {
            decoder.BuildDefaults(state, lua, t);
        }
        finally
        {
            m_decoders.Push(decoder);
        }

        lua_pushvalue(lua, -1);
        state.Defaults[t] = luaL_ref(lua, LUA_REGISTRYINDEX);
        state.BuiltDefaults.Add(t);
    }

    // pb.hook(type[, f]) and pb.encode_hook(type[, f]): the hook, or sets (nil: removes) it and returns the old one.
    private int Hook(LuaCall c, bool encode)
    {
        nint lua = c.Lua;
        PbState state = State(lua);
        ProtoType t = FindType(lua, 1) ?? throw ArgError(1, TypeNotFound);
        Dictionary<ProtoType, int> hooks = encode ? state.EncodeHooks : state.Hooks;
        bool set = lua_gettop(lua) >= 2;
        if (set && lua_type(lua, 2) is not (LUA_TFUNCTION or LUA_TNIL))
        {
            throw ArgError(2, "function expected, got " + TypeName(lua, 2));
        }

        PushRef(lua, hooks.GetValueOrDefault(t, LUA_NOREF));
        if (set)
        {
            if (hooks.Remove(t, out int old))
            {
                luaL_unref(lua, LUA_REGISTRYINDEX, old);
            }

            if (lua_type(lua, 2) == LUA_TFUNCTION)
            {
                hooks[t] = RefValue(lua, 2);
            }
        }

        return 1;
    }

    // pb.option(name): sets one option of the current state.
    private int Option(LuaCall c)
    {
        nint lua = c.Lua;
        string name = CheckString(lua, 1);
        if (!State(lua).Options.Set(name))
        {
            throw ArgError(1, $"invalid option '{name}'");
        }

        return 0;
    }

    /// <summary>The bytes of the argument (and the optional range after it) as "0A 04 ..." (upper-case, space-separated).</summary>
    public string ToHex(LuaCall c, int arg)
    {
        ReadOnlySpan<byte> data = CheckData(c.Lua, arg);
        (int start, int end) = Range(c.Lua, arg + 1, arg + 2, data.Length);
        return Hex(data[start..end]);
    }

    public static string Hex(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty)
        {
            return "";
        }

        return string.Create((data.Length * 3) - 1, data.ToArray(), static (chars, bytes) =>
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                if (i > 0)
                {
                    chars[(i * 3) - 1] = ' ';
                }

                chars[i * 3] = "0123456789ABCDEF"[bytes[i] >> 4];
                chars[(i * 3) + 1] = "0123456789ABCDEF"[bytes[i] & 0xF];
            }
        });
    }

    // pb.fromhex(text[, i[, j]]): the bytes its hexadecimal digit pairs spell; other characters are ignored.
    private int FromHex(LuaCall c)
    {
        nint lua = c.Lua;
        ReadOnlySpan<byte> text = CheckData(lua, 1);
        (int start, int end) = Range(lua, 2, 3, text.Length);
        var bytes = new byte[(end - start) / 2];
        int n = 0, digits = 0, current = 0;
        foreach (byte ch in text[start..end])
        {
            int d = HexDigit(ch);
            if (d < 0)
            {
                continue;
            }

            current = (current << 4) | d;
            if (++digits % 2 == 0)
            {
                bytes[n++] = (byte)current;
                current = 0;
            }
        }

        lua_pushbytes(lua, bytes.AsSpan(0, n));
        return 1;
    }

    // ----- small helpers -----

    public static string CheckString(nint lua, int idx) =>
        lua_type(lua, idx) is LUA_TSTRING or LUA_TNUMBER ? lua_tostring(lua, idx)! : throw ArgError(idx, "string expected, got " + TypeName(lua, idx));

    public static int PushName(nint lua, ProtoName name)
    {
        fixed (byte* p = name.Utf8)
        {
            lua_pushlstring(lua, p, (nuint)name.Utf8.Length);
        }

        return 1;
    }

    private static int RefValue(nint lua, int idx)
    {
        lua_pushvalue(lua, idx);
        return luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    private static void PushRef(nint lua, int reference)
    {
        if (reference == LUA_NOREF)
        {
            lua_pushnil(lua);
        }
        else
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, reference);
        }
    }

    private static byte[] ReadFile(string path)
    {
        if (Directory.Exists(path))
        {
            throw new IOException("Is a directory", 21);
        }

        return File.ReadAllBytes(path);
    }

    // nil, "name: reason", errno: what Lua's file functions answer when a file cannot be used.
    private static int FileFailure(nint lua, string path, Exception e)
    {
        (string reason, int errno) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            PathTooLongException => ("File name too long", 36),
            IOException { HResult: 21 } => ("Is a directory", 21),
            _ => (e.Message, 5),
        };
        lua_pushnil(lua);
        lua_pushstring(lua, path + ": " + reason);
        lua_pushnumber(lua, errno);
        return 3;
    }
}
