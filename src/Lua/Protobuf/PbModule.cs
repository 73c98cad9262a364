using System.Runtime.CompilerServices;
using System.Text;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// The <c>pb</c> module and its companions <c>pb.slice</c>, <c>pb.buffer</c>, <c>pb.conv</c> and <c>pb.io</c>,
/// one instance per Lua state, registered in package.preload. Scripts written for the common Lua protobuf
/// library run unchanged: same functions, options, value mapping and error texts. Slices, buffers and states
/// are userdata whose metatable is the module table, as that library makes them.
/// </summary>
internal sealed unsafe partial class PbModule
{
    private const int TypeCacheSize = 16;

    private const string PreloadChunk = """
        local name, module = ...
        package.preload[name] = function() return module end
        """;

    private readonly LuaState m_lua;
    private readonly List<object?> m_handles = [null];
    private readonly Stack<int> m_freeHandles = new();
    private readonly Stack<WireWriter> m_writers = new();
    private readonly Stack<PbDecoder> m_decoders = new();
    private readonly Stack<PbEncoder> m_encoders = new();
    private int m_sliceMeta = LUA_NOREF;
    private int m_bufferMeta = LUA_NOREF;
    private int m_stateMeta = LUA_NOREF;
    private PbState? m_current;
    private int m_currentRef = LUA_NOREF;
    private (int Version, ProtoSchema? Schema, Dictionary<ProtoType, int>? Index) m_typeIndex;
    private readonly TypeCacheEntry[] m_typeCache = new TypeCacheEntry[TypeCacheSize];

    private readonly LuaHostFunction m_typesNext;
    private readonly LuaHostFunction m_fieldsNext;

    private PbModule(LuaState lua)
    {
        m_lua = lua;
        m_typesNext = TypesNext;
        m_fieldsNext = FieldsNext;
    }

    public LuaState Lua => m_lua;

    /// <summary>The Lua strings of schema names, shared by every encode and decode of this state.</summary>
    public PbNames Names { get; } = new();

    /// <summary>The table constructors of message types, shared by every decode of this state.</summary>
    public PbConstructors Constructors { get; } = new();

