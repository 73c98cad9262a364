using System.Runtime.InteropServices;

namespace Tovrin.Lua.Native;

/// <summary>What the shim's tlua_call calls and how (tlua_call_info).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaCallInfo
{
    /// <summary>The message handler is stack slot 1 of the main thread.</summary>
    public const int AtBase = 1;

    /// <summary>The stack has room for the call: the shim need not check.</summary>
    public const int Roomy = 2;

    /// <summary>A first result that converts to a number comes back as that number.</summary>
    public const int NumberFirst = 4;

    public int Handler;
    public int Flags;
    public int Function;
    public int PathLength;
    public int* Path;
    public LuaValue* Args;
    public int NArgs;
    public int NResults;
    public int Keep;
    public int Reserved;
}
