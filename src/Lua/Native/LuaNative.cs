using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tovrin.Lua.Native;

/// <summary>
/// The C API of LuaJIT 2.1 (the Lua 5.1 API). Only the calls the binding needs; the macros of lua.h are
/// written as small inline helpers. Every call here is raw: callers keep the stack balanced and never let
/// an error be raised outside a protected call.
/// </summary>
/// <remarks>
/// Calls marked [SuppressGCTransition] are the short ones that never allocate Lua objects, so they cannot run a
/// collection step, a finalizer or any callback into managed code; everything else takes the normal transition.
/// Raw table reads and writes are among them: a raw write may grow the table's parts, but LuaJIT allocates those
/// without a collection step (steps run only where the API checks the collector: new strings, tables, userdata).
/// </remarks>
internal static unsafe partial class LuaNative
{
    public const string Library = "libluajit-5.1.so.2";

    /// <summary>The boundary shim of our own (native/lua), built beside the assemblies.</summary>
    public const string ShimLibrary = "tovrin_lua";

    /// <summary>The shim's ABI, checked once when the library is loaded.</summary>
    public const int ShimAbiVersion = 5;

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    /// <summary>LuaJIT's type code for FFI data (not in lua.h, returned by lua_type).</summary>
    public const int LUA_TCDATA = 10;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;

    static LuaNative() => LuaLibrary.EnsureLoaded();

    [LibraryImport(Library)]
    public static partial nint luaL_newstate();

    [LibraryImport(Library)]
    public static partial void luaL_openlibs(nint lua);

    [LibraryImport(Library)]
    public static partial void lua_close(nint lua);

