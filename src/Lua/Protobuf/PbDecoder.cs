using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// Decodes protobuf bytes into Lua tables on the stack, by the options of a state: enums as names or numbers,
/// 64-bit integers as numbers or "#" strings, defaults copied or as metatable, empty arrays and messages, hooks.
/// Malformed values of the fields a type reads raise the library's errors, with the 1-based offset inside the
/// message being read; bytes that are no tag, or a field it does not read that cannot be skipped, end the message.
/// </summary>
internal sealed unsafe class PbDecoder(PbModule module)
{
    /// <summary>Nesting beyond this is refused: real messages are far shallower, and the host stack is finite.</summary>
    public const int MaxDepth = 100;

    private readonly List<ProtoMessageType> m_defaultChain = [];
    private PbState m_state = null!;
    private PbOptions m_options = null!;
    private nint m_lua;
    private int m_depth;
    private int m_names;
    private bool m_skipTopHook;

    /// <summary>Decodes a message and leaves the result on top: the table at <paramref name="target"/> (0: a new one), or what a hook returned.</summary>
    public void Decode(PbState state, nint lua, ProtoMessageType type, ReadOnlySpan<byte> data, int target, bool topHook = true)
    {
        Begin(state, lua);
        m_skipTopHook = !topHook;
        try
        {
            PushMessage(type, data, target);
        }
        finally
        {
            module.Names.End();
        }

        lua_remove(lua, m_names);
    }

    /// <summary>
    /// Pushes a new defaults table of a type: every singular field outside a oneof that has a default (declared,
    /// or the zero value in a proto3 message); its __index is itself, so it serves as the metatable of decoded tables.
    /// </summary>
    public void BuildDefaults(PbState state, nint lua, ProtoType type)
    {
        Begin(state, lua);
        lua_newtable(lua);
        int d = lua_gettop(lua);
        try
        {
            FillDefaults(type, d);
        }
        finally
        {
            module.Names.End();
        }

        lua_remove(lua, m_names);
    }

    private void FillDefaults(ProtoType type, int d)
    {
        nint lua = m_lua;
        if (type is ProtoMessageType m)
        {
            foreach (ProtoField f in m.Fields)
            {
                if (f.IsRepeated || f.Oneof != null)
                {
                    continue;
                }

                Name(f.Key);
                if (PushDefault(f, m.IsProto3))
                {
                    lua_rawset(lua, d);
                }
                else
                {
                    lua_pop(lua, 1);
                }
            }

            lua_pushstring(lua, "__index");
            lua_pushvalue(lua, d);
            lua_rawset(lua, d);
        }
    }

    private void Begin(PbState state, nint lua)
    {
        m_state = state;
        m_options = state.Options;
        m_lua = lua;
        m_depth = 0;
        m_skipTopHook = false;
        m_defaultChain.Clear();
        m_names = module.Names.Begin(lua);
    }

    private void Name(ProtoName name) => module.Names.Push(m_lua, m_names, name);

    private static LuaScriptException Error(string message) => new(message);

    private void PushMessage(ProtoMessageType type, ReadOnlySpan<byte> data, int target)
    {
        nint lua = m_lua;
        int fields = type.FieldArray.Length;
        if (++m_depth > MaxDepth || lua_checkstack(lua, fields + 16) == 0)
        {
            throw Error("message too many levels");
        }

        PbDefaultsMode mode = ModeOf(type);
        var r = new WireReader(data);
        int t;
        if (target == 0 && mode != PbDefaultsMode.Copy && module.Constructors.TryPushConstructor(lua, type))
        {
            // The values go into the constructor's arguments (nil until read); one call makes the table.
            int constructor = lua_gettop(lua);
            lua_settop(lua, constructor + fields);
            ReadFields(type, ref r, constructor, 0, slots: true);
            if (lua_pcall(lua, fields, 1, 0) != LUA_OK)
            {
                throw Error(lua_tostring(lua, -1) ?? "cannot build the message table");
            }

            t = constructor;
        }
        else
        {
            if (target == 0)
            {
                // Every field takes two bytes at least: no more slots than that.
                lua_createtable(lua, 0, Math.Min(fields, data.Length / 2));
            }
            else
            {
                lua_pushvalue(lua, target);
            }

            t = lua_gettop(lua);
            if (mode == PbDefaultsMode.Copy)
            {
                CopyDefaults(type, t);
            }

            ReadFields(type, ref r, t, 0, slots: false);
        }

        End(type, t, mode);
    }

