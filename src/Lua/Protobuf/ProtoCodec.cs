/*
 * Converts between protobuf wire bytes and Lua tables under a schema type, using the Lua stack as
 * the working area in both directions. Decode fills a new table with defaults, then reads tags
 * through a Reader and lets PushValue supply what replaces them, recursing into sub-messages with
 * a Reader over just their bytes. Encode walks the schema's fields rather than the table's keys,
 * and WriteField emits a tag and a value, recursing for nested tables. The state is the Lua stack,
 * the Reader's position and the writer; stack slots are found by absolute index, so pushes and
 * pops must balance. An exception leaves pushed values and partly written bytes behind, so a
 * caller that catches one has to reset both.
 */
using System.Buffers.Binary;
using System.Globalization;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// Encodes Lua tables to protobuf bytes and decodes bytes to Lua tables by a <see cref="ProtoSchema"/> type,
/// working directly on the Lua stack. Proto2 rules: absent fields get their defaults on decode, unknown fields
/// are skipped, repeated fields are written unpacked (packed only when declared so) and read in both forms,
/// enums are read as names (numbers when unknown) and written from names or numbers.
/// </summary>
internal static class ProtoCodec
{
    /// <summary>
    /// Deepest nesting level accepted, with the outermost message at 0, so level 100 passes and 101
    /// throws. Decode, Encode and Reader.Skip each compare their own depth counter with it.
    /// </summary>
    private const int MaxDepth = 100;

    // ----- decoding -----

    /// <summary>Decodes data and pushes the table. Throws <see cref="FormatException"/> on malformed bytes.</summary>
    public static void Decode(LuaState s, nint lua, ProtoMessageType type, ReadOnlySpan<byte> data, int depth = 0)
    {
        // Recursion follows the input, so without this limit nested bytes could exhaust the native
        // stack, which .NET cannot catch.
        if (depth > MaxDepth)
        {
            throw new FormatException("message nesting too deep");
        }

        // Reserves room for the table, a field name, a list or map and the temporaries of one
        // level; a nested Decode reserves its own.
        if (lua_checkstack(lua, 8) == 0)
        {
            throw new FormatException("Lua stack overflow");
        }

        // Only the hash part is presized, since the keys are field names.
        lua_createtable(lua, 0, type.Fields.Count);
        int t = lua_gettop(lua);
        // Defaults go in before any byte is read, so a field present in the data simply overwrites
        // its default and an absent one keeps it.
        PushDefaults(s, lua, t, type);
        var r = new Reader(data);
        while (!r.End)
        {
            // A key holds the field number above three bits of wire type: 0x12 is 18, giving
            // number 2 (18 >> 3) and wire type 2 (18 & 7).
            ulong key = r.Varint();
            int number = (int)(key >> 3);
            int wireType = (int)(key & 7);
            // The second test looks at the value before the cast: a number of 2^32 + 1 would
            // otherwise be cut to 1 and pass for field 1.
            if (number <= 0 || key >> 3 > int.MaxValue)
            {
                throw new FormatException($"invalid field number at offset {r.Position}");
            }

            ProtoField? f = type.FieldByNumber(number);
            // Skipping still has to parse the value to find where the next key starts. The number
            // is passed along so that a group can be matched with its end marker.
            if (f == null || f.Type == ProtoFieldType.Group)
            {
                r.Skip(wireType, number);
                continue;
            }

            // The name stays under the value as the key for lua_rawset, or is consumed by
            // GetOrCreateTable for lists and maps.
            lua_pushstring(lua, f.Name);
            if (f.IsMap)
            {
                GetOrCreateTable(lua, t);
                DecodeMapEntry(s, lua, f, r.LengthDelimited(wireType, f), depth);
            }
            else if (f.IsRepeated)
            {
                GetOrCreateTable(lua, t);
                int list = lua_gettop(lua);
                // Appending starts after the elements already there, because a repeated field may
                // be spread over several keys: after a packed [1, 2], a later 3 lands at index 3.
                int n = (int)lua_objlen(lua, list);
                // The bytes decide the form, not the field's Packed flag. Strings, bytes and
                // messages also use wire type 2, but there it holds a single element, hence the
                // IsPackable test.
                if (wireType == 2 && IsPackable(f.Type))
                {
                    var packed = new Reader(r.LengthDelimited(wireType, f));
                    while (!packed.End)
                    {
                        // Packed elements have no key of their own, so the field's natural wire
                        // type is passed to satisfy the check in PushValue.
                        PushValue(s, lua, ref packed, WireTypeOf(f.Type), f, depth);
                        lua_rawseti(lua, list, ++n);
                    }
                }
                else
                {
                    PushValue(s, lua, ref r, wireType, f, depth);
                    lua_rawseti(lua, list, ++n);
                }
            }
            else
            {
                PushValue(s, lua, ref r, wireType, f, depth);
                // Pops both name and value, leaving the table on top, so the lua_settop below is
                // not needed. When a singular field occurs twice, the later value replaces the
                // earlier.
                lua_rawset(lua, t);
                continue;
            }

            lua_settop(lua, t);
        }
    }

