using System.Collections.Concurrent;
using ProtoBuf;
using System.Diagnostics.CodeAnalysis;
using Tovrin.Common.Utility;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// The message-processing side of one connection: four queues and a background thread that, per pass,
/// decodes one received body, encodes one outgoing message and hands one scrambled frame to the transport,
/// then sleeps 1 ms. The main thread queues outgoing messages and dispatches decoded ones.
/// </summary>
/// <remarks>
/// The two receive queues are lock-free and the decoded messages travel in them by value, so a received
/// message takes one lock on its way (the decode step's, which orders it with a clear) instead of one per
/// queue and pool operation.
/// </remarks>
public sealed class MessageProcessHelper
{
    public const int PARSE_BUFFER_SIZE = 65536;

    private static readonly Owned<int> s_frameDisCount = NetStatics.Own(40);

    /// <summary>Per-frame dispatch cap: at most this many + 1 messages run per frame. Device grades replace it.</summary>
    public static int s_FrameDisCount { get => s_frameDisCount.Value; set => s_frameDisCount.Value = value; }

    private readonly TcpClient m_TcpClient;
    private readonly IMessageProtocal m_MessageProtocal;
    private readonly ConcurrentQueue<MessageDataBlock> m_receivePackageData = new();
    private readonly ConcurrentQueue<ReceivedMessage> m_receivePackage = new();
    private readonly ThreadSafeQueue<MessagePackage> m_sendPackage = new();
    private readonly ThreadSafeQueue<MessageDataBlock> m_sendPackageData = new();
    private readonly Lock _packageRecvLock = new();

    // Re-entrant on purpose: a failed send closes the connection, and the close empties the queues on this
    // same thread while it still holds the lock.
    private readonly object _packageSendLock = new();
    private readonly Lock m_threadLock = new();
    private Thread? m_parseThread;

    public MessageProcessHelper(TcpClient tcpClient, IMessageProtocal messageProtocal)
    {
        m_TcpClient = tcpClient;
        m_MessageProtocal = messageProtocal;
    }

    /// <summary>The scrambler key, one byte per character, shared with the game server.</summary>
    public static byte[] mima => NetSettings.ScramblerKey;

    public int receivePackageCount => m_receivePackage.Count;

    public int receivePackageDataCount => m_receivePackageData.Count;

    internal int sendPackageCount => m_sendPackage.Count + m_sendPackageData.Count;

    internal bool IsThreadRunning => Volatile.Read(ref m_parseThread) != null;

    /// <summary>Scrambles an uplink frame in place with the configured key (<see cref="UplinkScrambler"/>).</summary>
    public static void EncryptBuff(byte[] arr, int pos, int len) => EncryptBuff(arr, pos, len, mima);

    public static void EncryptBuff(byte[] arr, int pos, int len, byte[] key) => UplinkScrambler.Scramble(arr.AsSpan(pos, len), key);

    /// <summary>Starts the processing thread unless one runs.</summary>
    public void Init()
    {
        lock (m_threadLock)
        {
            if (m_parseThread != null)
            {
                return;
            }

            var thread = new Thread(ParseMessageThread) { IsBackground = true, Name = "MessageProcess" };
            Volatile.Write(ref m_parseThread, thread);
            thread.Start();
        }
    }

    /// <summary>Empties the queues and stops the processing thread; returns once it has ended.</summary>
    public void Dispose()
    {
        ClearData();
        Thread? thread;
        lock (m_threadLock)
        {
            thread = m_parseThread;
            Volatile.Write(ref m_parseThread, null);
        }

        if (thread != null && thread != Thread.CurrentThread && !thread.Join(TimeSpan.FromSeconds(5)))
        {
            Log.Warning("The message processing thread did not end in time");
        }
    }

    public void Send(int msgId, IExtensible? data)
    {
        if (msgId > 0 && data != null)
        {
            m_sendPackage.Enqueue(MessagePackagePool.ApplyPackage(msgId, data, null));
        }
    }

    public void Send(int msgId, byte[]? bytes)
    {
        if (msgId > 0 && bytes != null)
        {
            m_sendPackage.Enqueue(MessagePackagePool.ApplyPackage(msgId, null, new LuaMsgData(bytes)));
        }
    }

