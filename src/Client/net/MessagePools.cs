using System.Collections.Concurrent;
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>One frame body travelling between threads. The buffer may be longer than the body and is kept on reuse.</summary>
public sealed class MessageDataBlock
{
    private byte[]? _dataBuffer;
    private int _dataSize;

    public int MessageId { get; set; }

    public byte[]? Buffer => _dataBuffer;

    /// <summary>Valid bytes in <see cref="Buffer"/>; never negative. Growing past the buffer replaces it with one of exactly that size.</summary>
    public int DataSize
    {
        get => _dataSize;
        set
        {
            _dataSize = Math.Max(0, value);
            if (_dataBuffer == null || _dataBuffer.Length < _dataSize)
            {
                _dataBuffer = new byte[_dataSize];
            }
        }
    }

    internal void DropBuffer() => _dataBuffer = null;
}

/// <summary>One message between threads: its id, the typed record and the raw bytes for the scripts.</summary>
public sealed class MessagePackage
{
    public int messageId;
    public IExtensible? messageData;
    public IExtensible? messageDataToLua;

    public byte[]? messageBytes => (messageDataToLua as LuaMsgData)?.data;
}

/// <summary>
/// Spare objects of one pool, taken and returned from any thread without a lock: every message passes through
/// a pool twice, on two threads.
/// </summary>
internal sealed class SpareQueue<T>
    where T : class
{
    private readonly ConcurrentQueue<T> m_spare = new();

    // Spares kept or about to be: counted before the item goes in, so a limit is never passed.
    private int m_count;

    public int Count => Volatile.Read(ref m_count);

    public T? TryTake()
    {
        if (!m_spare.TryDequeue(out var item))
        {
            return null;
        }

        Interlocked.Decrement(ref m_count);
        return item;
    }

    /// <summary>Keeps the item unless <paramref name="limit"/> spares are kept already; false when it was not kept.</summary>
    public bool Return(T item, int limit = int.MaxValue)
    {
        if (Interlocked.Increment(ref m_count) > limit)
        {
            Interlocked.Decrement(ref m_count);
            return false;
        }

        m_spare.Enqueue(item);
        return true;
    }

    public void Clear()
    {
        while (TryTake() != null)
        {
        }
    }
}

/// <summary>Spare frame bodies, at most <see cref="MaxPoolSize"/> of them, each keeping the largest buffer it needed.</summary>
public static class MessageDataPool
{
    public const int MaxPoolSize = 30;

    private static readonly Owned<SpareQueue<MessageDataBlock>> s_spare = NetStatics.OwnNew(static () => new SpareQueue<MessageDataBlock>());

    internal static int SpareCount => s_spare.Value.Count;

    /// <summary>A block holding <paramref name="dataSize"/> bytes of <paramref name="buffer"/> from <paramref name="offset"/>.</summary>
    public static MessageDataBlock ApplyDataBlock(int messageId, int dataSize, byte[] buffer, int offset = 0)
    {
        var block = Take(messageId, dataSize);
        System.Buffer.BlockCopy(buffer, offset, block.Buffer!, 0, block.DataSize);
        return block;
    }

    /// <summary>A block holding the next <paramref name="dataSize"/> bytes of <paramref name="stream"/>.</summary>
    public static MessageDataBlock ApplyDataBlock(int messageId, int dataSize, Stream stream)
    {
        var block = Take(messageId, dataSize);
        stream.ReadExactly(block.Buffer!, 0, block.DataSize);
        return block;
    }

    public static void ReclaimDataBlock(MessageDataBlock? dataBlock)
    {
        if (dataBlock == null)
        {
            return;
        }

        dataBlock.MessageId = 0;
        dataBlock.DataSize = 0;
        if (!s_spare.Value.Return(dataBlock, MaxPoolSize))
        {
            dataBlock.DropBuffer();
        }
    }

    private static MessageDataBlock Take(int messageId, int dataSize)
    {
        var block = s_spare.Value.TryTake() ?? new MessageDataBlock();
        block.MessageId = messageId;
        block.DataSize = dataSize;
        return block;
    }
}

/// <summary>Spare message packages; they are small, so every returned one is kept.</summary>
public static class MessagePackagePool
{
    private static readonly Owned<SpareQueue<MessagePackage>> s_spare = NetStatics.OwnNew(static () => new SpareQueue<MessagePackage>());

    internal static int SpareCount => s_spare.Value.Count;

    public static MessagePackage ApplyPackage(int msgId, IExtensible? msgData, IExtensible? msgDataToLua)
    {
        var package = s_spare.Value.TryTake() ?? new MessagePackage();
        package.messageId = msgId;
        package.messageData = msgData;
        package.messageDataToLua = msgDataToLua;
        return package;
    }

    public static void ReclaimPackage(MessagePackage? package)
    {
        if (package == null)
        {
            return;
        }

        package.messageId = 0;
        package.messageData = null;
        package.messageDataToLua = null;
        s_spare.Value.Return(package);
    }
}
