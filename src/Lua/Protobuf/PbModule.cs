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

    private readonly LuaState m_host;
    private readonly ObjectTable m_handles = new();
    private readonly Stack<WireWriter> m_writers = new();
    private readonly Stack<PbDecoder> m_decoders = new();
    private readonly Stack<PbEncoder> m_encoders = new();
    private int m_sliceMeta = LUA_NOREF;
    private int m_bufferMeta = LUA_NOREF;
    private int m_stateMeta = LUA_NOREF;
    private int m_rawMeta = LUA_NOREF;

    // The stand-in for message types not loaded (yet): a type without fields, one per module.
    private readonly ProtoMessageType m_unloaded = ProtoMessageType.Placeholder();
    private PbState? m_current;
    private int m_currentRef = LUA_NOREF;
    private (int Version, ProtoSchema? Schema, Dictionary<ProtoType, int>? Index) m_typeIndex;
    private readonly TypeCacheEntry[] m_typeCache = new TypeCacheEntry[TypeCacheSize];

    private readonly LuaHostFunction m_typesNext;
    private readonly LuaHostFunction m_fieldsNext;

    private PbModule(LuaState lua)
    {
        m_host = lua;
        m_typesNext = TypesNext;
        m_fieldsNext = FieldsNext;
    }

    /// <summary>The Lua strings of schema names, shared by every encode and decode of this state.</summary>
    public PbNames Names { get; } = new();

    /// <summary>The table constructors of message types, shared by every decode of this state.</summary>
    public PbConstructors Constructors { get; } = new();

    /// <summary>Installs the modules into a new state; the first pb state reads the state's own schema.</summary>
    public static void Install(LuaState state)
    {
        var module = new PbModule(state);
        nint lua = state.Handle;
        int top = lua_gettop(lua);
        try
        {
            module.Register(lua);
            module.m_current = module.NewState(lua, state.Protobuf, out module.m_currentRef);
        }
        finally
        {
            lua_settop(lua, top);
        }
    }

    // ----- states -----

    /// <summary>The current state, made anew (with an empty schema) after a script dropped it with pb.state(nil).</summary>
    public PbState State(nint lua)
    {
        if (m_current == null)
        {
            m_current = NewState(lua, new ProtoSchema(), out m_currentRef);
        }

        return m_current;
    }

    private PbState NewState(nint lua, ProtoSchema schema, out int reference)
    {
        var state = new PbState(schema);

        // Decoded arrays and maps carry a metatable of their own kind from the start, which scripts may replace.
        lua_newtable(lua);
        state.ArrayMetatable = luaL_ref(lua, LUA_REGISTRYINDEX);
        lua_newtable(lua);
        state.MapMetatable = luaL_ref(lua, LUA_REGISTRYINDEX);
        PushHandle(lua, state, m_stateMeta);
        reference = luaL_ref(lua, LUA_REGISTRYINDEX);
        return state;
    }

    // pb.state(): the current state. pb.state(s) / pb.state(nil): makes s (or none) current; returns the old one.
    private int StateFunction(LuaCall c)
    {
        nint lua = c.Lua;
        State(lua);
        int args = lua_gettop(lua);
        PbState? next = null;
        if (args > 0 && lua_type(lua, 1) != LUA_TNIL && !TryGetHandle(lua, 1, m_stateMeta, out next))
        {
            throw ArgError(1, "pb.State expected, got " + TypeName(lua, 1));
        }

        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_currentRef);
        if (args > 0)
        {
            luaL_unref(lua, LUA_REGISTRYINDEX, m_currentRef);
            m_currentRef = LUA_NOREF;
            m_current = next;
            if (next != null)
            {
                lua_pushvalue(lua, 1);
                m_currentRef = luaL_ref(lua, LUA_REGISTRYINDEX);
            }
        }

        return 1;
    }

    private PbState CheckState(nint lua, int idx) =>
        TryGetHandle(lua, idx, m_stateMeta, out PbState? s) ? s : throw ArgError(idx, "pb.State expected, got " + TypeName(lua, idx));

    // ----- userdata handles -----

    private void PushHandle(nint lua, object o, int metatable)
    {
        int id = m_handles.Add(o, track: false);
        *(int*)lua_newuserdata(lua, sizeof(int)) = id;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(lua, -2);
    }

    /// <summary>The object behind a userdata of the given kind (its metatable); false for any other value.</summary>
    private bool TryGetHandle<T>(nint lua, int idx, int metatable, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? o)
        where T : class
    {
        o = null;
        if (lua_type(lua, idx) != LUA_TUSERDATA || lua_getmetatable(lua, idx) == 0)
        {
            return false;
        }

        lua_rawgeti(lua, LUA_REGISTRYINDEX, metatable);
        bool same = lua_rawequal(lua, -1, -2) != 0;
        lua_pop(lua, 2);
        if (!same)
        {
            return false;
        }

        o = m_handles.Get(*(int*)lua_touserdata(lua, idx)) as T;
        return o != null;
    }

    // __gc of every userdata kind: the handle goes; a state also releases what scripts attached to its types.
    private int CollectHandle(LuaCall c)
    {
        nint lua = c.Lua;
        if (lua_type(lua, 1) != LUA_TUSERDATA)
        {
            return 0;
        }

        int id = *(int*)lua_touserdata(lua, 1);
        (m_handles.Get(id) as PbState)?.Release(lua);
        m_handles.Free(id);
        return 0;
    }

    // tostring of a userdata: "pb.Slice: 0x…", as Lua prints addresses.
    private static string Address(nint lua, int idx, string kind) =>
        $"{kind}: 0x{(ulong)lua_topointer(lua, idx):x8}";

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
    public static string TypeName(nint lua, int idx) => idx > lua_gettop(lua) && idx > 0 ? "no value" : lua_typenamestring(lua, lua_type(lua, idx));

    /// <summary>
    /// Bytes a function can read: a string, a slice (its current view) or a buffer. The span stays valid while the
    /// value is on the stack and the slice or buffer is not changed.
    /// </summary>
    public bool TryGetData(nint lua, int idx, out ReadOnlySpan<byte> data)
    {
        switch (lua_type(lua, idx))
        {
            case LUA_TSTRING:
                byte* p = lua_stringdata(lua, idx, out nuint len);
                data = new ReadOnlySpan<byte>(p, checked((int)len));
                return true;
            case LUA_TUSERDATA:
                if (TryGetHandle(lua, idx, m_sliceMeta, out PbSlice? slice))
                {
                    data = slice.Remaining;
                    return true;
                }

                if (TryGetHandle(lua, idx, m_bufferMeta, out PbBuffer? buffer))
                {
                    data = buffer.Writer.Written;
                    return true;
                }

                break;
        }

        data = default;
        return false;
    }

    public ReadOnlySpan<byte> CheckData(nint lua, int idx) =>
        TryGetData(lua, idx, out ReadOnlySpan<byte> data) ? data : throw ArgError(idx, "string/buffer/slice expected, got " + TypeName(lua, idx));

    public static string Text(ReadOnlySpan<byte> data) => Encoding.UTF8.GetString(data);

    /// <summary>
    /// The type an argument names (with or without the leading dot); null when none is loaded under it. Scripts
    /// name a few types over and over: recent answers are kept by their bytes.
    /// </summary>
    public ProtoType? FindType(nint lua, int idx)
    {
        ReadOnlySpan<byte> bytes = CheckData(lua, idx);
        ProtoSchema schema = State(lua).Schema;
        int slot = bytes.IsEmpty ? 0 : ((bytes.Length * 31) + bytes[^1] + (bytes[0] * 7)) & (TypeCacheSize - 1);
        ref TypeCacheEntry entry = ref m_typeCache[slot];
        if (entry.Schema == schema && entry.Version == schema.Version && bytes.SequenceEqual(entry.Name))
        {
            return entry.Type;
        }

        Span<char> chars = stackalloc char[256];
        ProtoType? t = bytes.Length <= chars.Length && Encoding.UTF8.TryGetChars(bytes, chars, out int n)
            ? schema.FindType(chars[..n])
            : schema.FindType(Text(bytes));
        if (t != null)
        {
            entry = new TypeCacheEntry(bytes.ToArray(), schema, schema.Version, t);
        }

        return t;
    }

    /// <summary>The argument error for a name no loaded type has.</summary>
    public const string TypeNotFound = "type not found";

    private readonly record struct TypeCacheEntry(byte[] Name, ProtoSchema Schema, int Version, ProtoType Type);

    /// <summary>
    /// A message field's type; a type not loaded (yet) reads and writes as a message without fields, as the
    /// library gives it. A cleared type is left out instead (the codecs skip a removed type's fields).
    /// </summary>
    public ProtoMessageType MessageOf(ProtoField f) => f.Message ?? m_unloaded;

    /// <summary>The message type an argument names; "type 'name' does not exists" when there is none.</summary>
    public ProtoMessageType CheckMessage(nint lua, int idx)
    {
        ProtoType? t = FindType(lua, idx);
        if (t is ProtoMessageType m)
        {
            return m;
        }

        throw ArgError(idx, $"type '{Text(CheckData(lua, idx))}' does not exists");
    }

    /// <summary>
    /// An integer argument: a number (truncated), a numeric string, a "#"-prefixed decimal or "0x" hexadecimal
    /// string (exact to 64 bits), or 64-bit cdata; the bits of the two's complement.
    /// </summary>
    public bool TryGetInteger(nint lua, int idx, out ulong bits)
    {
        switch (lua_type(lua, idx))
        {
            case LUA_TNUMBER:
                bits = NumberBits(lua_tonumber(lua, idx));
                return true;
            case LUA_TSTRING:
                if (lua_isnumber(lua, idx) != 0)
                {
                    bits = NumberBits(lua_tonumber(lua, idx));
                    return true;
                }

                byte* p = lua_stringdata(lua, idx, out nuint len);
                bits = ParseInteger(new ReadOnlySpan<byte>(p, checked((int)len)));
                return true;
            case LUA_TCDATA:
                return m_host.TryGetCData64(lua, idx, out bits, out _);
            default:
                bits = 0;
                return false;
        }
    }

    /// <summary>Whether the string at idx is "#" text (a 64-bit integer as the string options write it).</summary>
    public static bool IsHashText(nint lua, int idx)
    {
        byte* p = lua_stringdata(lua, idx, out nuint len);
        return len > 0 && *p == '#';
    }

    public ulong CheckInteger(nint lua, int idx) =>
        TryGetInteger(lua, idx, out ulong bits) ? bits : throw ArgError(idx, "number/string expected, got " + TypeName(lua, idx));

    public double CheckNumber(nint lua, int idx)
    {
        if (lua_isnumber(lua, idx) != 0)
        {
            return lua_tonumber(lua, idx);
        }

        if (lua_type(lua, idx) == LUA_TCDATA && m_host.TryGetCData64(lua, idx, out ulong bits, out bool unsigned))
        {
            return unsigned ? bits : (long)bits;
        }

        throw ArgError(idx, "number expected, got " + TypeName(lua, idx));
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
    /// 2^63 or more, which no signed 64-bit reading holds, is the "#" decimal string under the number option too.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint lua, ulong bits, bool unsigned, PbInt64Mode mode)
    {
        long n = (long)bits;
        if (mode == PbInt64Mode.Number ? !unsigned || n >= 0 : unsigned ? bits <= uint.MaxValue : n is >= int.MinValue and <= uint.MaxValue)
        {
            lua_pushnumber(lua, unsigned ? bits : n);
        }
        else
        {
            PushIntegerText(lua, bits, unsigned, mode == PbInt64Mode.Number ? PbInt64Mode.String : mode);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PushIntegerText(nint lua, ulong bits, bool unsigned, PbInt64Mode mode)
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
        lua_pushbytes(lua, text[at..]);
    }

    /// <summary>Lua's relative range of a string (string.sub's rules): 1-based, negative from the end, clamped.</summary>
    public static (int Start, int End) Range(nint lua, int iArg, int jArg, int length)
    {
        long i = lua_type(lua, iArg) <= LUA_TNIL ? 1 : (long)lua_tonumber(lua, iArg);
        long j = lua_type(lua, jArg) <= LUA_TNIL ? -1 : (long)lua_tonumber(lua, jArg);
        i = i < 0 ? Math.Max(length + i + 1, 1) : Math.Max(i, 1);
        j = j < 0 ? length + j + 1 : Math.Min(j, length);
        long start = Math.Min(i - 1, length);
        return ((int)start, (int)Math.Max(j, start));
    }

    // ----- registration -----

    private void Register(nint lua)
    {
        Constructors.Capture(lua);
        m_stateMeta = NewMetatable(lua, "pb.State", [("setdefault", c =>
        {
            // s:setdefault(): s becomes the state pb works on.
            CheckState(c.Lua, 1);
            lua_settop(c.Lua, 1);
            StateFunction(c);
            return 0;
        })]);
        lua_pop(lua, 1);

        lua_newtable(lua);
        int pb = lua_gettop(lua);
        SetFunction(lua, pb, "load", Load);
        SetFunction(lua, pb, "loadfile", LoadFile);
        SetFunction(lua, pb, "clear", Clear);
        SetFunction(lua, pb, "encode", Encode);
        SetFunction(lua, pb, "decode", Decode);
        SetFunction(lua, pb, "pack", Pack);
        SetFunction(lua, pb, "unpack", Unpack);
        SetFunction(lua, pb, "types", Types);
        SetFunction(lua, pb, "type", TypeInfo);
        SetFunction(lua, pb, "fields", Fields);
        SetFunction(lua, pb, "field", FieldInfo);
        SetFunction(lua, pb, "typefmt", TypeFormat);
        SetFunction(lua, pb, "enum", EnumValue);
        SetFunction(lua, pb, "defaults", DefaultsFunction);
        SetFunction(lua, pb, "hook", c => Hook(c, encode: false));
        SetFunction(lua, pb, "encode_hook", c => Hook(c, encode: true));
        SetFunction(lua, pb, "option", Option);
        SetFunction(lua, pb, "state", StateFunction);
        SetFunction(lua, pb, "tohex", c => c.Push(ToHex(c, 1)));
        SetFunction(lua, pb, "fromhex", FromHex);

        // The companions are both modules of their own ("pb.slice") and fields of pb (pb.slice); slice and
        // buffer are also callable as their constructors (pb.buffer("abc")).
        m_sliceMeta = NewMetatable(lua, "pb.Slice", SliceFunctions());
        SetConstructor(lua, lua_gettop(lua), c => SliceNew(c, 2));
        Companion(lua, pb, "slice");
        m_bufferMeta = NewMetatable(lua, "pb.Buffer", BufferFunctions());
        SetConstructor(lua, lua_gettop(lua), c => BufferNew(c, 2));
        Companion(lua, pb, "buffer");
        NewModule(lua, ConvFunctions());
        Companion(lua, pb, "conv");
        NewModule(lua, IoFunctions());
        Companion(lua, pb, "io");
        m_rawMeta = NewMetatable(lua, "pb.Bytes", []);
        lua_pop(lua, 1);
        NewModule(lua, UnsafeFunctions());
        Companion(lua, pb, "unsafe");
        Preload(lua, "pb", pb);
    }

    private void NewModule(nint lua, IEnumerable<(string Name, LuaHostFunction Function)> functions)
    {
        lua_newtable(lua);
        foreach ((string name, LuaHostFunction f) in functions)
        {
            SetFunction(lua, lua_gettop(lua), name, f);
        }
    }

    // The module table on top becomes pb[name] and the module "pb.name"; it is popped.
    private void Companion(nint lua, int pb, string name)
    {
        int module = lua_gettop(lua);
        lua_pushstring(lua, name);
        lua_pushvalue(lua, module);
        lua_rawset(lua, pb);
        Preload(lua, "pb." + name, module);
    }

    // A metatable for the module table whose __call makes a new object (the arguments after the table).
    private void SetConstructor(nint lua, int module, LuaHostFunction constructor)
    {
        lua_newtable(lua);
        SetFunction(lua, lua_gettop(lua), "__call", constructor);
        lua_setmetatable(lua, module);
    }

    // A metatable that is also its module table: methods through __index, plus __gc and the given metamethods.
    private int NewMetatable(nint lua, string kind, IEnumerable<(string Name, LuaHostFunction Function)> functions)
    {
        lua_newtable(lua);
        int mt = lua_gettop(lua);
        lua_pushstring(lua, "__index");
        lua_pushvalue(lua, mt);
        lua_rawset(lua, mt);
        lua_pushstring(lua, "__name");
        lua_pushstring(lua, kind);
        lua_rawset(lua, mt);
        SetFunction(lua, mt, "__gc", CollectHandle);
        SetFunction(lua, mt, "__tostring", c => c.Push(Address(c.Lua, 1, kind)));
        foreach ((string name, LuaHostFunction f) in functions)
        {
            SetFunction(lua, mt, name, f);
        }

        lua_pushvalue(lua, mt);
        return luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    private void SetFunction(nint lua, int table, string name, LuaHostFunction function)
    {
        lua_pushstring(lua, name);
        m_host.PushHostFunction(lua, name, function);
        lua_rawset(lua, table);
    }

    // package.preload[name] returns the table at idx; the table is popped.
    private void Preload(nint lua, string name, int idx)
    {
        using LuaFunction chunk = m_host.LoadBuffer(Encoding.UTF8.GetBytes(PreloadChunk), "=[pb]")!;
        using var module = (LuaTable)m_host.ToObject(lua, idx)!;
        chunk.Call(name, module);
        lua_settop(lua, idx - 1);
    }
}