    /// <summary>Installs the modules into a new state; the first pb state reads the state's own schema.</summary>
    public static void Install(LuaState lua)
    {
        var module = new PbModule(lua);
        nint L = lua.Handle;
        int top = lua_gettop(L);
        try
        {
            module.Register(L);
            module.m_current = module.NewState(L, lua.Protobuf, out module.m_currentRef);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    // ----- states -----

    /// <summary>The current state, made anew (with an empty schema) after a script dropped it with pb.state(nil).</summary>
    public PbState State(nint L)
    {
        if (m_current == null)
        {
            m_current = NewState(L, new ProtoSchema(), out m_currentRef);
        }

        return m_current;
    }

    private PbState NewState(nint L, ProtoSchema schema, out int reference)
    {
        var state = new PbState(schema);
        PushHandle(L, state, m_stateMeta);
        reference = luaL_ref(L, LUA_REGISTRYINDEX);
        return state;
    }

    // pb.state(): the current state. pb.state(s) / pb.state(nil): makes s (or none) current; returns the old one.
    private int StateFunction(LuaCall c)
    {
        nint L = c.L;
        State(L);
        int args = lua_gettop(L);
        PbState? next = null;
        if (args > 0 && lua_type(L, 1) != LUA_TNIL && !TryGetHandle(L, 1, m_stateMeta, out next))
        {
            throw ArgError(1, "pb.State expected, got " + TypeName(L, 1));
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, m_currentRef);
        if (args > 0)
        {
            luaL_unref(L, LUA_REGISTRYINDEX, m_currentRef);
            m_currentRef = LUA_NOREF;
            m_current = next;
            if (next != null)
            {
                lua_pushvalue(L, 1);
                m_currentRef = luaL_ref(L, LUA_REGISTRYINDEX);
            }
        }

        return 1;
    }

    // ----- userdata handles -----

    private void PushHandle(nint L, object o, int metatable)
    {
        int id;
        if (m_freeHandles.Count > 0)
        {
            id = m_freeHandles.Pop();
            m_handles[id] = o;
        }
        else
        {
            id = m_handles.Count;
            m_handles.Add(o);
        }

        *(int*)lua_newuserdata(L, sizeof(int)) = id;
        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(L, -2);
    }

    /// <summary>The object behind a userdata of the given kind (its metatable); false for any other value.</summary>
    private bool TryGetHandle<T>(nint L, int idx, int metatable, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? o)
        where T : class
    {
        o = null;
        if (lua_type(L, idx) != LUA_TUSERDATA || lua_getmetatable(L, idx) == 0)
        {
            return false;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, metatable);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_pop(L, 2);
        if (!same)
        {
            return false;
        }

        int id = *(int*)lua_touserdata(L, idx);
        o = (uint)id < (uint)m_handles.Count ? m_handles[id] as T : null;
        return o != null;
    }

    // __gc of every userdata kind: the handle goes; a state also releases what scripts attached to its types.
    private int CollectHandle(LuaCall c)
    {
        nint L = c.L;
        if (lua_type(L, 1) != LUA_TUSERDATA)
        {
            return 0;
        }

        int id = *(int*)lua_touserdata(L, 1);
        if ((uint)id < (uint)m_handles.Count && m_handles[id] is { } o)
        {
            (o as PbState)?.Release(L);
            m_handles[id] = null;
            m_freeHandles.Push(id);
        }

        return 0;
    }

    // tostring of a userdata: "pb.Slice: 0x…", as Lua prints addresses.
    private static string Address(nint L, int idx, string kind) =>
        $"{kind}: 0x{(ulong)lua_topointer(L, idx):x8}";

    // ----- pooled workers (encoding may re-enter through hooks) -----

    public WireWriter RentWriter() => m_writers.Count > 0 ? m_writers.Pop() : new WireWriter();

    public void ReturnWriter(WireWriter w)
    {
        w.Reset(KeptWriterBytes);
        m_writers.Push(w);
    }

    private PbDecoder RentDecoder() => m_decoders.Count > 0 ? m_decoders.Pop() : new PbDecoder(this);

    private PbEncoder RentEncoder() => m_encoders.Count > 0 ? m_encoders.Pop() : new PbEncoder(this);

    // ----- arguments -----

    public static LuaCallerArgumentException ArgError(int arg, string message) => new(arg, message);

    /// <summary>Lua's name of the value's type ("no value" for a missing argument).</summary>
    public static string TypeName(nint L, int idx) => idx > lua_gettop(L) && idx > 0 ? "no value" : lua_typenamestring(L, lua_type(L, idx));

    /// <summary>
    /// Bytes a function can read: a string, a slice (its current view) or a buffer. The span stays valid while the
    /// value is on the stack and the slice or buffer is not changed.
    /// </summary>
    public bool TryGetData(nint L, int idx, out ReadOnlySpan<byte> data)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                byte* p = lua_stringdata(L, idx, out nuint len);
                data = new ReadOnlySpan<byte>(p, checked((int)len));
                return true;
            case LUA_TUSERDATA:
                if (TryGetHandle(L, idx, m_sliceMeta, out PbSlice? slice))
                {
                    data = slice.Remaining;
                    return true;
                }

                if (TryGetHandle(L, idx, m_bufferMeta, out PbBuffer? buffer))
                {
                    data = buffer.Writer.Written;
                    return true;
                }

                break;
        }

        data = default;
        return false;
    }

    public ReadOnlySpan<byte> CheckData(nint L, int idx) =>
        TryGetData(L, idx, out ReadOnlySpan<byte> data) ? data : throw ArgError(idx, "string/buffer/slice expected, got " + TypeName(L, idx));

    public static string Text(ReadOnlySpan<byte> data) => Encoding.UTF8.GetString(data);

    /// <summary>
    /// The type an argument names (with or without the leading dot); null, with the name in <paramref name="name"/>,
    /// when none is loaded under it. Scripts name a few types over and over: recent answers are kept by their bytes.
    /// </summary>
    public ProtoType? FindType(nint L, int idx, out string name)
    {
        ReadOnlySpan<byte> bytes = CheckData(L, idx);
        ProtoSchema schema = State(L).Schema;
        int slot = bytes.IsEmpty ? 0 : ((bytes.Length * 31) + bytes[^1] + (bytes[0] * 7)) & (TypeCacheSize - 1);
        ref TypeCacheEntry entry = ref m_typeCache[slot];
        name = "";
        if (entry.Schema == schema && entry.Version == schema.Version && bytes.SequenceEqual(entry.Name))
        {
            return entry.Type;
        }

        Span<char> chars = stackalloc char[256];
        ProtoType? t;
        if (bytes.Length <= chars.Length && Encoding.UTF8.TryGetChars(bytes, chars, out int n))
        {
            t = schema.FindType(chars[..n]);
            if (t == null)
            {
                name = new string(chars[..n]);
            }
        }
        else
        {
            name = Text(bytes);
            t = schema.FindType(name);
        }

        if (t != null)
        {
            entry = new TypeCacheEntry(bytes.ToArray(), schema, schema.Version, t);
        }

        return t;
    }

    private readonly record struct TypeCacheEntry(byte[] Name, ProtoSchema Schema, int Version, ProtoType Type);

