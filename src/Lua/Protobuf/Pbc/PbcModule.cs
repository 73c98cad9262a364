using System.Buffers.Binary;
using System.Text;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>
/// The low-level protobuf module that the scripts' pure-Lua wrapper ("protobuf.lua") is written for: opened
/// as <c>protobuf_c</c>, and the same table answers <c>require "protobuf.c"</c>. Environments, read
/// messages, write messages, patterns and encoded buffers are light handles the module owns (see
/// <see cref="PbcHandles"/>); a stale or foreign handle is an argument error. 64-bit values travel as
/// 8-byte little-endian strings; the 64-bit setters also take numbers, 64-bit cdata and light userdata.
/// One instance per Lua state.
/// </summary>
internal sealed unsafe partial class PbcModule
{
    private const string PreloadChunk = """
        local module = ...
        package.preload["protobuf_c"] = function() return module end
        package.preload["protobuf.c"] = function() return module end
        """;

    private readonly LuaState m_lua;
    private readonly PbcHandles m_handles = new();
    private readonly WireWriter m_writer = new(256);
    private int m_collectorMeta = LUA_NOREF;

    private PbcModule(LuaState state) => m_lua = state;

    /// <summary>Handles alive now: environments, messages, patterns and collection hooks.</summary>
    public int LiveHandles => m_handles.LiveCount;

    public static PbcModule Install(LuaState state)
    {
        var module = new PbcModule(state);
        nint lua = state.Handle;
        int top = lua_gettop(lua);
        try
        {
            module.Register(lua);
        }
        finally
        {
            lua_settop(lua, top);
        }

        return module;
    }

    private void Register(nint lua)
    {
        lua_newtable(lua);
        lua_pushstring(lua, "__gc");
        m_lua.PushHostFunction(lua, "__gc", CollectorGc, quiet: true);
        lua_rawset(lua, -3);
        m_collectorMeta = luaL_ref(lua, LUA_REGISTRYINDEX);

        lua_newtable(lua);
        int module = lua_gettop(lua);
        (string Name, LuaHostFunction Function)[] functions =
        [
            ("_env_new", EnvNew),
            ("_env_register", EnvRegister),
            ("_env_type", EnvType),
            ("_env_enum_id", EnvEnumId),
            ("_last_error", LastError),
            ("_gc", Gc),
            ("_add_rmessage", c => AddToCollector(c, PbcHandleKind.ReadMessage)),
            ("_add_pattern", c => AddToCollector(c, PbcHandleKind.Pattern)),
            ("_rmessage_new", RMessageNew),
            ("_rmessage_delete", c => DeleteRoot(c, PbcHandleKind.ReadMessage)),
            ("_rmessage_integer", c => RMessageNumber(c, ReadAs.Number)),
            ("_rmessage_int32", c => RMessageNumber(c, ReadAs.Number)),
            ("_rmessage_int64", c => RMessageNumber(c, ReadAs.Raw64)),
            ("_rmessage_int52", c => RMessageNumber(c, ReadAs.Signed)),
            ("_rmessage_uint52", c => RMessageNumber(c, ReadAs.Unsigned)),
            ("_rmessage_real", c => RMessageNumber(c, ReadAs.Number)),
            ("_rmessage_string", RMessageString),
            ("_rmessage_message", RMessageMessage),
            ("_rmessage_size", RMessageSize),
            ("_wmessage_new", WMessageNew),
            ("_wmessage_delete", c => DeleteRoot(c, PbcHandleKind.WriteMessage)),
            ("_wmessage_integer", Setter(c => WMessageNumber(c, ValueForms.Number))),
            ("_wmessage_real", Setter(c => WMessageNumber(c, ValueForms.Number))),
            ("_wmessage_int32", Setter(c => WMessageNumber(c, ValueForms.Number | ValueForms.LightUserdata))),
            ("_wmessage_int64", Setter(c => WMessageNumber(c, ValueForms.Number | ValueForms.LightUserdata | ValueForms.Raw64))),
            ("_wmessage_int52", Setter(c => WMessageNumber(c, ValueForms.Number))),
            ("_wmessage_uint52", Setter(c => WMessageNumber(c, ValueForms.Number))),
            ("_wmessage_string", Setter(WMessageString)),
            ("_wmessage_message", Setter(WMessageMessage)),
            ("_wmessage_buffer", WMessageBuffer),
            ("_wmessage_buffer_string", WMessageBufferString),
            ("_pattern_new", PatternNew),
            ("_pattern_delete", c => DeleteRoot(c, PbcHandleKind.Pattern)),
            ("_pattern_size", PatternSize),
            ("_pattern_pack", PatternPack),
            ("_pattern_unpack", PatternUnpack),
            ("_decode", Decode),
        ];
        foreach ((string name, LuaHostFunction function) in functions)
        {
            lua_pushstring(lua, name);
            m_lua.PushHostFunction(lua, name, function);
            lua_rawset(lua, module);
        }

        byte[] source = Encoding.UTF8.GetBytes(PreloadChunk);
        fixed (byte* chunk = source)
        fixed (byte* name = "=[protobuf_c]\0"u8)
        {
            if (luaL_loadbuffer(lua, chunk, (nuint)source.Length, name) != LUA_OK)
            {
                throw new LuaException(lua_tostring(lua, -1) ?? "cannot load the protobuf_c preload chunk");
            }
        }

        lua_pushvalue(lua, module);
        if (lua_pcall(lua, 1, 0, 0) != LUA_OK)
        {
            throw new LuaException(lua_tostring(lua, -1) ?? "cannot preload protobuf_c");
        }
    }

