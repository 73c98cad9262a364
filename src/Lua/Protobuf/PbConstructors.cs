using System.Globalization;
using System.Text;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// Lua functions per message type that move a message's fields between a table and the stack in one call:
/// a constructor that builds the table from the field values (Lua lays a constructor's keys out from a
/// template, far cheaper than adding the keys one by one through the C API), and a reader that returns every
/// field's raw value in field order. Made per type on first use, and again when the type's fields change. A type
/// whose field names are not plain identifiers or that has too many fields for a Lua function has neither; one
/// with a oneof has no constructor, since decoding it also sets the oneof's own key.
/// </summary>
internal sealed unsafe class PbConstructors
{
    /// <summary>A Lua function takes at most 200 locals; stay well clear of that.</summary>
    public const int MaxFields = 120;

    /// <summary>Below this many fields a reader call costs more than fetching the fields one by one.</summary>
    public const int MinReaderFields = 8;

    private readonly Dictionary<ProtoMessageType, Entry> m_functions = [];
    private int m_rawget = LUA_NOREF;

    /// <summary>Keeps Lua's own rawget, taken before any script runs, for the readers (a script may replace the global).</summary>
    public void Capture(nint lua)
    {
        lua_getfield(lua, LUA_GLOBALSINDEX, "rawget");
        m_rawget = luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    /// <summary>Pushes the constructor of the type (one parameter per field, in field order); false when it has none.</summary>
    public bool TryPushConstructor(nint lua, ProtoMessageType type) => TryPush(lua, Of(lua, type).Constructor);

    /// <summary>Pushes the reader of the type (the table in, its raw field values out, in field order); false when it has none.</summary>
    public bool TryPushReader(nint lua, ProtoMessageType type) =>
        type.FieldArray.Length >= MinReaderFields && TryPush(lua, Of(lua, type).Reader);

    private static bool TryPush(nint lua, int reference)
    {
        if (reference == LUA_NOREF)
        {
            return false;
        }

        lua_rawgeti(lua, LUA_REGISTRYINDEX, reference);
        return true;
    }

    private Entry Of(nint lua, ProtoMessageType type)
    {
        ProtoField[] fields = type.FieldArray;
        if (type.BindingCache.Owner == this && type.BindingCache.Value is Entry cached && cached.Fields == fields)
        {
            return cached;
        }

        if (m_functions.TryGetValue(type, out Entry? entry) && entry.Fields == fields)
        {
            type.BindingCache = (this, entry);
            return entry;
        }

        if (entry != null)
        {
            Release(lua, entry.Constructor);
            Release(lua, entry.Reader);
        }

        bool usable = fields.Length > 0 && fields.Length <= MaxFields && fields.All(f => IsIdentifier(f.Name));
        string Value(int i) => "v" + (i + 1).ToString(CultureInfo.InvariantCulture);
        string constructor = "return function(" + string.Join(", ", fields.Select((_, i) => Value(i))) + ") return { "
            + string.Join(", ", fields.Select((f, i) => "[\"" + f.Name + "\"] = " + Value(i))) + " } end";
        string reader = "local rawget = ...\nreturn function(t) return "
            + string.Join(", ", fields.Select(f => "rawget(t, \"" + f.Name + "\")")) + " end";
        entry = new Entry(
            fields,
            usable && !type.Oneofs.Any(o => !o.IsSynthetic) ? Make(lua, constructor) : LUA_NOREF,
            usable && m_rawget != LUA_NOREF ? Make(lua, reader) : LUA_NOREF);
        m_functions[type] = entry;
        type.BindingCache = (this, entry);
        return entry;
    }

    private static void Release(nint lua, int reference)
    {
        if (reference != LUA_NOREF)
        {
            luaL_unref(lua, LUA_REGISTRYINDEX, reference);
        }
    }

    private int Make(nint lua, string source)
    {
        byte[] code = Encoding.UTF8.GetBytes(source);
        ReadOnlySpan<byte> name = "=[pb]\0"u8;
        fixed (byte* p = code)
        fixed (byte* n = name)
        {
            if (luaL_loadbuffer(lua, p, (nuint)code.Length, n) != LUA_OK)
            {
                lua_pop(lua, 1);
                return LUA_NOREF;
            }

            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_rawget);
            if (lua_pcall(lua, 1, 1, 0) != LUA_OK || lua_type(lua, -1) != LUA_TFUNCTION)
            {
                lua_pop(lua, 1);
                return LUA_NOREF;
            }
        }

        return luaL_ref(lua, LUA_REGISTRYINDEX);
    }

    private sealed record Entry(ProtoField[] Fields, int Constructor, int Reader);

    // Only names of letters, digits and underscores go into generated source.
    private static bool IsIdentifier(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