    // Key string on top → the table t[key] on top (created when missing); the key is consumed.
    private static void GetOrCreateTable(nint lua, int t)
    {
        // Works on a copy of the key, because lua_rawget replaces the key with the value found and
        // the original is still needed if the table must be created.
        lua_pushvalue(lua, -1);
        lua_rawget(lua, t);
        if (lua_type(lua, -1) == LUA_TTABLE)
        {
            lua_remove(lua, -2);
            return;
        }

        lua_pop(lua, 1);
        lua_newtable(lua);
        // Copies key and new table, so that lua_rawset consumes the copies; removing the original
        // key then leaves only the table, as in the branch above.
        lua_pushvalue(lua, -2);
        lua_pushvalue(lua, -2);
        lua_rawset(lua, t);
        lua_remove(lua, -2);
    }

    /// <summary>
    /// Expects the map's table on top and leaves it there. The entry is read as a small message
    /// with field 1 as key and field 2 as value, collected in the slots map + 1 and map + 2.
    /// </summary>
    private static void DecodeMapEntry(LuaState s, nint lua, ProtoField f, ReadOnlySpan<byte> entry, int depth)
    {
        int map = lua_gettop(lua);
        ProtoMessageType type = f.Message!;
        ProtoField? keyField = type.FieldByNumber(1);
        ProtoField? valueField = type.FieldByNumber(2);
        if (keyField == null || valueField == null)
        {
            return;
        }

        // Either half may be missing from the entry, so both slots start with their defaults; an
        // entry without an int32 key is stored under 0.
        PushDefault(s, lua, keyField);
        PushDefault(s, lua, valueField);
        var r = new Reader(entry);
        while (!r.End)
        {
            ulong key = r.Varint();
            int wireType = (int)(key & 7);
            ProtoField? which = (key >> 3) switch { 1 => keyField, 2 => valueField, _ => null };
            if (which == null)
            {
                r.Skip(wireType, (int)(key >> 3));
                continue;
            }

            PushValue(s, lua, ref r, wireType, which, depth);
            // Moves the new value into its slot and pops it, so the two halves may come in any
            // order and the last occurrence of each counts.
            lua_replace(lua, which == keyField ? map + 1 : map + 2);
        }

        // A nil key would make lua_rawset raise a Lua error. PushDefault gives nil for message and
        // group types, so such a key drops the entry.
        if (lua_type(lua, map + 1) > LUA_TNIL)
        {
            lua_rawset(lua, map);
        }

        lua_settop(lua, map);
    }