    // ----- environments -----

    private int EnvNew(LuaCall c)
    {
        var env = new PbcEnv();
        env.Slot = m_handles.Add(PbcHandleKind.Env, env);
        return PushHandle(c.Lua, env.Slot, PbcHandleKind.Env);
    }

    // A descriptor set that does not read is an error (and the last error says why); nothing of it is registered.
    private int EnvRegister(LuaCall c)
    {
        PbcEnv env = Env(c.Lua, 1);
        ReadOnlySpan<byte> data = StringArg(c.Lua, 2);
        try
        {
            env.Register(data);
            return 0;
        }
        catch (FormatException e)
        {
            env.LastError = e.Message;
            throw new LuaScriptException("cannot register the descriptor set: " + e.Message);
        }
    }

    // (env, type): whether the message type is registered. (env, type, field): the field's type code (0 when
    // there is no such type or field) and, for messages and enums, the full name of the field's type.
    private int EnvType(LuaCall c)
    {
        nint lua = c.Lua;
        PbcEnv env = Env(lua, 1);
        ProtoMessageType? type = env.FindMessage(Name(lua, 2));
        if (lua_type(lua, 3) <= LUA_TNIL)
        {
            lua_pushboolean(lua, type != null ? 1 : 0);
            return 1;
        }

        ProtoField? f = type?.FieldByName(Name(lua, 3));
        int code = f == null ? 0 : PbcTypes.CodeOf(f);
        lua_pushnumber(lua, code);
        string? typeName = code == 0 ? null : f!.Message?.FullName ?? f.Enum?.FullName ?? f.TypeName;
        if (typeName == null)
        {
            return 1;
        }

        lua_pushstring(lua, typeName);
        return 2;
    }

    private int EnvEnumId(LuaCall c)
    {
        nint lua = c.Lua;
        PbcEnv env = Env(lua, 1);
        ProtoEnumType? e = env.Schema.FindEnum(Name(lua, 2));
        ProtoEnumValue? v = e?.ValueByName(Name(lua, 3));
        if (v == null)
        {
            return 0;
        }

        lua_pushnumber(lua, v.Number);
        return 1;
    }

    private int LastError(LuaCall c)
    {
        lua_pushstring(c.Lua, Env(c.Lua, 1).LastError);
        return 1;
    }

    // ----- collection hooks -----

    // Keeps the environment's handle, not its slot: a slot freed meanwhile may belong to another environment.
    private sealed class Collector(uint env)
    {
        public uint Env { get; } = env;

        public List<uint> Handles { get; } = [];
    }

