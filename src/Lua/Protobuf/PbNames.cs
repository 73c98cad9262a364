using System.Runtime.CompilerServices;
using Tovrin.Lua.Protobuf.Schema;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua.Protobuf;

/// <summary>
/// The Lua strings of field, enum value and oneof names, kept in one Lua table so that the codec fetches a key
/// with a raw array read instead of building (hashing, interning) the string anew for every field of every
/// message. Each name remembers its slot (<see cref="ProtoName.CacheSlot"/>) under this cache's current token.
/// </summary>
internal sealed unsafe class PbNames
{
    // A schema loaded again and again makes new name objects; beyond this many the table starts over.
    private const int MaxSlots = 1 << 16;

    private object m_token = new();
    private int m_used;
    private int m_tableRef = LUA_NOREF;
    private int m_active;

    /// <summary>Pushes the names table for one encode or decode; returns its stack index. Pair with <see cref="End"/>.</summary>
    public int Begin(nint lua)
    {
        if (m_active == 0 && (m_tableRef == LUA_NOREF || m_used >= MaxSlots))
        {
            if (m_tableRef != LUA_NOREF)
            {
                luaL_unref(lua, LUA_REGISTRYINDEX, m_tableRef);
            }

            // A new token: slots handed out under the old one no longer count.
            m_token = new object();
            m_used = 0;
            lua_newtable(lua);
            m_tableRef = luaL_ref(lua, LUA_REGISTRYINDEX);
        }

        m_active++;
        lua_rawgeti(lua, LUA_REGISTRYINDEX, m_tableRef);
        return lua_gettop(lua);
    }

    public void End() => m_active--;

    /// <summary>Pushes the Lua string of a name; <paramref name="table"/> is the index <see cref="Begin"/> returned.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(nint lua, int table, ProtoName name)
    {
        if (name.CacheOwner == m_token)
        {
            lua_rawgeti(lua, table, name.CacheSlot);
        }
        else
        {
            Add(lua, table, name);
        }
    }

    // A name's first push: its string goes into the next free slot.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Add(nint lua, int table, ProtoName name)
    {
        int slot = ++m_used;
        name.CacheOwner = m_token;
        name.CacheSlot = slot;
        PbModule.PushName(lua, name);
        lua_pushvalue(lua, -1);
        lua_rawseti(lua, table, slot);
    }
}
