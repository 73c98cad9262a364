using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// The <c>pb</c> module (the usual lua-protobuf surface) and the <c>protobuf_c</c> module (register, encode,
/// decode), both over the state's <see cref="ProtoSchema"/>, registered in package.preload.
/// </summary>
internal static class PbModule
{
    private const string Chunk = """
        local pb, pbc, raw = ...
        function pb.types()
          local list, i = raw.types(), 0
          return function()
            i = i + 1
            local e = list[i]
            if e then return e[1], e[2], e[3] end
          end
        end
        function pb.fields(type)
          local list, i = raw.fields(type) or {}, 0
          return function()
            i = i + 1
            local e = list[i]
            if e then return e[1], e[2], e[3], e[4], e[5] end
          end
        end
        package.preload["pb"] = function() return pb end
        package.preload["protobuf_c"] = function() return pbc end
        """;

    public static void Install(LuaState state)
    {
        var writer = new ProtoWriter(256);
        using LuaTable pb = state.NewTable()!;
        using LuaTable pbc = state.NewTable()!;
        using LuaTable raw = state.NewTable()!;

        pb["load"] = (LuaHostFunction)(c => Load(c, static (schema, data) => schema.LoadDescriptorSet(data)));
        pb["loadfile"] = (LuaHostFunction)LoadFile;
        pb["encode"] = (LuaHostFunction)(c => Encode(c, writer));
        pb["decode"] = (LuaHostFunction)(c => Decode(c, raiseErrors: true));
        pb["enum"] = (LuaHostFunction)EnumValue;
        pb["type"] = (LuaHostFunction)TypeInfo;
        pb["field"] = (LuaHostFunction)FieldInfo;
        pb["defaults"] = (LuaHostFunction)Defaults;
        pb["clear"] = (LuaHostFunction)(c =>
        {
            c.State.Protobuf.Clear(c.ArgCount > 0 ? c.Get<string>(1) : null);
            return 0;
        });
        raw["types"] = (LuaHostFunction)TypeList;
        raw["fields"] = (LuaHostFunction)FieldList;

        pbc["register"] = pb["load"];
        pbc["encode"] = pb["encode"];
        pbc["decode"] = (LuaHostFunction)(c => Decode(c, raiseErrors: false));

        using LuaFunction chunk = state.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(Chunk), "=[pb]")!;
        chunk.Call(pb, pbc, raw);
    }

    private static int Load(LuaCall c, Action<ProtoSchema, byte[]> load)
    {
        byte[] data = c.Get<byte[]>(1) ?? throw new LuaArgumentException(1, "string", "nil");
        try
        {
            load(c.State.Protobuf, data);
            return c.Push(true);
        }
        catch (FormatException e)
        {
            c.Push(false);
            return 1 + c.Push(e.Message);
        }
    }

    // A binary descriptor set, or .proto schema text for a file ending in ".proto".
    private static int LoadFile(LuaCall c)
    {
        string path = c.Get<string>(1) ?? throw new LuaArgumentException(1, "string", "nil");
        if (!File.Exists(path))
        {
            c.Push(false);
            return 1 + c.Push($"cannot open file '{path}'");
        }

        return Load(c, (schema, data) =>
        {
            if (path.EndsWith(".proto", StringComparison.OrdinalIgnoreCase))
            {
                schema.LoadProtoText([(Path.GetFileName(path), System.Text.Encoding.UTF8.GetString(data))], Path.GetDirectoryName(path));
            }
            else
            {
                schema.LoadDescriptorSet(data);
            }
        });
    }

    private static ProtoMessageType Message(LuaCall c) =>
        c.State.Protobuf.FindMessage(c.Get<string>(1) ?? "")
        ?? throw new LuaScriptException($"type '{c.Get<string>(1)}' does not exists");

    private static int Encode(LuaCall c, ProtoWriter writer)
    {
        ProtoMessageType type = Message(c);
        writer.Clear();
        if (c.TypeOf(2) != LuaValueType.Nil && c.TypeOf(2) != LuaValueType.None)
        {
            if (c.TypeOf(2) != LuaValueType.Table)
            {
                throw new LuaArgumentException(2, "table", c.State.TypeNameAt(c.Lua, 2));
            }

            ProtoCodec.Encode(c.State, c.Lua, 2, type, writer);
        }

        lua_pushbytes(c.Lua, writer.Written);
        return 1;
    }

    private static unsafe int Decode(LuaCall c, bool raiseErrors)
    {
        ProtoMessageType type = Message(c);
        ReadOnlySpan<byte> data = default;
        if (c.TypeOf(2) == LuaValueType.String)
        {
            byte* p = lua_tolstring(c.Lua, 2, out nuint len);
            data = new ReadOnlySpan<byte>(p, checked((int)len));
        }
        else if (!c.IsNil(2))
        {
            throw new LuaArgumentException(2, "string", c.State.TypeNameAt(c.Lua, 2));
        }

        int top = lua_gettop(c.Lua);
        try
        {
            ProtoCodec.Decode(c.State, c.Lua, type, data);
            return 1;
        }
        catch (FormatException e)
        {
            lua_settop(c.Lua, top);
            string message = $"invalid data for '{type.FullName}': {e.Message}";
            if (raiseErrors)
            {
                throw new LuaScriptException(message);
            }

            c.Push(false);
            return 1 + c.Push(message);
        }
    }

    private static int EnumValue(LuaCall c)
    {
        ProtoEnumType? e = c.State.Protobuf.FindEnum(c.Get<string>(1) ?? "");
        if (e == null)
        {
            return 0;
        }

        if (c.TypeOf(2) == LuaValueType.String)
        {
            return e.TryGetNumber(c.Get<string>(2)!, out int number) ? c.Push(number) : 0;
        }

        return c.Is<int>(2) && e.NameOf(c.Get<int>(2)) is { } name ? c.Push(name) : 0;
    }

    private static int TypeInfo(LuaCall c)
    {
        string name = c.Get<string>(1) ?? "";
        if (c.State.Protobuf.FindMessage(name) is { } m)
        {
            return PushTypeRow(c, "." + m.FullName, m.BaseName, m.IsMapEntry ? "map" : "message");
        }

        if (c.State.Protobuf.FindEnum(name) is { } e)
        {
            return PushTypeRow(c, "." + e.FullName, e.BaseName, "enum");
        }

        return 0;
    }

    private static int PushTypeRow(LuaCall c, string name, string baseName, string kind)
    {
        c.Push(name);
        c.Push(baseName);
        return 2 + c.Push(kind);
    }

    private static int TypeList(LuaCall c)
    {
        ProtoSchema schema = c.State.Protobuf;
        var rows = new List<object?>();
        rows.AddRange(schema.Messages.Select(m => new List<object?> { "." + m.FullName, m.BaseName, m.IsMapEntry ? "map" : "message" }));
        rows.AddRange(schema.Enums.Select(e => new List<object?> { "." + e.FullName, e.BaseName, "enum" }));
        c.State.PushTable(c.Lua, rows, 0);
        return 1;
    }

    private static int FieldInfo(LuaCall c)
    {
        ProtoMessageType? m = c.State.Protobuf.FindMessage(c.Get<string>(1) ?? "");
        ProtoField? f = m == null ? null : c.TypeOf(2) == LuaValueType.String ? m.FieldByName(c.Get<string>(2)!) : c.Is<int>(2) ? m.FieldByNumber(c.Get<int>(2)) : null;
        return f == null ? 0 : PushFieldRow(c, f);
    }

    private static int PushFieldRow(LuaCall c, ProtoField f)
    {
        c.Push(f.Name);
        c.Push(f.Number);
        c.Push(f.TypeText);
        if (f.IsRepeated)
        {
            c.PushObject(null);
        }
        else
        {
            ProtoCodec.PushDefault(c.State, c.Lua, f);
        }

        return 4 + c.Push(f.LabelText);
    }

    private static int FieldList(LuaCall c)
    {
        ProtoMessageType? m = c.State.Protobuf.FindMessage(c.Get<string>(1) ?? "");
        if (m == null)
        {
            return 0;
        }

        lua_createtable(c.Lua, m.Fields.Count, 0);
        int list = lua_gettop(c.Lua);
        for (int i = 0; i < m.Fields.Count; i++)
        {
            lua_createtable(c.Lua, 5, 0);
            int row = lua_gettop(c.Lua);
            int n = PushFieldRow(c, m.Fields[i]);
            for (int k = n; k >= 1; k--)
            {
                lua_rawseti(c.Lua, row, k);
            }

            lua_rawseti(c.Lua, list, i + 1);
        }

        return 1;
    }

    private static int Defaults(LuaCall c)
    {
        ProtoMessageType type = Message(c);
        lua_newtable(c.Lua);
        ProtoCodec.PushDefaults(c.State, c.Lua, lua_gettop(c.Lua), type);
        return 1;
    }
}
