using System.Globalization;
using System.Text;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// Lua functions that build the table of a message type from its field values in one table constructor:
/// Lua lays a constructor's keys out from a template, which costs far less than adding the keys one by one
/// through the C API. Made per type on first use, and again when the type's fields change. A type whose field
/// names are not plain identifiers, that has a oneof, or that has too many fields for a Lua function's
/// parameters is built key by key.
/// </summary>
internal sealed unsafe class PbConstructors
{
    /// <summary>A Lua function takes at most 200 locals; stay well clear of that.</summary>
    public const int MaxFields = 120;

    private readonly Dictionary<ProtoMessageType, (ProtoField[] Fields, int Ref)> m_functions = [];

    /// <summary>Pushes the constructor of the type (one parameter per field, in field order); false when it has none.</summary>
    public bool TryPush(nint L, ProtoMessageType type)
    {
        ProtoField[] fields = type.FieldArray;
        if (!m_functions.TryGetValue(type, out (ProtoField[] Fields, int Ref) entry) || entry.Fields != fields)
        {
            if (entry.Fields != null && entry.Ref != LUA_NOREF)
            {
                luaL_unref(L, LUA_REGISTRYINDEX, entry.Ref);
            }

            entry = (fields, Make(L, type));
            m_functions[type] = entry;
        }

        if (entry.Ref == LUA_NOREF)
        {
            return false;
        }

        lua_rawgeti(L, LUA_REGISTRYINDEX, entry.Ref);
        return true;
    }

    private static int Make(nint L, ProtoMessageType type)
    {
        ProtoField[] fields = type.FieldArray;
        if (fields.Length == 0 || fields.Length > MaxFields || type.Oneofs.Any(o => !o.IsSynthetic) || !fields.All(f => IsIdentifier(f.Name)))
        {
            return LUA_NOREF;
        }

        string Parameter(int i) => "v" + (i + 1).ToString(CultureInfo.InvariantCulture);
        string source = "return function(" + string.Join(", ", fields.Select((_, i) => Parameter(i))) + ") return { "
            + string.Join(", ", fields.Select((f, i) => "[\"" + f.Name + "\"] = " + Parameter(i))) + " } end";
        byte[] code = Encoding.UTF8.GetBytes(source);
        ReadOnlySpan<byte> name = "=[pb constructor]\0"u8;
        fixed (byte* p = code)
        fixed (byte* n = name)
        {
            if (luaL_loadbuffer(L, p, (nuint)code.Length, n) != LUA_OK || lua_pcall(L, 0, 1, 0) != LUA_OK || lua_type(L, -1) != LUA_TFUNCTION)
            {
                lua_pop(L, 1);
                return LUA_NOREF;
            }
        }

        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    // Only names of letters, digits and underscores go into generated source.
    private static bool IsIdentifier(string name) =>
        name.Length > 0 && !char.IsAsciiDigit(name[0]) && name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');
}