    // A full userdata whose collection deletes what was added to it, then the environment and all made in it.
    private int Gc(LuaCall c)
    {
        nint lua = c.Lua;
        PbcEnv env = Env(lua, 1);
        int slot = m_handles.Add(PbcHandleKind.Collector, new Collector(m_handles.HandleOf(env.Slot, PbcHandleKind.Env)));
        *(int*)lua_newuserdata(lua, sizeof(int)) = slot;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_collectorMeta);
        lua_setmetatable(lua, -2);
        return 1;
    }

    private int AddToCollector(LuaCall c, PbcHandleKind kind)
    {
        nint lua = c.Lua;
        Collector collector = CollectorArg(lua, 1);
        var target = (PbcObject)HandleArg(lua, 2, kind);
        if (target.Root != target)
        {
            throw new LuaArgumentException(2, "root " + KindName(kind), "sub-message");
        }

        collector.Handles.Add((uint)(nuint)lua_touserdata(lua, 2));
        return 0;
    }

    private Collector CollectorArg(nint lua, int arg)
    {
        if (lua_type(lua, arg) == LUA_TUSERDATA && lua_getmetatable(lua, arg) != 0)
        {
            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_collectorMeta);
            bool ours = lua_rawequal(lua, -1, -2) != 0;
            lua_pop(lua, 2);
            if (ours && m_handles.Get(*(int*)lua_touserdata(lua, arg)) is Collector collector)
            {
                return collector;
            }

            throw new LuaArgumentException(arg, "collector", "collected one");
        }

        throw new LuaArgumentException(arg, "collector", TypeName(lua, arg));
    }

    // __gc of a collector: never raises (an error in a finalizer would surface in whatever triggered the collection).
    private int CollectorGc(LuaCall c)
    {
        try
        {
            nint lua = c.Lua;
            if (lua_type(lua, 1) != LUA_TUSERDATA)
            {
                return 0;
            }

            int slot = *(int*)lua_touserdata(lua, 1);
            if (m_handles.Get(slot) is not Collector collector)
            {
                return 0;
            }

            foreach (uint h in collector.Handles)
            {
                PbcHandleKind kind = PbcHandles.KindOf(h);
                if (m_handles.Find(h, kind, out object? target) == HandleLookup.Found)
                {
                    FreeRoot((PbcObject)target!);
                }
            }

            if (m_handles.Find(collector.Env, PbcHandleKind.Env, out object? env) == HandleLookup.Found)
            {
                FreeEnv((PbcEnv)env!);
            }

            m_handles.Free(slot);
        }
        catch (Exception e)
        {
            Tovrin.Engine.Log.Warning("protobuf_c: collecting an environment failed: " + e.Message);
        }

        return 0;
    }

    // ----- freeing -----

    private void FreeEnv(PbcEnv env)
    {
        foreach (int slot in env.Owned.ToArray())
        {
            if (m_handles.Get(slot) is PbcObject target)
            {
                FreeRoot(target);
            }
        }

        m_handles.Free(env.Slot);
    }

    private void FreeRoot(PbcObject root)
    {
        foreach (int child in root.ChildSlots)
        {
            m_handles.Free(child);
        }

        root.ClearChildren();
        m_handles.Free(root.Slot);
        root.Env?.Owned.Remove(root.Slot);
    }

    // A new root made in an environment: it gets its handle, and goes when the environment goes.
    private int PushRoot(nint lua, PbcEnv env, PbcHandleKind kind, PbcObject root)
    {
        root.Env = env;
        root.Slot = m_handles.Add(kind, root);
        env.Owned.Add(root.Slot);
        return PushHandle(lua, root.Slot, kind);
    }

    // A sub-message handed to a script: its handle goes with its root.
    private int PushChild(nint lua, PbcHandleKind kind, PbcObject child)
    {
        if (child.Slot == 0)
        {
            child.Slot = m_handles.Add(kind, child);
            child.Root.AddChild(child.Slot);
        }

        return PushHandle(lua, child.Slot, kind);
    }

    private int DeleteRoot(LuaCall c, PbcHandleKind kind)
    {
        var o = (PbcObject)HandleArg(c.Lua, 1, kind);
        if (o.Root != o)
        {
            throw new LuaArgumentException(1, "root " + KindName(kind), "sub-message");
        }

        FreeRoot(o);
        return 0;
    }

    /// <summary>The message type named by an argument; null, with the last error set, when it is not registered.</summary>
    private static ProtoMessageType? TypeArg(nint lua, PbcEnv env, int arg)
    {
        string name = Name(lua, arg);
        ProtoMessageType? type = env.FindMessage(name);
        if (type == null)
        {
            env.LastError = $"type '{name}' is not registered";
        }

        return type;
    }

    /// <summary>Reads data as a message; null, with the last error set, when it is not one.</summary>
    private static PbcReadMessage? TryRead(PbcEnv env, ProtoMessageType type, byte[] data, bool deep)
    {
        try
        {
            return PbcReadMessage.Read(type, data, deep);
        }
        catch (PbcDecodeException e)
        {
            env.LastError = e.Message;
            return null;
        }
    }

    // ----- arguments -----

    private int PushHandle(nint lua, int slot, PbcHandleKind kind)
    {
        lua_pushlightuserdata(lua, (void*)(nuint)m_handles.HandleOf(slot, kind));
        return 1;
    }

    private PbcEnv Env(nint lua, int arg) => (PbcEnv)HandleArg(lua, arg, PbcHandleKind.Env);

    private object HandleArg(nint lua, int arg, PbcHandleKind kind)
    {
        string what = KindName(kind);
        if (lua_type(lua, arg) != LUA_TLIGHTUSERDATA)
        {
            throw new LuaArgumentException(arg, what, TypeName(lua, arg));
        }

        ulong value = (nuint)lua_touserdata(lua, arg);
        return m_handles.Find(value, kind, out object? target) switch
        {
            HandleLookup.Found => target!,
            HandleLookup.Stale => throw new LuaArgumentException(arg, what, "stale handle"),
            HandleLookup.OtherKind => throw new LuaArgumentException(arg, what, KindName(PbcHandles.KindOf(value))),
            _ => throw new LuaArgumentException(arg, what, "foreign light userdata"),
        };
    }

    private static string KindName(PbcHandleKind kind) => kind switch
    {
        PbcHandleKind.Env => "env",
        PbcHandleKind.ReadMessage => "rmessage",
        PbcHandleKind.WriteMessage => "wmessage",
        PbcHandleKind.Pattern => "pattern",
        PbcHandleKind.Buffer => "buffer",
        _ => "handle",
    };

    private static string TypeName(nint lua, int arg) => lua_typenamestring(lua, lua_type(lua, arg));

    /// <summary>A string argument (a number counts, as its text), without copying; valid during the call.</summary>
    private static ReadOnlySpan<byte> StringArg(nint lua, int arg)
    {
        int t = lua_type(lua, arg);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            throw new LuaArgumentException(arg, "string", TypeName(lua, arg));
        }

        byte* p = lua_tolstring(lua, arg, out nuint len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    /// <summary>A name argument (a type, field or enum value).</summary>
    private static string Name(nint lua, int arg) => Encoding.UTF8.GetString(StringArg(lua, arg));

    private static ProtoField FieldArg(nint lua, int arg, ProtoMessageType type)
    {
        ReadOnlySpan<byte> key = StringArg(lua, arg);
        Span<char> chars = key.Length <= 256 ? stackalloc char[key.Length] : new char[key.Length];
        int n = Encoding.UTF8.GetChars(key, chars);
        ProtoField? f = type.FieldByName(chars[..n]);
        if (f == null || PbcTypes.CodeOf(f) == 0)
        {
            throw new LuaArgumentException(arg, "field of " + type.FullName, $"'{chars[..n].ToString()}'");
        }

        return f;
    }

    private static int IndexArg(nint lua, int arg)
    {
        if (lua_type(lua, arg) <= LUA_TNIL)
        {
            return 0;
        }

        if (lua_isnumber(lua, arg) == 0)
        {
            throw new LuaArgumentException(arg, "number", TypeName(lua, arg));
        }

        double d = lua_tonumber(lua, arg);
        return d is >= 0 and < int.MaxValue ? (int)d : -1;
    }

    /// <summary>
    /// Encoded data given as a string (its first <c>length</c> bytes when a length follows) or as a buffer
    /// handle from <c>_wmessage_buffer</c> and a length. Valid during the call.
    /// </summary>
    private ReadOnlySpan<byte> BufferArg(nint lua, int arg, int lengthArg)
    {
        ReadOnlySpan<byte> data;
        bool lengthGiven = lua_type(lua, lengthArg) > LUA_TNIL;
        if (lua_type(lua, arg) == LUA_TLIGHTUSERDATA)
        {
            var w = (PbcWriteMessage)HandleArg(lua, arg, PbcHandleKind.Buffer);
            data = w.Encoded ?? throw new LuaArgumentException(arg, "buffer", "message never encoded");
            if (!lengthGiven)
            {
                throw new LuaArgumentException(lengthArg, "number", "no value");
            }
        }
        else if (lua_type(lua, arg) == LUA_TSTRING)
        {
            byte* p = lua_tolstring(lua, arg, out nuint len);
            data = new ReadOnlySpan<byte>(p, checked((int)len));
        }
        else
        {
            throw new LuaArgumentException(arg, "string", TypeName(lua, arg));
        }

        if (!lengthGiven)
        {
            return data;
        }

        if (lua_isnumber(lua, lengthArg) == 0)
        {
            throw new LuaArgumentException(lengthArg, "number", TypeName(lua, lengthArg));
        }

        double length = lua_tonumber(lua, lengthArg);
        if (!(length >= 0 && length <= data.Length))
        {
            throw new LuaArgumentException(lengthArg, $"length from 0 to {data.Length}", length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return data[..(int)length];
    }

    // ----- values -----

    private static void PushRaw64(nint lua, long v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(bytes, v);
        lua_pushbytes(lua, bytes);
    }

    [Flags]
    private enum ValueForms
    {
        Number = 1,
        LightUserdata = 2,

        // An 8-byte string: the value's 64 bits, little-endian.
        Raw64 = 4,
    }

    /// <summary>
    /// The wire bits of a numeric field's value at <paramref name="idx"/>: a number (numeric text counts), a
    /// 64-bit cdata, and as <paramref name="forms"/> allows a light userdata (its bits) or an 8-byte string.
    /// </summary>
    private ulong NumericValue(nint lua, int idx, ProtoField f, ValueForms forms, int arg)
    {
        switch (lua_type(lua, idx))
        {
            case LUA_TNUMBER:
                return PbcTypes.BitsOf(f, lua_tonumber(lua, idx));
            case LUA_TSTRING:
                if ((forms & ValueForms.Raw64) != 0 && lua_objlen(lua, idx) == 8)
                {
                    byte* p = lua_tolstring(lua, idx, out _);
                    return PbcTypes.BitsOf(f, BinaryPrimitives.ReadInt64LittleEndian(new ReadOnlySpan<byte>(p, 8)));
                }

                if (lua_isnumber(lua, idx) != 0)
                {
                    return PbcTypes.BitsOf(f, lua_tonumber(lua, idx));
                }

                break;
            case LUA_TLIGHTUSERDATA when (forms & ValueForms.LightUserdata) != 0:
                return PbcTypes.BitsOf(f, (long)(nuint)lua_touserdata(lua, idx));
            case LUA_TCDATA when m_lua.TryGetCData64(lua, idx, out ulong bits, out bool unsigned):
                return unsigned && PbcTypes.IsFloat(f) ? PbcTypes.BitsOf(f, (double)bits) : PbcTypes.BitsOf(f, (long)bits);
        }

        string expected = (forms & ValueForms.Raw64) != 0 ? "number or 8-byte string" : "number";
        throw new LuaArgumentException(arg, expected, TypeName(lua, idx));
    }

    /// <summary>The bits of an enum value given by name (or by number).</summary>
    private ulong EnumValue(nint lua, int idx, ProtoField f, int arg)
    {
        if (lua_type(lua, idx) == LUA_TNUMBER)
        {
            return PbcTypes.BitsOf(f, lua_tonumber(lua, idx));
        }

        if (lua_type(lua, idx) != LUA_TSTRING)
        {
            throw new LuaArgumentException(arg, "enum name", TypeName(lua, idx));
        }

        string name = Encoding.UTF8.GetString(StringArg(lua, idx));
        ProtoEnumValue? v = f.Enum?.ValueByName(name);
        return v != null
            ? PbcTypes.BitsOf(f, (long)v.Number)
            : throw new LuaArgumentException(arg, "value of " + (f.Enum?.FullName ?? f.TypeName), $"'{name}'");
    }

    /// <summary>Pushes an enum value as its name; a number the enum does not name stays a number.</summary>
    private static void PushEnum(nint lua, ProtoField f, ulong bits)
    {
        long n = PbcTypes.Integer(f, bits);
        if (f.Enum?.ValueByNumber((int)n) is { } v)
        {
            lua_pushbytes(lua, v.Key.Utf8);
        }
        else
        {
            lua_pushnumber(lua, n);
        }
    }
}