    // A group's fields follow its start tag in the same bytes, up to the end tag of the same number.
    private void PushGroup(ProtoField f, ref WireReader r)
    {
        nint lua = m_lua;
        if (++m_depth > MaxDepth || lua_checkstack(lua, 16) == 0)
        {
            throw Error("message too many levels");
        }

        ProtoMessageType type = module.MessageOf(f);
        lua_createtable(lua, 0, type.Fields.Count);
        int t = lua_gettop(lua);
        PbDefaultsMode mode = ModeOf(type);
        if (mode == PbDefaultsMode.Copy)
        {
            CopyDefaults(type, t);
        }

        ReadFields(type, ref r, t, f.Number, slots: false);
        End(type, t, mode);
    }

    // After the fields: the defaults metatable, empty arrays and messages the options ask for, the hook.
    private void End(ProtoMessageType type, int t, PbDefaultsMode mode)
    {
        if (mode == PbDefaultsMode.Metatable)
        {
            SetDefaultsMetatable(type, t);
        }

        if (m_options.DecodeDefaultArray || m_options.DecodeDefaultMessage || mode is PbDefaultsMode.Copy or PbDefaultsMode.Metatable)
        {
            Finish(type, t, mode);
        }

        if (m_options.DecodeHooks && !(m_skipTopHook && m_depth == 1) && m_state.Hooks.TryGetValue(type, out int hook))
        {
            CallHook(hook);
        }

        m_depth--;
    }

    // Reads fields into the table at t, or with slots into the arguments above t (field i at t + 1 + i).
    private void ReadFields(ProtoMessageType type, ref WireReader r, int t, int group, bool slots)
    {
        nint lua = m_lua;
        int groupAt = r.Position;

        // Into a table: the list of the repeated field read last stays at t + 1, so that a run of its elements
        // appends without fetching the list for each one.
        ProtoField? run = null;
        int runCount = 0;
        bool ended = false;
        while (!r.End)
        {
            int at = r.Position;
            if (!TryReadTag(ref r, out int number, out WireType wt))
            {
                break;
            }

            if (wt == WireType.EndGroup && number > 0)
            {
                if (number == group && group != 0)
                {
                    ended = true;
                    break;
                }

                if (type.FieldByNumber(number) is { IsUntyped: true } untypedEnd)
                {
                    ThrowUntyped(untypedEnd, wt, r.Position);
                }

                throw Error($"unexpected end of group {number} at offset {at + 1}");
            }

            ProtoField? f = number > 0 ? type.FieldByNumber(number) : null;
            if (f == null || !IsDecodable(f))
            {
                if (f is { IsUntyped: true })
                {
                    ThrowUntyped(f, wt, r.Position);
                }

                if (!TrySkipUnknown(ref r, wt, number))
                {
                    break;
                }

                continue;
            }

            int slot = t + 1 + f.Index;
            if (f.IsMap)
            {
                ReadMapEntry(f, ref r, wt, t, slots ? slot : 0);
            }
            else if (f.IsRepeated)
            {
                if (slots)
                {
                    SlotTable(slot, m_state.ArrayMetatable);
                    int count = (int)lua_objlen(lua, slot);
                    ReadRepeated(f, ref r, wt, slot, ref count);
                    continue;
                }

                if (f != run)
                {
                    lua_settop(lua, t);
                    FetchTable(f, t, m_state.ArrayMetatable);
                    run = f;
                    runCount = (int)lua_objlen(lua, t + 1);
                }

                ReadRepeated(f, ref r, wt, t + 1, ref runCount);
            }
            else if (slots)
            {
                CheckWireType(f, wt, r.Position);
                PushValue(f, ref r);
                lua_replace(lua, slot);
            }
            else
            {
                CheckWireType(f, wt, r.Position);
                Name(f.Key);
                if (f.Oneof is { IsSynthetic: false } oneof)
                {
                    // The oneof's own name says which of its fields the message holds.
                    Name(oneof.Key);
                    Name(f.Key);
                    lua_rawset(lua, t);
                }

                PushValue(f, ref r);
                lua_rawset(lua, t);
            }
        }

        if (!slots)
        {
            lua_settop(lua, t);
        }

        if (group != 0 && !ended)
        {
            throw Error($"unfinished group {group} at offset {groupAt + 1}");
        }
    }