    /// <summary>The codec's receive callback (completion thread). The queue's own lock orders it with a clear.</summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The codec's receive callback signature; the block carries its own id.")]
    public void OnReceiveMessageData(int messageId, MessageDataBlock messageData) => m_receivePackageData.Enqueue(messageData);

    /// <summary>Empties all four queues, taking the receive lock and then the send lock, never both.</summary>
    public void ClearData()
    {
        lock (_packageRecvLock)
        {
            m_receivePackageData.Clear();
        }

        lock (_packageSendLock)
        {
            m_sendPackageData.Clear();
        }

        m_receivePackage.Clear();
        m_sendPackage.Clear();
    }

    /// <summary>Dispatches queued messages in arrival order, at most <see cref="s_FrameDisCount"/> + 1 (main thread).</summary>
    public void OnFrameUpdate()
    {
        var n = 0;
        while (m_receivePackage.TryDequeue(out var message))
        {
            MessageDataFactory.DispatcherMessageData(message.Id, message.Data, message.DataToLua);
            n++;
            if (n > s_FrameDisCount)
            {
                return;
            }
        }
    }

    /// <summary>Decodes at most one received body into a queued message; false when none waited.</summary>
    internal bool ReceiveStep()
    {
        lock (_packageRecvLock)
        {
            if (!m_receivePackageData.TryDequeue(out var block))
            {
                return false;
            }

            IExtensible? message = null;
            IExtensible? scriptData = null;
            try
            {
                MessageDataFactory.DeserializeMessageData(block.MessageId, block.DataSize > 0 ? block.Buffer : null, block.DataSize, out message, out scriptData);
            }
            catch (Exception e)
            {
                Log.Error("Message decoding failed:" + block.MessageId + " " + e.Message);
            }

            m_receivePackage.Enqueue(new ReceivedMessage(block.MessageId, message, scriptData));
            MessageDataPool.ReclaimDataBlock(block);
            return true;
        }
    }

    /// <summary>Encodes at most one queued message and, when no send is in flight, sends at most one frame.</summary>
    internal void SendStep()
    {
        lock (_packageSendLock)
        {
            var package = m_sendPackage.Dequeue();
            if (package != null)
            {
                try
                {
                    var frame = m_MessageProtocal.EncodeMessage(package.messageId, package.messageData, package.messageBytes);
                    if (frame != null)
                    {
                        m_sendPackageData.Enqueue(frame);
                    }
                }
                finally
                {
                    // The sender may reuse its record now that the frame holds its bytes.
                    (package.messageData as PBProto.IReusableMessage)?.OnEncoded();
                    MessagePackagePool.ReclaimPackage(package);
                }
            }

            if (m_TcpClient.IsSending)
            {
                return;
            }

            var block = m_sendPackageData.Dequeue();
            if (block == null)
            {
                return;
            }

            try
            {
                EncryptBuff(block.Buffer!, 0, block.DataSize);
                RobotClient.RecordOutgoing(block.Buffer!, block.DataSize);
                m_TcpClient.SendData(block.Buffer!, block.DataSize);
            }
            finally
            {
                MessageDataPool.ReclaimDataBlock(block);
            }
        }
    }

    // One step failing (a send on a socket that just died, say) is logged and the next pass goes on: the
    // thread ends only when it is no longer this connection's thread.
    private void ParseMessageThread()
    {
        var self = Thread.CurrentThread;
        while (ReferenceEquals(Volatile.Read(ref m_parseThread), self))
        {
            try
            {
                ReceiveStep();
            }
            catch (Exception e)
            {
                Log.Error("Message processing failed: " + e.Message);
            }

            try
            {
                SendStep();
            }
            catch (Exception e)
            {
                Log.Error("Message sending failed: " + e.Message);
            }

#pragma warning disable RS0030 // a worker thread: it yields between passes over the queues, off the game loop
            Thread.Sleep(1);
#pragma warning restore RS0030
        }
    }

    // A decoded message on its way to the main thread.
    private readonly record struct ReceivedMessage(int Id, IExtensible? Data, IExtensible? DataToLua);
}