    /// <summary>
    /// Reads one value of the field's type and leaves it on top of the stack. The reader is passed
    /// by reference because it is a struct: a copy would advance alone and the caller would read
    /// the same bytes again.
    /// </summary>
    private static void PushValue(LuaState s, nint lua, ref Reader r, int wireType, ProtoField f, int depth)
    {
        int expected = WireTypeOf(f.Type);
        if (wireType != expected)
        {
            throw new FormatException($"invalid wire type {wireType} for field '{f.Name}'");
        }

        switch (f.Type)
        {
            case ProtoFieldType.Int32:
                // The cast keeps the low 32 bits, which undoes the sign extension of negative
                // values: ten bytes holding 64 one bits come back as -1.
                lua_pushnumber(lua, (int)r.Varint());
                break;
            case ProtoFieldType.Int64:
                s.PushInt64(lua, (long)r.Varint());
                break;
            case ProtoFieldType.UInt32:
                lua_pushnumber(lua, (uint)r.Varint());
                break;
            case ProtoFieldType.UInt64:
                s.PushUInt64(lua, r.Varint());
                break;
            case ProtoFieldType.SInt32:
                {
                    // Zigzag keeps small negative numbers short by storing the sign in the lowest
                    // bit: 3 gives 1 ^ -1 = -2, and 2 gives 1 ^ 0 = 1.
                    uint v = (uint)r.Varint();
                    lua_pushnumber(lua, (int)(v >> 1) ^ -(int)(v & 1));
                    break;
                }

            case ProtoFieldType.SInt64:
                {
                    ulong v = r.Varint();
                    s.PushInt64(lua, (long)(v >> 1) ^ -(long)(v & 1));
                    break;
                }

            case ProtoFieldType.Bool:
                lua_pushboolean(lua, r.Varint() != 0 ? 1 : 0);
                break;
            case ProtoFieldType.Enum:
                {
                    int v = (int)r.Varint();
                    // A number the enum does not know is kept as a number, which WriteScalar
                    // accepts as well, so it survives a round trip.
                    if (f.Enum?.NameOf(v) is { } name)
                    {
                        lua_pushstring(lua, name);
                    }
                    else
                    {
                        lua_pushnumber(lua, v);
                    }

                    break;
                }

            case ProtoFieldType.Fixed32:
                lua_pushnumber(lua, r.Fixed32());
                break;
            case ProtoFieldType.SFixed32:
                lua_pushnumber(lua, (int)r.Fixed32());
                break;
            case ProtoFieldType.Float:
                lua_pushnumber(lua, BitConverter.Int32BitsToSingle((int)r.Fixed32()));
                break;
            case ProtoFieldType.Fixed64:
                s.PushUInt64(lua, r.Fixed64());
                break;
            case ProtoFieldType.SFixed64:
                s.PushInt64(lua, (long)r.Fixed64());
                break;
            case ProtoFieldType.Double:
                lua_pushnumber(lua, BitConverter.Int64BitsToDouble((long)r.Fixed64()));
                break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                lua_pushbytes(lua, r.LengthDelimited(wireType, f));
                break;
            case ProtoFieldType.Message:
                {
                    // The body is cut out as its own span, so the nested Decode ends with it and
                    // cannot run into the fields that follow.
                    ReadOnlySpan<byte> body = r.LengthDelimited(wireType, f);
                    if (f.Message == null)
                    {
                        throw new FormatException($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
                    }

                    Decode(s, lua, f.Message, body, depth + 1);
                    break;
                }

            default:
                throw new FormatException($"unsupported type of field '{f.Name}'");
        }
    }

    /// <summary>Stores the proto2 default of every singular scalar field in the table at t; repeated fields get empty tables.</summary>
    public static void PushDefaults(LuaState s, nint lua, int t, ProtoMessageType type)
    {
        foreach (ProtoField f in type.Fields)
        {
            // The pattern covers both types before the && applies, so singular messages and groups
            // stay absent from the table, while repeated ones go on to get an empty table.
            if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group && !f.IsRepeated)
            {
                continue;
            }

            lua_pushstring(lua, f.Name);
            if (f.IsRepeated)
            {
                lua_newtable(lua);
            }
            else
            {
                PushDefault(s, lua, f);
            }

            lua_rawset(lua, t);
        }
    }

