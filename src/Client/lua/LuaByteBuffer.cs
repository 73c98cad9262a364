/// <summary>A byte string handed to the scripts (raw message bodies, serialised records).</summary>
public sealed class LuaByteBuffer
{
    public LuaByteBuffer(byte[] buffer) => this.buffer = buffer ?? [];

    public byte[] buffer { get; }
}