    /// <summary>The message type an argument names; the library's argument error when there is none.</summary>
    public ProtoMessageType CheckMessage(nint L, int idx)
    {
        ProtoType? t = FindType(L, idx, out string name);
        if (t is ProtoMessageType m)
        {
            return m;
        }

        throw ArgError(idx, $"type '{(t == null ? name : t.FullName)}' does not exists");
    }

    /// <summary>
    /// An integer argument: a number (truncated), a numeric string, a "#"-prefixed decimal or "0x" hexadecimal
    /// string (exact to 64 bits), or 64-bit cdata; the bits of the two's complement.
    /// </summary>
    public bool TryGetInteger(nint L, int idx, out ulong bits)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNUMBER:
                bits = NumberBits(lua_tonumber(L, idx));
                return true;
            case LUA_TSTRING:
                if (lua_isnumber(L, idx) != 0)
                {
                    bits = NumberBits(lua_tonumber(L, idx));
                    return true;
                }

                byte* p = lua_stringdata(L, idx, out nuint len);
                bits = ParseInteger(new ReadOnlySpan<byte>(p, checked((int)len)));
                return true;
            case LUA_TCDATA:
                return m_lua.TryGetCData64(L, idx, out bits, out _);
            default:
                bits = 0;
                return false;
        }
    }

    public ulong CheckInteger(nint L, int idx) =>
        TryGetInteger(L, idx, out ulong bits) ? bits : throw ArgError(idx, "number/'#number' expected, got " + TypeName(L, idx));

    public double CheckNumber(nint L, int idx)
    {
        if (lua_isnumber(L, idx) != 0)
        {
            return lua_tonumber(L, idx);
        }

        if (lua_type(L, idx) == LUA_TCDATA && m_lua.TryGetCData64(L, idx, out ulong bits, out bool unsigned))
        {
            return unsigned ? bits : (long)bits;
        }

        throw ArgError(idx, "number expected, got " + TypeName(L, idx));
    }

    /// <summary>A number's integer bits: truncated toward zero, 2^63..2^64 kept unsigned, beyond that saturated.</summary>
    public static ulong NumberBits(double d)
    {
        if (d >= 9223372036854775808.0 && d < 18446744073709551616.0)
        {
            return (ulong)d;
        }

        return (ulong)(long)d;
    }

    // "#123", "-#0x1F", "+0x10": any run of '#', '+', '-' (each '-' flips the sign), then hexadecimal after "0x"
    // or decimal digits, to the end. 64-bit arithmetic wraps as the wire format's integers do.
    private static ulong ParseInteger(ReadOnlySpan<byte> s)
    {
        int i = 0;
        bool negative = false;
        while (i < s.Length && s[i] is (byte)'#' or (byte)'+' or (byte)'-')
        {
            negative ^= s[i] == '-';
            i++;
        }

        ulong v = 0;
        bool hex = i + 1 < s.Length && s[i] == '0' && (s[i + 1] | 0x20) == 'x';
        int first = hex ? i + 2 : i;
        for (i = first; i < s.Length; i++)
        {
            int digit = HexDigit(s[i]);
            if (digit < 0 || (!hex && digit >= 10))
            {
                break;
            }

            v = hex ? (v << 4) | (uint)digit : (v * 10) + (uint)digit;
        }

        if (i < s.Length || i == first)
        {
            throw new LuaScriptException($"integer format error: '{Text(s)}'");
        }

        return negative ? ~v + 1 : v;
    }

    public static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Pushes a 64-bit integer as the state's int64 option says: a number, or (for the string options, when it
    /// does not fit 32 bits) "#" and its decimal digits or "#0x" and its hexadecimal digits. An unsigned value of
    /// 2^63 or more is shown as a number by its signed reading, as 64-bit integers of Lua show it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, ulong bits, bool unsigned, PbInt64Mode mode)
    {
        long n = (long)bits;
        if (mode == PbInt64Mode.Number || (unsigned ? bits <= uint.MaxValue : n is >= int.MinValue and <= uint.MaxValue))
        {
            lua_pushnumber(L, n);
        }
        else
        {
            PushIntegerText(L, bits, unsigned, mode);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushIntegerText(nint L, ulong bits, bool unsigned, PbInt64Mode mode)
    {
        long n = (long)bits;
        bool negative = !unsigned && n < 0;
        ulong magnitude = negative ? ~bits + 1 : bits;
        Span<byte> text = stackalloc byte[24];
        int at = text.Length;
        if (mode == PbInt64Mode.String)
        {
            do
            {
                text[--at] = (byte)('0' + (int)(magnitude % 10));
                magnitude /= 10;
            }
            while (magnitude > 0);
        }
        else
        {
            do
            {
                text[--at] = (byte)"0123456789ABCDEF"[(int)(magnitude & 0xF)];
                magnitude >>= 4;
            }
            while (magnitude > 0);
            text[--at] = (byte)'x';
            text[--at] = (byte)'0';
        }

        if (negative)
        {
            text[--at] = (byte)'-';
        }

        text[--at] = (byte)'#';
        lua_pushbytes(L, text[at..]);
    }

    /// <summary>Lua's relative range of a string (string.sub's rules): 1-based, negative from the end, clamped.</summary>
    public static (int Start, int End) Range(nint L, int iArg, int jArg, int length)
    {
        long i = lua_type(L, iArg) <= LUA_TNIL ? 1 : (long)lua_tonumber(L, iArg);
        long j = lua_type(L, jArg) <= LUA_TNIL ? -1 : (long)lua_tonumber(L, jArg);
        i = i < 0 ? Math.Max(length + i + 1, 1) : Math.Max(i, 1);
        j = j < 0 ? length + j + 1 : Math.Min(j, length);
        long start = Math.Min(i - 1, length);
        return ((int)start, (int)Math.Max(j, start));
    }

    // ----- registration -----

    private void Register(nint L)
    {
        Constructors.Capture(L);
        m_stateMeta = NewMetatable(L, "pb.State", []);
        lua_pop(L, 1);

        lua_newtable(L);
        int pb = lua_gettop(L);
        SetFunction(L, pb, "load", Load);
        SetFunction(L, pb, "loadfile", LoadFile);
        SetFunction(L, pb, "clear", Clear);
        SetFunction(L, pb, "encode", Encode);
        SetFunction(L, pb, "decode", Decode);
        SetFunction(L, pb, "pack", Pack);
        SetFunction(L, pb, "unpack", Unpack);
        SetFunction(L, pb, "types", Types);
        SetFunction(L, pb, "type", TypeInfo);
        SetFunction(L, pb, "fields", Fields);
        SetFunction(L, pb, "field", FieldInfo);
        SetFunction(L, pb, "typefmt", TypeFormat);
        SetFunction(L, pb, "enum", EnumValue);
        SetFunction(L, pb, "defaults", DefaultsFunction);
        SetFunction(L, pb, "hook", c => Hook(c, encode: false));
        SetFunction(L, pb, "encode_hook", c => Hook(c, encode: true));
        SetFunction(L, pb, "option", Option);
        SetFunction(L, pb, "state", StateFunction);
        SetFunction(L, pb, "tohex", c => c.Push(ToHex(c, 1)));
        SetFunction(L, pb, "fromhex", FromHex);
        Preload(L, "pb", pb);

        m_sliceMeta = NewMetatable(L, "pb.Slice", SliceFunctions());
        Preload(L, "pb.slice", lua_gettop(L));
        m_bufferMeta = NewMetatable(L, "pb.Buffer", BufferFunctions());
        Preload(L, "pb.buffer", lua_gettop(L));

        lua_newtable(L);
        foreach ((string name, LuaHostFunction f) in ConvFunctions())
        {
            SetFunction(L, lua_gettop(L), name, f);
        }

        Preload(L, "pb.conv", lua_gettop(L));

        lua_newtable(L);
        SetFunction(L, lua_gettop(L), "read", IoRead);
        SetFunction(L, lua_gettop(L), "write", IoWrite);
        SetFunction(L, lua_gettop(L), "dump", IoDump);
        Preload(L, "pb.io", lua_gettop(L));
        RegisterProtobufC(L);
    }

    // A metatable that is also its module table: methods through __index, plus __gc and the given metamethods.
    private int NewMetatable(nint L, string kind, IEnumerable<(string Name, LuaHostFunction Function)> functions)
    {
        lua_newtable(L);
        int mt = lua_gettop(L);
        lua_pushstring(L, "__index");
        lua_pushvalue(L, mt);
        lua_rawset(L, mt);
        lua_pushstring(L, "__name");
        lua_pushstring(L, kind);
        lua_rawset(L, mt);
        SetFunction(L, mt, "__gc", CollectHandle);
        SetFunction(L, mt, "__tostring", c => c.Push(Address(c.L, 1, kind)));
        foreach ((string name, LuaHostFunction f) in functions)
        {
            SetFunction(L, mt, name, f);
        }

        lua_pushvalue(L, mt);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private void SetFunction(nint L, int table, string name, LuaHostFunction function)
    {
        lua_pushstring(L, name);
        m_lua.PushHostFunction(L, name, function, wrapped: true);
        lua_rawset(L, table);
    }

    // package.preload[name] returns the table at idx; the table is popped.
    private void Preload(nint L, string name, int idx)
    {
        using LuaFunction chunk = m_lua.LoadBuffer(Encoding.UTF8.GetBytes(PreloadChunk), "=[pb]")!;
        using var module = (LuaTable)m_lua.ToObject(L, idx)!;
        chunk.Call(name, module);
        lua_settop(L, idx - 1);
    }
}