    // Makes sure an argument slot holds a table (a new one gets the metatable).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SlotTable(int slot, int metatable)
    {
        nint lua = m_lua;
        if (lua_type(lua, slot) != LUA_TTABLE)
        {
            lua_newtable(lua);
            SetMetatable(-1, metatable);
            lua_replace(lua, slot);
        }
    }

    private static bool IsDecodable(ProtoField f) => f.Type switch
    {
        ProtoFieldType.None => false,
        ProtoFieldType.Message or ProtoFieldType.Group => f.Message is not { IsRemoved: true },
        _ => true,
    };

    // A tag, or false where the message ends: bytes that are no varint (cut short, over ten bytes) cannot be
    // framed, so nothing after them is read. A tag wider than 32 bits names no field (-1) and is skipped by its
    // wire type, never folded onto a field of its low bits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool TryReadTag(ref WireReader r, out int number, out WireType wt)
    {
        if (r.TryReadTag(out number, out wt))
        {
            return true;
        }

        if (!r.TryReadVarint(out ulong wide))
        {
            return false;
        }

        number = -1;
        wt = (WireType)(wide & 7);
        return true;
    }

    // Passes over a field the message type does not read; false where the message ends. A value cut short, a
    // group never closed or an unknown wire type leaves the rest of the bytes as its own, and reading on from
    // its tag would turn that value's bytes into fields nobody sent; so what was read before it stands and the
    // message ends there. A tag of field number 0 belongs to no field of any message: when no value of its
    // wire type follows, the tag alone is passed over and the bytes after it read as the message's own.
    private static bool TrySkipUnknown(ref WireReader r, WireType wt, int number) =>
        r.TrySkip(wt, number) || number == 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void CheckWireType(ProtoField f, WireType wt, int at)
    {
        if (wt != f.WireType)
        {
            ThrowWireType(f, wt, at);
        }
    }

    [DoesNotReturn]
    private static void ThrowWireType(ProtoField f, WireType wt, int at) =>
        throw Error($"type mismatch for {(f.Packed ? "packed " : "")}{(f.IsRepeated ? "repeated " : "")}field '{f.Name}' at offset {at + 1}, " +
            $"{WireFormat.WireTypeName(f.WireType)} expected for type {WireFormat.TypeName(f.Type)}, got {WireFormat.WireTypeName(wt)}");

    // A field the schema gave no type: nothing it holds can be read.
    [DoesNotReturn]
    private static void ThrowUntyped(ProtoField f, WireType wt, int at) =>
        throw Error(wt <= WireType.Fixed32
            ? $"type mismatch for field '{f.Name}' at offset {at + 1}, <unknown> expected for type <unknown>, got {WireFormat.WireTypeName(wt)}"
            : $"unknown type <unknown> ({(int)f.Type})");

    /// <summary>A length-delimited value, or the library's error for a bad length or one past the end.</summary>
    private static ReadOnlySpan<byte> ReadBytes(ref WireReader r)
    {
        int at = r.Position;
        if (!r.TryReadVarint(out ulong length))
        {
            throw Error($"invalid bytes length: 0 (at offset {at + 1})");
        }

        if (length > int.MaxValue || !r.TryReadBytes((int)length, out ReadOnlySpan<byte> value))
        {
            throw Error($"unfinished bytes (len {length} at offset {r.Position + 1})");
        }

        return value;
    }

    // Appends to the list at index list, which holds n elements.
    private void ReadRepeated(ProtoField f, ref WireReader r, WireType wt, int list, ref int n)
    {
        nint lua = m_lua;
        if (wt == WireType.LengthDelimited && WireFormat.IsPackable(f.Type))
        {
            // Packed and unpacked forms are both read, whatever the schema declares.
            var packed = new WireReader(ReadBytes(ref r));
            while (!packed.End)
            {
                PushScalar(f, ref packed);
                lua_rawseti(lua, list, ++n);
            }
        }
        else
        {
            CheckWireType(f, wt, r.Position);
            PushValue(f, ref r);
            lua_rawseti(lua, list, ++n);
        }
    }

