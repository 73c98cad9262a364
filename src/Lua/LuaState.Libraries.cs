using System.Text;
using static Tovrin.Lua.Native.LuaNative;

namespace Tovrin.Lua;

public sealed partial class LuaState
{
    // The libraries chunk's road to C modules: the host's only one once the scripts' is closed.
    private int m_nativeRef = LUA_NOREF;

    // The modules taken from the scripts, held for the state's life.
    private int m_closedRef = LUA_NOREF;

    /// <summary>What the scripts of this state get; null when they get every standard library.</summary>
    public ScriptLibraries? Libraries { get; private set; }

    /// <summary>
    /// Opens a module for the scripts and returns it: a preloaded or loaded one by <c>require</c>, a C module
    /// from the machine's module folders (the scripts' own <c>require</c> may no longer search them).
    /// </summary>
    public object? OpenModule(string name) => Native(name, open: true);

    /// <summary>Puts a C module's opener into <c>package.preload</c> without opening it.</summary>
    public void PreloadModule(string name) => Native(name, open: false);

    private object? Native(string name, bool open)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IsClosed)
        {
            return null;
        }

        nint lua = m_lua;
        int top = lua_gettop(lua);
        try
        {
            lua_checkstack(lua, 4);
            lua_rawgeti(lua, LUA_REGISTRYINDEX, m_nativeRef);
            lua_pushstring(lua, name);
            lua_pushboolean(lua, open ? 1 : 0);
            CheckStatus(lua, ProtectedCall(lua, 2, 1));
            return ToObject(lua, -1);
        }
        finally
        {
            lua_settop(lua, top);
            AfterCall();
        }
    }

    private void InstallLibraries(ScriptLibraries? libraries)
    {
        nint lua = m_main;
        int top = lua_gettop(lua);
        Load(lua, Encoding.UTF8.GetBytes(ScriptLibraries.Chunk), ScriptLibraries.ChunkName);
        lua_pushboolean(lua, libraries != null ? 1 : 0);
        if (libraries != null)
        {
            PushHostFunction(lua, "checkwrite", c =>
            {
                string? path = libraries.Writable(c.IsNil(1) ? null : c.Get<string>(1), c.Get<string>(2), out string refusal);
                return path != null ? c.Push(path) : c.Push<string?>(null) + c.Push(refusal);
            });
        }
        else
        {
            lua_pushnil(lua);
        }

        CheckStatus(lua, ProtectedCall(lua, 2, 2));
        m_closedRef = luaL_ref(lua, LUA_REGISTRYINDEX);
        m_nativeRef = luaL_ref(lua, LUA_REGISTRYINDEX);
        lua_settop(lua, top);

        // From here on every chunk, the host's included, loads from source text only.
        Libraries = libraries;
    }
}
