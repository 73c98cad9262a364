namespace Tovrin.Lua;

/// <summary>Marks the Lua binding assembly; the binding itself lives beside it.</summary>
public static class LuaAssembly
{
    public const string NativeLibrary = "libluajit-5.1.so.2";
}
