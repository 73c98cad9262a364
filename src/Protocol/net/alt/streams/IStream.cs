using Tovrin.Engine;

namespace J8Network;

/// <summary>
/// A two-way serializer: every <c>Serial</c> writes the value while the stream is writing and reads it back into
/// the same variable while it is reading, so one routine describes both directions of a record.
/// </summary>
public abstract class IStream
{
    // Streams are made on the receive thread as well as the main thread.
    private static readonly Owned<long> s_AllocateCount = ProtocolStatics.Own(0L);

    protected bool _InputStream;

    protected IStream(bool inputStream)
    {
        _InputStream = inputStream;
        Interlocked.Increment(ref s_AllocateCount.Value);
    }

    /// <summary>Streams created since start (or the last reset).</summary>
    public static long AllocateCount => Interlocked.Read(ref s_AllocateCount.Value);

    /// <summary>True while the stream reads; false while it writes.</summary>
    public bool IsReading => _InputStream;

    public abstract void Serial(ref int v);

    public abstract void Serial(ref uint v);

    public abstract void Serial(ref short v);

    public abstract void Serial(ref ushort v);

    public abstract void Serial(ref byte v);

    public abstract void Serial(ref bool v);

    public abstract void Serial(ref float v);

    public abstract void Serial(ref double v);

    public abstract void Serial(ref ulong v);

    public abstract void Serial(ref string v);

    public abstract void Serial(ref MemoryStream v);

    public virtual void SerialCont(ref int[] v)
    {
    }

    public virtual void SerialCont(ref uint[] v)
    {
    }

    public virtual void SerialCont(ref bool[] v)
    {
    }

    public abstract void SerialBuffer(ref byte[] buf, uint start, uint len);

    /// <summary>An unsigned 32-bit length, then that many bytes of <paramref name="buf"/> from <paramref name="start"/>.</summary>
    public virtual void SerialBufferWithSize(ref byte[] buf, uint start, ref uint len)
    {
        Serial(ref len);
        SerialBuffer(ref buf, start, len);
    }

    public abstract void SerialBit(ref bool v);

    public virtual void SerialMemStream(ref MemStream v)
    {
    }

    public virtual void SerialUnicodeString(ref string v)
    {
    }
}
