namespace Tovrin.Lua;

/// <summary>Supplies script modules to <c>require</c> (installed with <see cref="LuaState.ModuleSource"/>).</summary>
public interface ILuaModuleSource
{
    /// <summary>
    /// The source or bytecode of a module, by its path with slashes ("Logic/Game" for <c>require "Logic.Game"</c>
    /// or <c>require "Logic/Game"</c>), and the chunk name to compile it under; null when there is none.
    /// </summary>
    byte[]? Read(string modulePath, out string chunkName);

    /// <summary>The text <c>require</c> lists for this source when the module is not found.</summary>
    string NotFound(string modulePath);
}