    /// <summary>The default of one field: the declared one, else zero, false, "" or the enum's first name.</summary>
    public static void PushDefault(LuaState s, nint lua, ProtoField f)
    {
        string? text = f.DefaultText;
        switch (f.Type)
        {
            case ProtoFieldType.Bool:
                lua_pushboolean(lua, text == "true" ? 1 : 0);
                break;
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                lua_pushstring(lua, text ?? "");
                break;
            case ProtoFieldType.Enum:
                {
                    // A declared default is pushed by name without looking it up; the number 0 is
                    // used only when there is neither a declared default nor a first name.
                    string? name = text ?? f.Enum?.First;
                    if (name != null)
                    {
                        lua_pushstring(lua, name);
                    }
                    else
                    {
                        lua_pushnumber(lua, 0);
                    }

                    break;
                }

            case ProtoFieldType.Message:
            case ProtoFieldType.Group:
                // PushDefaults skips singular messages and groups, so within this class nil comes
                // up only for the halves of a map entry.
                lua_pushnil(lua);
                break;
            case ProtoFieldType.Int64:
            case ProtoFieldType.SInt64:
            case ProtoFieldType.SFixed64:
                // Parsed as an integer rather than through a double, which is exact only up to
                // 2^53. Missing or unparsable text gives 0.
                s.PushInt64(lua, long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l) ? l : 0);
                break;
            case ProtoFieldType.UInt64:
            case ProtoFieldType.Fixed64:
                s.PushUInt64(lua, ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ulong u) ? u : 0);
                break;
            default:
                lua_pushnumber(lua, ProtoSchema.ParseDefaultNumber(text));
                break;
        }
    }

    // ----- encoding -----

    /// <summary>Encodes the table at t. Throws <see cref="LuaScriptException"/> on a value that does not fit its field.</summary>
    public static void Encode(LuaState s, nint lua, int t, ProtoMessageType type, ProtoWriter w, int depth = 0)
    {
        // A table that contains itself would recurse without end; the depth limit turns that into
        // a script error.
        if (depth > MaxDepth)
        {
            throw new LuaScriptException("message nesting too deep (a cycle?)");
        }

        if (lua_checkstack(lua, 8) == 0)
        {
            throw new LuaScriptException("Lua stack overflow");
        }

        // Looks up each schema field by name, so table keys the schema does not know are ignored.
        // The raw lookup bypasses metatables. The index t must be absolute, since the pushed name
        // would shift a relative one.
        foreach (ProtoField f in type.Fields)
        {
            lua_pushstring(lua, f.Name);
            lua_rawget(lua, t);
            int v = lua_gettop(lua);
            // An absent field writes nothing, whether or not it has a default, while a present one
            // is written even when it equals its default.
            if (lua_type(lua, v) == LUA_TNIL || f.Type == ProtoFieldType.Group)
            {
                lua_pop(lua, 1);
                continue;
            }

            if (f.IsRepeated)
            {
                CheckType(s, lua, v, LUA_TTABLE, type, f, "table");
                if (f.IsMap)
                {
                    EncodeMap(s, lua, v, f, w, depth);
                }
                else if (f.Packed && IsPackable(f.Type))
                {
                    int n = (int)lua_objlen(lua, v);
                    // An empty packed list writes nothing at all, not even a tag with length 0.
                    if (n > 0)
                    {
                        // One tag and one length cover the whole list: [3, 5] in int32 field 1
                        // becomes tag 0x0A, length 2, then 03 05.
                        w.WriteTag(f.Number, 2);
                        int start = w.BeginLengthDelimited();
                        for (int i = 1; i <= n; i++)
                        {
                            lua_rawgeti(lua, v, i);
                            WriteScalar(s, lua, lua_gettop(lua), type, f, w);
                            lua_pop(lua, 1);
                        }

                        w.EndLengthDelimited(start);
                    }
                }
                else
                {
                    int n = (int)lua_objlen(lua, v);
                    // Here each element gets its own tag: [3, 5] in int32 field 1 becomes 08 03 08
                    // 05.
                    for (int i = 1; i <= n; i++)
                    {
                        lua_rawgeti(lua, v, i);
                        WriteField(s, lua, lua_gettop(lua), type, f, f.Number, w, depth);
                        lua_pop(lua, 1);
                    }
                }
            }
            else
            {
                WriteField(s, lua, v, type, f, f.Number, w, depth);
            }

            lua_settop(lua, v - 1);
        }
    }

    /// <summary>
    /// Writes each pair as a length-delimited entry with the key as field 1 and the value as field
    /// 2. Entries follow the order of lua_next, which Lua leaves unspecified, so equal maps may
    /// give different bytes.
    /// </summary>
    private static void EncodeMap(LuaState s, nint lua, int map, ProtoField f, ProtoWriter w, int depth)
    {
        ProtoMessageType entry = f.Message!;
        ProtoField? keyField = entry.FieldByNumber(1);
        ProtoField? valueField = entry.FieldByNumber(2);
        if (keyField == null || valueField == null)
        {
            return;
        }

        // A nil key starts the traversal. Each lua_next pops the previous key and pushes the next
        // key and value, or pushes nothing at the end.
        lua_pushnil(lua);
        while (lua_next(lua, map) != 0)
        {
            w.WriteTag(f.Number, 2);
            int start = w.BeginLengthDelimited();
            // Copy the key: writing a string field may convert a number in place, which lua_next must not see.
            lua_pushvalue(lua, -2);
            WriteField(s, lua, lua_gettop(lua), entry, keyField, 1, w, depth);
            // Drops the key's copy, which brings the value back to the top for the next write.
            lua_pop(lua, 1);
            WriteField(s, lua, lua_gettop(lua), entry, valueField, 2, w, depth);
            w.EndLengthDelimited(start);
            // Pops only the value; the original key must stay on top for the next lua_next.
            lua_pop(lua, 1);
        }
    }

    /// <summary>
    /// Writes one tagged value from the absolute slot v. Strings and messages are checked before
    /// their tag goes out; for scalars the check comes after it, in WriteScalar.
    /// </summary>
    private static void WriteField(LuaState s, nint lua, int v, ProtoMessageType type, ProtoField f, int number, ProtoWriter w, int depth)
    {
        switch (f.Type)
        {
            case ProtoFieldType.Message:
                {
                    CheckType(s, lua, v, LUA_TTABLE, type, f, "table");
                    ProtoMessageType nested = f.Message ?? throw new LuaScriptException($"type '{f.TypeName}' of field '{f.Name}' is not loaded");
                    w.WriteTag(number, 2);
                    int start = w.BeginLengthDelimited();
                    Encode(s, lua, v, nested, w, depth + 1);
                    w.EndLengthDelimited(start);
                    break;
                }

            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                unsafe
                {
                    int lt = lua_type(lua, v);
                    // Numbers are accepted because lua_tolstring turns them into text. It does so
                    // in the stack slot, which is a copy, so the script's table keeps its number.
                    if (lt is not (LUA_TSTRING or LUA_TNUMBER))
                    {
                        throw Mismatch(s, lua, v, type, f, "string");
                    }

                    byte* p = lua_tolstring(lua, v, out nuint len);
                    w.WriteTag(number, 2);
                    // The pointer belongs to Lua and holds only while the string stays on the
                    // stack, so the bytes are written before the caller pops it. The checked cast
                    // throws on a length beyond int instead of wrapping.
                    w.WriteBytes(new ReadOnlySpan<byte>(p, checked((int)len)));
                    break;
                }

            default:
                w.WriteTag(number, WireTypeOf(f.Type));
                WriteScalar(s, lua, v, type, f, w);
                break;
        }
    }

    /// <summary>
    /// Writes a bare value with no tag, so that packed lists and tagged fields can share it.
    /// </summary>
    private static void WriteScalar(LuaState s, nint lua, int v, ProtoMessageType type, ProtoField f, ProtoWriter w)
    {
        if (f.Type == ProtoFieldType.Bool)
        {
            int lt = lua_type(lua, v);
            if (lt == LUA_TBOOLEAN)
            {
                w.WriteVarint(lua_toboolean(lua, v) != 0 ? 1UL : 0UL);
                return;
            }

            if (lt != LUA_TNUMBER)
            {
                throw Mismatch(s, lua, v, type, f, "boolean");
            }

            // A number counts as true unless it is zero, so 2 is written as 1; a string is
            // refused, even "1".
            w.WriteVarint(lua_tonumber(lua, v) != 0 ? 1UL : 0UL);
            return;
        }

        // Any string is looked up as an enum name, so "3" is not taken as the number 3. Numbers go
        // on to the int32 case below.
        if (f.Type == ProtoFieldType.Enum && lua_type(lua, v) == LUA_TSTRING)
        {
            string name = lua_tostring(lua, v)!;
            if (f.Enum == null || !f.Enum.TryGetNumber(name, out int number))
            {
                throw new LuaScriptException($"invalid enum value '{name}' for field '{type.FullName}.{f.Name}'");
            }

            w.WriteVarint((ulong)(long)number);
            return;
        }

        if (!s.IsNumber(lua, v))
        {
            throw Mismatch(s, lua, v, type, f, "number");
        }

        switch (f.Type)
        {
            case ProtoFieldType.Int32:
            case ProtoFieldType.Enum:
                // Negative int32 values are sign-extended to ten bytes, as the wire format says.
                w.WriteVarint((ulong)(long)(int)s.ToInt64(lua, v));
                break;
            case ProtoFieldType.Int64:
                w.WriteVarint((ulong)s.ToInt64(lua, v));
                break;
            case ProtoFieldType.UInt32:
                // Keeps the low 32 bits without a range check: 4294967301, which is 2^32 + 5, is
                // written as 5.
                w.WriteVarint((uint)s.ToUInt64(lua, v));
                break;
            case ProtoFieldType.UInt64:
                w.WriteVarint(s.ToUInt64(lua, v));
                break;
            case ProtoFieldType.SInt32:
                {
                    int n = (int)s.ToInt64(lua, v);
                    // The shift by 31 yields 0 or -1 and flips the bits of negative numbers: -2
                    // gives -4 ^ -1 = 3, and 1 gives 2. The cast to uint prevents sign extension,
                    // so the result takes five bytes at most.
                    w.WriteVarint((uint)((n << 1) ^ (n >> 31)));
                    break;
                }

            case ProtoFieldType.SInt64:
                {
                    long n = s.ToInt64(lua, v);
                    w.WriteVarint((ulong)((n << 1) ^ (n >> 63)));
                    break;
                }

            case ProtoFieldType.Fixed32:
                w.WriteFixed32((uint)s.ToUInt64(lua, v));
                break;
            case ProtoFieldType.SFixed32:
                w.WriteFixed32((uint)(int)s.ToInt64(lua, v));
                break;
            case ProtoFieldType.Float:
                // Narrowing to float rounds, and a number beyond its range becomes infinity rather
                // than an error.
                w.WriteFixed32((uint)BitConverter.SingleToInt32Bits((float)s.ToDouble(lua, v)));
                break;
            case ProtoFieldType.Fixed64:
                w.WriteFixed64(s.ToUInt64(lua, v));
                break;
            case ProtoFieldType.SFixed64:
                w.WriteFixed64((ulong)s.ToInt64(lua, v));
                break;
            case ProtoFieldType.Double:
                w.WriteFixed64((ulong)BitConverter.DoubleToInt64Bits(s.ToDouble(lua, v)));
                break;
            default:
                throw new LuaScriptException($"unsupported type of field '{f.Name}'");
        }
    }

    private static void CheckType(LuaState s, nint lua, int v, int luaType, ProtoMessageType type, ProtoField f, string expected)
    {
        if (lua_type(lua, v) != luaType)
        {
            throw Mismatch(s, lua, v, type, f, expected);
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so call sites write throw themselves and the
    /// compiler sees that the path ends there.
    /// </summary>
    private static LuaScriptException Mismatch(LuaState s, nint lua, int v, ProtoMessageType type, ProtoField f, string expected) =>
        new($"field '{type.FullName}.{f.Name}': {expected} expected, got {s.TypeNameAt(lua, v)}");

    /// <summary>
    /// Decode uses this to tell a packed list from a single length-delimited element, and Encode to
    /// decide whether a Packed declaration applies.
    /// </summary>
    private static bool IsPackable(ProtoFieldType t) =>
        t is not (ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message or ProtoFieldType.Group);

    /// <summary>
    /// Gives the low three bits of a field's tag, which tell a reader how the value is laid out: 0
    /// varint, 1 eight bytes, 2 length-prefixed, 3 group start, 5 four bytes. Types not listed
    /// count as varints.
    /// </summary>
    private static int WireTypeOf(ProtoFieldType t) => t switch
    {
        ProtoFieldType.Double or ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => 1,
        ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message => 2,
        ProtoFieldType.Group => 3,
        ProtoFieldType.Float or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => 5,
        _ => 0,
    };

    /// <summary>Bounds-checked reader of the wire format.</summary>
    private ref struct Reader(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> m_data = data;
        /// <summary>
        /// Stays between 0 and the data's length, because Varint and Take check the remaining bytes
        /// before moving it.
        /// </summary>
        private int m_pos;

        public readonly bool End => m_pos >= m_data.Length;

        /// <summary>
        /// Counted from the start of this reader's own span, so an offset reported inside a
        /// sub-message or packed list is relative to that body, not to the whole input.
        /// </summary>
        public readonly int Position => m_pos;

        /// <summary>
        /// Joins seven bits per byte, lowest group first, until a byte below 0x80: AC 02 gives 44 +
        /// (2 &lt;&lt; 7) = 300.
        /// </summary>
        public ulong Varint()
        {
            ulong result = 0;
            // Shifts run from 0 to 63, so at most ten bytes are read, and only the lowest bit of
            // the tenth still fits the result.
            for (int shift = 0; shift < 64; shift += 7)
            {
                if (m_pos >= m_data.Length)
                {
                    throw new FormatException($"truncated varint at offset {m_pos}");
                }

                byte b = m_data[m_pos++];
                result |= (ulong)(b & 0x7F) << shift;
                if (b < 0x80)
                {
                    return result;
                }
            }

            throw new FormatException($"invalid varint at offset {m_pos}");
        }

        public uint Fixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));

        public ulong Fixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

        public ReadOnlySpan<byte> LengthDelimited(int wireType, ProtoField f)
        {
            // PushValue has already compared the wire type for its own calls; for map fields,
            // which come straight from Decode, this is the only check.
            if (wireType != 2)
            {
                throw new FormatException($"invalid wire type {wireType} for field '{f.Name}'");
            }

            return Take(Length());
        }

        /// <summary>
        /// Moves past one value whose key has been read. The number matters only for groups, and
        /// the depth counts nested groups apart from message nesting.
        /// </summary>
        public void Skip(int wireType, int number, int depth = 0)
        {
            switch (wireType)
            {
                case 0:
                    Varint();
                    break;
                case 1:
                    Take(8);
                    break;
                case 2:
                    Take(Length());
                    break;
                case 5:
                    Take(4);
                    break;
                case 3:
                    // A group: skip fields up to its end marker.
                    if (depth > MaxDepth)
                    {
                        throw new FormatException("groups nested too deep");
                    }

                    // Ends at the matching end marker; if the data runs out first, Varint throws,
                    // so the loop cannot spin. Field 3 opens a group with 0x1B and closes it with
                    // 0x1C.
                    while (true)
                    {
                        ulong key = Varint();
                        int wt = (int)(key & 7);
                        if (wt == 4)
                        {
                            if ((int)(key >> 3) != number)
                            {
                                throw new FormatException($"mismatched group end at offset {m_pos}");
                            }

                            return;
                        }

                        Skip(wt, (int)(key >> 3), depth + 1);
                    }

                default:
                    // Reached by wire types 6 and 7, and by an end marker (4) with no open group.
                    throw new FormatException($"invalid wire type {wireType} at offset {m_pos}");
            }
        }

        private int Length()
        {
            ulong n = Varint();
            // Compared as 64 bits before the cast, since a length of 2^32 would become 0 as an
            // int. Whatever passes is at most the remaining byte count and so fits.
            if (n > (ulong)(m_data.Length - m_pos))
            {
                throw new FormatException($"length {n} past the end at offset {m_pos}");
            }

            return (int)n;
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            // Compares with the bytes left instead of adding n to the position, which could
            // overflow. A length of 0 is valid and gives an empty span.
            if (n > m_data.Length - m_pos)
            {
                throw new FormatException($"truncated field at offset {m_pos}");
            }

            // A view of the same memory, not a copy, so it is valid only as long as the input.
            ReadOnlySpan<byte> span = m_data.Slice(m_pos, n);
            m_pos += n;
            return span;
        }
    }
}