    // One entry into the map of the table at t, or of the argument slot when one is given.
    private void ReadMapEntry(ProtoField f, ref WireReader r, WireType wt, int t, int slot)
    {
        nint lua = m_lua;
        CheckWireType(f, wt, r.Position);
        var entry = new WireReader(ReadBytes(ref r));
        if (slot != 0)
        {
            SlotTable(slot, m_state.MapMetatable);
            lua_pushvalue(lua, slot);
        }
        else
        {
            FetchTable(f, t, m_state.MapMetatable);
        }

        int map = lua_gettop(lua);
        ProtoField? keyField = f.Message!.FieldByNumber(1);
        ProtoField? valueField = f.Message.FieldByNumber(2);
        if (keyField == null || valueField == null || !IsDecodable(keyField) || !IsDecodable(valueField))
        {
            lua_settop(lua, map - 1);
            return;
        }

        lua_pushnil(lua);
        lua_pushnil(lua);
        bool hasKey = false, hasValue = false;
        while (!entry.End)
        {
            if (!TryReadTag(ref entry, out int number, out WireType w))
            {
                break;
            }

            ProtoField? which = number == 1 ? keyField : number == 2 ? valueField : null;
            if (which == null)
            {
                if (!TrySkipUnknown(ref entry, w, number))
                {
                    break;
                }

                continue;
            }

            CheckWireType(which, w, entry.Position);
            PushValue(which, ref entry);
            lua_replace(lua, map + number);
            hasKey |= number == 1;
            hasValue |= number == 2;
        }

        // A key or value the entry leaves out is its type's zero value.
        if (!hasKey && PushDefault(keyField, zeroes: true))
        {
            lua_replace(lua, map + 1);
        }

        if (!hasValue && (valueField.Type == ProtoFieldType.Message ? PushEmptyMessage(valueField.Message!) : PushDefault(valueField, zeroes: true)))
        {
            lua_replace(lua, map + 2);
        }

        if (lua_type(lua, map + 1) > LUA_TNIL && lua_type(lua, map + 2) > LUA_TNIL)
        {
            lua_rawset(lua, map);
        }

        lua_settop(lua, map - 1);
    }

    // Key is the field's name: the table t holds there (a new one, with the given metatable, when it holds none) goes on top.
    // Kept out of line: it makes tables, and a caller that makes them inline pays for the runtime's call frame each time.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void FetchTable(ProtoField f, int t, int metatable)
    {
        nint lua = m_lua;
        Name(f.Key);
        lua_rawget(lua, t);
        if (lua_type(lua, -1) == LUA_TTABLE)
        {
            return;
        }

        lua_pop(lua, 1);
        lua_newtable(lua);
        SetMetatable(-1, metatable);
        Name(f.Key);
        lua_pushvalue(lua, -2);
        lua_rawset(lua, t);
    }

