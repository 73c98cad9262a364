/*
 * Mirrors integer values the native shim is built with, so changing one side alone makes the two
 * disagree without a compile error.
 */
namespace Tovrin.Lua.Native;

/// <summary>The shim's constants (native/lua/include/tovrin_lua.h).</summary>
internal static class LuaShim
{
    public const int Ok = 0;
    /// <summary>
    /// Negative, so neither error collides with Lua's own status codes, LUA_OK (0) to LUA_ERRERR
    /// (5).
    /// </summary>
    public const int ErrorMissing = -10;
    public const int ErrorStack = -11;

    public const int Drop = 0;
    public const int KeepComplex = 1;
    public const int Keep = 2;

    public const int MaxArgs = 16;
    public const int MaxPath = 16;

    public const int Raise = -1;
    public const int RaiseAsIs = -2;
    public const int Return = -3;

    public const int Slots = 4096;
    public const int Numeric = 19;

    public const int Host = 0;
    public const int HostBoxed = 1;
    public const int HostQuiet = 2;
}