    [LibraryImport(Library)]
    public static partial nint lua_atpanic(nint lua, delegate* unmanaged[Cdecl]<nint, int> panicf);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_gettop(nint lua);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_settop(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushvalue(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_remove(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_insert(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_replace(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_checkstack(nint lua, int extra);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_type(nint lua, int idx);

    [LibraryImport(Library)]
    public static partial nint lua_typename(nint lua, int tp);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_isnumber(nint lua, int idx);

    [LibraryImport(Library)]
    public static partial int lua_isstring(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_rawequal(nint lua, int idx1, int idx2);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial double lua_tonumber(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nint lua_tointeger(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_toboolean(nint lua, int idx);

    [LibraryImport(Library)]
    public static partial byte* lua_tolstring(nint L, int idx, out nuint len);

    /// <summary>lua_tolstring of a value that is a string already: no conversion, so no allocation.</summary>
    [LibraryImport(Library, EntryPoint = "lua_tolstring")]
    [SuppressGCTransition]
    public static partial byte* lua_stringdata(nint lua, int idx, out nuint len);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial nuint lua_objlen(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void* lua_touserdata(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void* lua_topointer(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnil(nint lua);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushnumber(nint lua, double n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushinteger(nint lua, nint n);

    [LibraryImport(Library)]
    public static partial void lua_pushlstring(nint lua, byte* s, nuint len);

    [LibraryImport(Library)]
    public static partial void lua_pushcclosure(nint lua, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushboolean(nint lua, int b);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_pushlightuserdata(nint lua, void* p);

    [LibraryImport(Library)]
    public static partial void lua_gettable(nint lua, int idx);

    [LibraryImport(Library)]
    public static partial void lua_getfield(nint lua, int idx, byte* k);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_rawget(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_rawgeti(nint lua, int idx, int n);

    [LibraryImport(Library)]
    public static partial void lua_createtable(nint lua, int narr, int nrec);

    [LibraryImport(Library)]
    public static partial void* lua_newuserdata(nint lua, nuint sz);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_getmetatable(nint lua, int objindex);

    [LibraryImport(Library)]
    public static partial void lua_settable(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_rawset(nint lua, int idx);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial void lua_rawseti(nint lua, int idx, int n);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_setmetatable(nint lua, int objindex);

    [LibraryImport(Library)]
    public static partial int lua_pcall(nint lua, int nargs, int nresults, int errfunc);

    [LibraryImport(Library)]
    public static partial int lua_gc(nint lua, int what, int data);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial int lua_next(nint lua, int idx);

    [LibraryImport(Library)]
    public static partial int luaL_loadbuffer(nint lua, byte* buff, nuint sz, byte* name);

    /// <summary>luaL_loadbuffer with a mode: "t" takes source text only, never bytecode.</summary>
    [LibraryImport(Library)]
    public static partial int luaL_loadbufferx(nint lua, byte* buff, nuint sz, byte* name, byte* mode);

    [LibraryImport(Library)]
    public static partial int luaL_ref(nint lua, int t);

    [LibraryImport(Library)]
    public static partial void luaL_unref(nint lua, int t, int @ref);

    [LibraryImport(Library)]
    public static partial int lua_getstack(nint lua, int level, LuaDebug* ar);

    [LibraryImport(Library)]
    [SuppressGCTransition]
    public static partial double lua_tonumberx(nint lua, int idx, int* isnum);

    // The boundary shim (native/lua/include/tovrin_lua.h).

    [LibraryImport(ShimLibrary)]
    public static partial int tlua_abi_version();

    [LibraryImport(ShimLibrary)]
    public static partial int tlua_struct_size(int which);

    [LibraryImport(ShimLibrary)]
    public static partial void tlua_set_host(delegate* unmanaged[Cdecl]<nint, nint, LuaFrame*, int> host);

    [LibraryImport(ShimLibrary)]
    public static partial int tlua_push_host(nint lua, int kind);

    [LibraryImport(ShimLibrary)]
    public static partial int tlua_push_slot(nint lua, int slot);

    [LibraryImport(ShimLibrary)]
    public static partial int tlua_pcall(nint lua, int handler, int nargs, int nresults);

    [LibraryImport(ShimLibrary)]
    public static partial int tlua_call(nint lua, LuaCallInfo* call, LuaValue* first, int* count);

    [LibraryImport(Library)]
    public static partial int lua_getinfo(nint lua, byte* what, LuaDebug* ar);

    // lua.h macros.

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint lua, int n) => lua_settop(lua, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(nint lua) => lua_createtable(lua, 0, 0);

    public static void lua_pushbytes(nint lua, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A null pointer with length 0 is fine for Lua, but keep a valid address anyway.
            byte dummy = 0;
            lua_pushlstring(lua, bytes.IsEmpty ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes a .NET string as UTF-8, without a heap allocation for short strings.</summary>
    public static void lua_pushstring(nint lua, string s)
    {
        int max = System.Text.Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            Span<byte> buffer = stackalloc byte[max];
            int n = System.Text.Encoding.UTF8.GetBytes(s, buffer);
            lua_pushbytes(lua, buffer[..n]);
        }
        else
        {
            lua_pushbytes(lua, System.Text.Encoding.UTF8.GetBytes(s));
        }
    }

    /// <summary>The string at idx (numbers converted as Lua does), or null for other types.</summary>
    public static string? lua_tostring(nint lua, int idx)
    {
        byte* p = lua_tolstring(lua, idx, out nuint len);
        return p == null ? null : CachedString(new ReadOnlySpan<byte>(p, checked((int)len)));
    }

    private const int CachedStringBytes = 64;

    /// <summary>The slots of a cache of short strings (<see cref="CachedString(ReadOnlySpan{byte}, string?[])"/>).</summary>
    internal const int StringCacheSlots = 256;

    [ThreadStatic]
    [Tovrin.Engine.ProcessWide("a per-thread cache of short strings read from Lua; every hit is checked against the bytes, so it holds no state of a run")]
    private static string?[]? s_strings;

    /// <summary>
    /// A short string a script passes every frame (a label's text, a widget's name) is decoded once: the string last
    /// read at its slot is handed back while it still encodes to the same bytes. Longer strings are decoded each time.
    /// </summary>
    internal static string CachedString(ReadOnlySpan<byte> bytes) => CachedString(bytes, s_strings ??= new string?[StringCacheSlots]);

    /// <summary>
    /// <see cref="CachedString(ReadOnlySpan{byte})"/> in a cache of the caller's (a state's own, read on its thread):
    /// no thread-local lookup per string.
    /// </summary>
    internal static string CachedString(ReadOnlySpan<byte> bytes, string?[] cache)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        if (bytes.Length > CachedStringBytes || cache.Length != StringCacheSlots)
        {
            return System.Text.Encoding.UTF8.GetString(bytes);
        }

        // FNV-1a over the bytes picks the slot.
        uint hash = 2166136261;
        foreach (byte b in bytes)
        {
            hash = (hash ^ b) * 16777619;
        }

        // The array is exactly string?[], so its slot is taken without the covariance check of `ref cache[i]`.
        ref var slot = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(cache), (int)(hash & (StringCacheSlots - 1)));
        if (slot is { } cached && Encodes(cached, bytes))
        {
            return cached;
        }

        return slot = System.Text.Encoding.UTF8.GetString(bytes);
    }

    // Invalid bytes decode to U+FFFD, which encodes to other bytes: such a string never matches and is decoded afresh.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Encodes(string text, ReadOnlySpan<byte> bytes)
    {
        // As many bytes as characters: only ASCII text encodes to that, so compare it as ASCII without encoding; a
        // label's few characters are compared here, character by byte (a byte of 0x80 or more is never ASCII).
        if (text.Length == bytes.Length)
        {
            if (bytes.Length > 16)
            {
                return System.Text.Ascii.Equals(bytes, text);
            }

            int differs = 0;
            for (int i = 0; i < bytes.Length; i++)
            {
                differs |= (text[i] ^ bytes[i]) | (bytes[i] & 0x80);
            }

            return differs == 0;
        }

        return EncodesAsUtf8(text, bytes);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool EncodesAsUtf8(string text, ReadOnlySpan<byte> bytes)
    {
        Span<byte> encoded = stackalloc byte[CachedStringBytes * 3];
        return System.Text.Encoding.UTF8.TryGetBytes(text, encoded, out int written) && encoded[..written].SequenceEqual(bytes);
    }

    public static byte[]? lua_tobytes(nint lua, int idx)
    {
        byte* p = lua_tolstring(lua, idx, out nuint len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static string lua_typenamestring(nint lua, int tp)
    {
        if (tp == LUA_TCDATA)
        {
            return "cdata";
        }

        nint p = lua_typename(lua, tp);
        return Marshal.PtrToStringUTF8(p) ?? "?";
    }

    /// <summary>lua_getfield with a .NET key; the key is UTF-8 encoded on the stack.</summary>
    public static void lua_getfield(nint lua, int idx, string k)
    {
        Span<byte> buffer = stackalloc byte[System.Text.Encoding.UTF8.GetMaxByteCount(k.Length) + 1];
        int n = System.Text.Encoding.UTF8.GetBytes(k, buffer);
        buffer[n] = 0;
        fixed (byte* p = buffer)
        {
            lua_getfield(lua, idx, p);
        }
    }

    /// <summary>
    /// The name under which the function running <paramref name="level"/> frames up was called, and how it was
    /// reached ("global", "local", "method", "field", "upvalue"); null when Lua cannot tell (a tail call, a call
    /// from C).
    /// </summary>
    public static (string? Name, string? NameWhat) lua_callname(nint lua, int level)
    {
        LuaDebug ar = default;
        if (lua_getstack(lua, level, &ar) == 0)
        {
            return (null, null);
        }

        byte* what = stackalloc byte[] { (byte)'n', 0 };
        if (lua_getinfo(lua, what, &ar) == 0)
        {
            return (null, null);
        }

        return (
            ar.Name == null ? null : Marshal.PtrToStringUTF8((nint)ar.Name),
            ar.NameWhat == null ? null : Marshal.PtrToStringUTF8((nint)ar.NameWhat));
    }
}
