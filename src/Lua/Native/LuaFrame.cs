using System.Runtime.InteropServices;

namespace Tovrin.Lua.Native;

/// <summary>A host call's argument count, the kinds and values of its first arguments and room for one simple result (tlua_frame).</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaFrame
{
    public const int Args = 8;

    /// <summary>The thread that made the call.</summary>
    public nint Lua;

    public int Count;

    /// <summary>The host function's slot, or -1 when the entry came from the closure's upvalue.</summary>
    public int Slot;
    public fixed int Types[Args];
    public fixed double Numbers[Args];

    /// <summary>A string argument's bytes (a pointer) and length; set only where its type is a string.</summary>
    public fixed long Texts[Args];
    public fixed int Lengths[Args];

    /// <summary>The one result of a host function that answers <see cref="LuaShim.Return"/>.</summary>
    public int ResultType;
    public double Result;
}
