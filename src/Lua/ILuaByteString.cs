namespace Tovrin.Lua;

/// <summary>A host value the scripts receive as one byte string (a serialised record, a message body), not as an object.</summary>
public interface ILuaByteString
{
    byte[] Bytes { get; }
}