    private void SetMetatable(int idx, int metatable)
    {
        nint lua = m_lua;
        if (metatable == LUA_NOREF)
        {
            return;
        }

        idx = idx < 0 ? lua_gettop(lua) + idx + 1 : idx;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, metatable);
        if (lua_type(lua, -1) == LUA_TTABLE)
        {
            lua_setmetatable(lua, idx);
        }
        else
        {
            lua_pop(lua, 1);
        }
    }

    private void PushValue(ProtoField f, ref WireReader r)
    {
        switch (f.Type)
        {
            case ProtoFieldType.Message:
                PushMessage(module.MessageOf(f), ReadBytes(ref r), 0);
                break;
            case ProtoFieldType.Group:
                PushGroup(f, ref r);
                break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                PushBytes(ReadBytes(ref r));
                break;
            default:
                PushScalar(f, ref r);
                break;
        }
    }

    // Out of line: making a string may run the collector, so the call takes the runtime's full transition, which a
    // caller pays on every call once it inlines one.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PushBytes(ReadOnlySpan<byte> bytes) => lua_pushbytes(m_lua, bytes);

    private void PushScalar(ProtoField f, ref WireReader r)
    {
        nint lua = m_lua;
        int at = r.Position;
        switch (f.WireType)
        {
            case WireType.Varint:
                {
                    if (!r.TryReadVarint(out ulong v))
                    {
                        throw Error($"invalid varint value at offset {at + 1}");
                    }

                    switch (f.Type)
                    {
                        case ProtoFieldType.Int32:
                            lua_pushnumber(lua, (int)v);
                            break;
                        case ProtoFieldType.UInt32:
                            lua_pushnumber(lua, (uint)v);
                            break;
                        case ProtoFieldType.SInt32:
                            lua_pushnumber(lua, WireFormat.DecodeZigZag32((uint)v));
                            break;
                        case ProtoFieldType.Bool:
                            lua_pushboolean(lua, v != 0 ? 1 : 0);
                            break;
                        case ProtoFieldType.Enum:
                            PushEnum(f, v);
                            break;
                        case ProtoFieldType.SInt64:
                            PbModule.PushInteger(lua, (ulong)WireFormat.DecodeZigZag64(v), unsigned: false, m_options.Int64Mode);
                            break;
                        default:
                            PbModule.PushInteger(lua, v, f.Type == ProtoFieldType.UInt64, m_options.Int64Mode);
                            break;
                    }

                    break;
                }

            case WireType.Fixed32:
                {
                    if (!r.TryReadFixed32(out uint v))
                    {
                        throw Error($"invalid fixed32 value at offset {at + 1}");
                    }

                    // Each arm is a double of its own: a switch over float, int and uint would round them all to float.
                    lua_pushnumber(lua, f.Type switch
                    {
                        ProtoFieldType.Float => (double)WireFormat.FloatFromBits(v),
                        ProtoFieldType.SFixed32 => (double)(int)v,
                        _ => (double)v,
                    });
                    break;
                }

            default:
                {
                    if (!r.TryReadFixed64(out ulong v))
                    {
                        throw Error($"invalid fixed64 value at offset {at + 1}");
                    }

                    if (f.Type == ProtoFieldType.Double)
                    {
                        lua_pushnumber(lua, WireFormat.DoubleFromBits(v));
                    }
                    else
                    {
                        PbModule.PushInteger(lua, v, f.Type == ProtoFieldType.Fixed64, m_options.Int64Mode);
                    }

                    break;
                }
        }
    }

    // A named value gives its name (or its number), looked up by the low 32 bits as int32 readers take them when
    // the rest is a plain extension; any other value is the varint as read, a 64-bit unsigned integer, which a
    // number shows while it fits and a "#" string beyond.
    private void PushEnum(ProtoField f, ulong v)
    {
        ProtoEnumValue? value = v <= uint.MaxValue || (long)v >= int.MinValue ? f.Enum?.LastValueByNumber((int)v) : null;
        if (value == null)
        {
            PbModule.PushInteger(m_lua, v, unsigned: true, m_options.Int64Mode);
        }
        else if (m_options.EnumAsValue)
        {
            lua_pushnumber(m_lua, value.Number);
        }
        else
        {
            Name(value.Key);
        }

        // An enum type's hook sees each value decoded of it.
        if (m_options.DecodeHooks && f.Enum != null && m_state.Hooks.TryGetValue(f.Enum, out int hook))
        {
            CallHook(hook);
        }
    }

    // The defaults mode in force for a type: auto means copies for proto3, none for the others.
    private PbDefaultsMode ModeOf(ProtoMessageType type)
    {
        PbDefaultsMode mode = m_options.Defaults;
        return mode == PbDefaultsMode.Auto ? type.IsProto3 ? PbDefaultsMode.Copy : PbDefaultsMode.None : mode;
    }

    // Before the fields are read: the type's defaults copied into the table (its __index key left out).
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CopyDefaults(ProtoMessageType type, int t)
    {
        nint lua = m_lua;
        module.PushDefaults(lua, m_state, type);
        int d = lua_gettop(lua);
        if (lua_type(lua, d) == LUA_TTABLE)
        {
            lua_pushnil(lua);
            while (lua_next(lua, d) != 0)
            {
                if (!IsIndexKey(-2))
                {
                    lua_pushvalue(lua, -2);
                    lua_pushvalue(lua, -2);
                    lua_rawset(lua, t);
                }

                lua_pop(lua, 1);
            }
        }

        lua_settop(lua, d - 1);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void SetDefaultsMetatable(ProtoMessageType type, int t)
    {
        nint lua = m_lua;
        module.PushDefaults(lua, m_state, type);
        if (lua_type(lua, -1) == LUA_TTABLE)
        {
            lua_setmetatable(lua, t);
        }
        else
        {
            lua_pop(lua, 1);
        }
    }

    private bool IsIndexKey(int idx)
    {
        nint lua = m_lua;
        if (lua_type(lua, idx) != LUA_TSTRING)
        {
            return false;
        }

        byte* p = lua_stringdata(lua, idx, out nuint len);
        return new ReadOnlySpan<byte>(p, (int)len).SequenceEqual("__index"u8);
    }

    // After the fields are read: empty tables for absent repeated fields and absent messages, when asked for.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Finish(ProtoMessageType type, int t, PbDefaultsMode mode)
    {
        // Proto3 defaults (copied or as metatable) include empty arrays and maps.
        bool arrays = m_options.DecodeDefaultArray || (mode is PbDefaultsMode.Copy or PbDefaultsMode.Metatable && type.IsProto3);
        bool messages = m_options.DecodeDefaultMessage;
        if (!arrays && !messages)
        {
            return;
        }

        nint lua = m_lua;
        foreach (ProtoField f in type.Fields)
        {
            bool array = arrays && f.IsRepeated;
            bool message = messages && !f.IsRepeated && f.Type == ProtoFieldType.Message && f.Oneof == null
                && f.Message is { IsRemoved: false } && !m_defaultChain.Contains(f.Message);
            if (!array && !message)
            {
                continue;
            }

            Name(f.Key);
            lua_rawget(lua, t);
            bool absent = lua_type(lua, -1) == LUA_TNIL;
            lua_pop(lua, 1);
            if (!absent)
            {
                continue;
            }

            if (array)
            {
                FetchTable(f, t, f.IsMap ? m_state.MapMetatable : m_state.ArrayMetatable);
                lua_pop(lua, 1);
            }
            else
            {
                Name(f.Key);
                PushEmptyMessage(f.Message!);
                lua_rawset(lua, t);
            }
        }
    }

    // The message decoded from no bytes. A type that contains itself gets one level of it, not an endless chain.
    private bool PushEmptyMessage(ProtoMessageType type)
    {
        m_defaultChain.Add(type);
        try
        {
            PushMessage(type, default, 0);
        }
        finally
        {
            m_defaultChain.RemoveAt(m_defaultChain.Count - 1);
        }

        return true;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void CallHook(int hook)
    {
        // The hook sees the decoded table; a value it returns takes the table's place.
        nint lua = m_lua;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, hook);
        lua_pushvalue(lua, -2);
        if (lua_pcall(lua, 1, 1, 0) != LUA_OK)
        {
            throw new LuaPassThroughException(lua_tostring(lua, -1) ?? "error in hook");
        }

        if (lua_type(lua, -1) == LUA_TNIL)
        {
            lua_pop(lua, 1);
        }
        else
        {
            lua_replace(lua, -2);
        }
    }

    /// <summary>Pushes a field's default (declared, or with <paramref name="zeroes"/> its type's zero value); false when it has none.</summary>
    private bool PushDefault(ProtoField f, bool zeroes)
    {
        nint lua = m_lua;
        string? text = f.DefaultText;
        if (text == null && !zeroes)
        {
            return false;
        }

        switch (f.Type)
        {
            case ProtoFieldType.Enum:
                {
                    ProtoEnumValue? v = text != null ? f.Enum?.ValueByName(text) : f.Enum?.ValueByNumber(0);
                    if (v == null && text != null)
                    {
                        return false;
                    }

                    if (v == null || m_options.EnumAsValue)
                    {
                        lua_pushnumber(lua, v?.Number ?? 0);
                    }
                    else
                    {
                        Name(v.Key);
                    }

                    return true;
                }

            case ProtoFieldType.String:
                lua_pushstring(lua, text ?? "");
                return true;
            case ProtoFieldType.Bytes:
                lua_pushbytes(lua, text == null ? [] : ProtoSchema.ParseDefaultBytes(text));
                return true;
            case ProtoFieldType.Bool:
                lua_pushboolean(lua, text == "true" ? 1 : 0);
                return true;
            case ProtoFieldType.Float:
            case ProtoFieldType.Double:
                lua_pushnumber(lua, ProtoSchema.ParseDefaultNumber(text));
                return true;
            case ProtoFieldType.Message:
            case ProtoFieldType.Group:
            case ProtoFieldType.None:
                return false;
            default:
                {
                    bool unsigned = f.Type is ProtoFieldType.UInt32 or ProtoFieldType.UInt64 or ProtoFieldType.Fixed32 or ProtoFieldType.Fixed64;
                    ulong bits = 0;
                    if (text != null && !ProtoSchema.TryParseDefaultInteger(text, unsigned, out bits))
                    {
                        return false;
                    }

                    PbModule.PushInteger(lua, bits, unsigned, m_options.Int64Mode);
                    return true;
                }
        }
    }
}
