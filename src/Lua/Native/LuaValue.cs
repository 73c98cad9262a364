using System.Runtime.InteropServices;

namespace Tovrin.Lua.Native;

/// <summary>A value handed to the boundary shim without the stack API (tlua_value).</summary>
[StructLayout(LayoutKind.Explicit, Size = 16)]
internal unsafe struct LuaValue
{
    public const int None = -1;
    public const int Nil = 0;
    public const int Boolean = 1;
    public const int Number = 3;
    public const int String = 4;

    /// <summary>The registry value at <see cref="Length"/>.</summary>
    public const int Ref = 16;

    /// <summary>A copy of the stack value at the absolute index <see cref="Length"/>, pushed by the caller.</summary>
    public const int Stacked = 17;

    [FieldOffset(0)]
    public int Type;

    [FieldOffset(4)]
    public int Length;

    [FieldOffset(8)]
    public double NumberValue;

    [FieldOffset(8)]
    public byte* Bytes;
}
