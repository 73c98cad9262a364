using System.Buffers.Binary;

namespace GameBase;

/// <summary>The connection state of a second-client connection.</summary>
public enum SocketStatus : short
{
    NotConnet = 0,
    Ready = 1,
}

/// <summary>The worker of one message id: decodes a body and hands it to the id's callbacks.</summary>
public interface ISerilization
{
    void OnDataArrived(byte[]? data);
}

/// <summary>One decoded frame: the id and either the body or, for ids handed on as text, "id>base64".</summary>
public sealed class DeserializationData
{
    public int protoNumber;
    public bool isJs;
    public object? Data;
}

/// <summary>Byte-order reversal of the header values.</summary>
public static class Extension
{
    public static int SwapInt32(int v) => BinaryPrimitives.ReverseEndianness(v);

    public static short SwapInt16(short v) => BinaryPrimitives.ReverseEndianness(v);

    public static ushort SwapUInt16(ushort v) => BinaryPrimitives.ReverseEndianness(v);
}
