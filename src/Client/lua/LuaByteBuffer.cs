using Tovrin.Lua;

/// <summary>A byte string handed to the scripts (raw message bodies, serialised records): they receive it as a Lua string.</summary>
public sealed class LuaByteBuffer : ILuaByteString
{
    public LuaByteBuffer(byte[] buffer) => this.buffer = buffer ?? [];

    public byte[] buffer { get; }

    byte[] ILuaByteString.Bytes => buffer;
}
