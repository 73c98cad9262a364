using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>How decoded 64-bit integers reach scripts.</summary>
internal enum PbInt64Mode
{
    /// <summary>A number (exact up to 2^53).</summary>
    Number,

    /// <summary>A number when it fits 32 bits, else a "#"-prefixed decimal string.</summary>
    String,

    /// <summary>A number when it fits 32 bits, else a "#0x"-prefixed hexadecimal string.</summary>
    HexString,
}

/// <summary>What a decoded message holds for fields the data leaves out.</summary>
internal enum PbDefaultsMode
{
    /// <summary>Use defaults for proto3 messages, none for the others.</summary>
    Auto,

    None,

    /// <summary>The type's defaults are copied into the table before decoding.</summary>
    Copy,

    /// <summary>The type's defaults table becomes the decoded table's metatable.</summary>
    Metatable,
}

/// <summary>The switches <c>pb.option</c> sets; each state has its own.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue { get; set; }

    public PbInt64Mode Int64Mode { get; set; }

    public PbDefaultsMode Defaults { get; set; }

    public bool DecodeHooks { get; set; }

    public bool EncodeHooks { get; set; }

    public bool EncodeDefaultValues { get; set; }

    public bool DecodeDefaultArray { get; set; }

    public bool EncodeOrder { get; set; }

    public bool DecodeDefaultMessage { get; set; }

    /// <summary>Changes whenever an option that shapes decoded values (enums, 64-bit integers) changes.</summary>
    public int ValueGeneration { get; private set; }

    /// <summary>Sets one option by its script name; false for a name that is not an option.</summary>
    public bool Set(string name)
    {
        (bool, PbInt64Mode) before = (EnumAsValue, Int64Mode);
        if (!Apply(name))
        {
            return false;
        }

        if (before != (EnumAsValue, Int64Mode))
        {
            ValueGeneration++;
        }

        return true;
    }

    private bool Apply(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64Mode = PbInt64Mode.Number; break;
            case "int64_as_string": Int64Mode = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64Mode = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultsMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultsMode.None; break;
            case "use_default_values": Defaults = PbDefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultsMode.Metatable; break;
            case "enable_hooks": DecodeHooks = true; break;
            case "disable_hooks": DecodeHooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaultValues = true; break;
            case "no_encode_default_values": EncodeDefaultValues = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "encode_order": EncodeOrder = true; break;
            case "no_encode_order": EncodeOrder = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            default: return false;
        }

        return true;
    }
}

/// <summary>
/// One <c>pb.State</c>: a schema, its options, and the Lua values scripts attach to its types (defaults tables,
/// decode hooks, encode hooks, the metatables of decoded arrays and maps), held as registry references.
/// </summary>
internal sealed class PbState(ProtoSchema schema)
{
    private readonly Dictionary<ProtoType, int> m_defaults = [];
    private readonly Dictionary<ProtoType, int> m_hooks = [];
    private readonly Dictionary<ProtoType, int> m_encodeHooks = [];

    public ProtoSchema Schema { get; } = schema;

    public PbOptions Options { get; } = new();

    /// <summary>Metatable given to decoded repeated fields ("*arr"), or LUA_NOREF.</summary>
    public int ArrayMetatable { get; set; } = LUA_NOREF;

    /// <summary>Metatable given to decoded map fields ("*map"), or LUA_NOREF.</summary>
    public int MapMetatable { get; set; } = LUA_NOREF;

    public Dictionary<ProtoType, int> Defaults
    {
        get
        {
            ForgetStaleDefaults();
            return m_defaults;
        }
    }

    /// <summary>Types whose defaults table the module built (rather than a script set it).</summary>
    public HashSet<ProtoType> BuiltDefaults { get; } = [];

    private (int Schema, int Options) m_defaultsVersion;

    // A load may redefine a type in place, and the options say how enums and 64-bit integers read: the tables
    // built before either changed go, the ones scripts set stay.
    private void ForgetStaleDefaults()
    {
        if (m_defaultsVersion == (Schema.Version, Options.ValueGeneration))
        {
            return;
        }

        m_defaultsVersion = (Schema.Version, Options.ValueGeneration);
        foreach (ProtoType t in BuiltDefaults)
        {
            if (m_defaults.Remove(t, out int r))
            {
                m_staleReferences.Add(r);
            }
        }

        BuiltDefaults.Clear();
    }

    // References of stale tables, released at the next call that has the Lua state at hand.
    private readonly List<int> m_staleReferences = [];

    /// <summary>Releases the references of defaults tables that a load made stale.</summary>
    public void ReleaseStale(nint lua)
    {
        ForgetStaleDefaults();
        foreach (int r in m_staleReferences)
        {
            luaL_unref(lua, LUA_REGISTRYINDEX, r);
        }

        m_staleReferences.Clear();
    }

    public Dictionary<ProtoType, int> Hooks => m_hooks;

    public Dictionary<ProtoType, int> EncodeHooks => m_encodeHooks;

    /// <summary>Drops what scripts attached to one type (it was cleared), or to every type.</summary>
    public void Forget(nint lua, ProtoType? type)
    {
        ReleaseStale(lua);
        if (type == null)
        {
            BuiltDefaults.Clear();
        }
        else
        {
            BuiltDefaults.Remove(type);
        }

        foreach (Dictionary<ProtoType, int> table in new[] { m_defaults, m_hooks, m_encodeHooks })
        {
            if (type == null)
            {
                foreach (int r in table.Values)
                {
                    luaL_unref(lua, LUA_REGISTRYINDEX, r);
                }

                table.Clear();
            }
            else if (table.Remove(type, out int r))
            {
                luaL_unref(lua, LUA_REGISTRYINDEX, r);
            }
        }

    }

    /// <summary>Releases every reference; the state is gone.</summary>
    public void Release(nint lua)
    {
        Forget(lua, null);
        ArrayMetatable = Replace(lua, ArrayMetatable, LUA_NOREF);
        MapMetatable = Replace(lua, MapMetatable, LUA_NOREF);
    }

    /// <summary>Stores a new reference in a slot, releasing the one it held.</summary>
    public static int Replace(nint lua, int old, int value)
    {
        if (old != LUA_NOREF)
        {
            luaL_unref(lua, LUA_REGISTRYINDEX, old);
        }

        return value;
    }
}
