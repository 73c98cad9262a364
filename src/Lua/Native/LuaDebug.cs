using System.Runtime.InteropServices;

namespace Tovrin.Lua.Native;

/// <summary>lua_Debug of the Lua 5.1 API (LUA_IDSIZE 60), with room to spare after it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal unsafe struct LuaDebug
{
    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public int CurrentLine;
    public int Nups;
    public int LineDefined;
    public int LastLineDefined;
    public fixed byte ShortSrc[60];
    public int ActiveFunction;
    public fixed byte Spare[64];
}
