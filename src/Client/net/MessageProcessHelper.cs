using System.Collections.Concurrent;
using ProtoBuf;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tovrin.Common.Utility;
using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// The message-processing side of one connection: four queues and a background thread that, per pass, decodes
/// every received body waiting (within a time slice), encodes one outgoing message and hands one scrambled frame
/// to the transport, and sleeps 1 ms only when a pass found nothing to do. The main thread queues outgoing
/// messages and dispatches decoded ones, heartbeat answers first, the rest within a time budget per frame.
/// </summary>
/// <remarks>
/// The two receive queues are lock-free and the decoded messages travel in them by value, so a received
/// message takes one lock on its way (the decode pass's, which orders it with a clear) instead of one per
/// queue and pool operation. What waits on the receive side is bounded in bytes: a server that outruns the
/// client for long is an overload that closes the connection, never memory without end.
/// </remarks>
public sealed partial class MessageProcessHelper
{
    public const int PARSE_BUFFER_SIZE = 65536;

    /// <summary>What a waiting message costs the receive bound beyond its body: the decoded record and the queue slots.</summary>
    public const int MessageOverhead = 512;

    /// <summary>The default bound of the receive side, bytes (bodies plus <see cref="MessageOverhead"/> each).</summary>
    public const long DefaultReceiveBacklogLimit = 48L * 1024 * 1024;

    private static readonly Owned<double> s_frameDisBudget = NetStatics.Own(0.006);
    private static readonly Owned<double> s_decodeSlice = NetStatics.Own(0.004);
    private static readonly Owned<long> s_receiveBacklogLimit = NetStatics.Own(DefaultReceiveBacklogLimit);

    /// <summary>Messages a frame always dispatches when they wait (this many + 1), whatever the time budget. Device grades replace it.</summary>
    [OwnedBy<NetStatics>(40)] public static partial int s_FrameDisCount { get; set; }

    /// <summary>
    /// Seconds of real time a frame's dispatch may take once its <see cref="s_FrameDisCount"/> + 1 messages ran; the
    /// rest waits, in order, for the next frame. 0 dispatches exactly the count.
    /// </summary>
    public static double s_FrameDisBudget { get => s_frameDisBudget.Value; set => s_frameDisBudget.Value = Math.Max(0, value); }

    /// <summary>Seconds of real time one decode pass of the processing thread may take before it turns to sending.</summary>
    public static double s_DecodeSlice { get => s_decodeSlice.Value; set => s_decodeSlice.Value = Math.Max(0, value); }

    /// <summary>Bytes the receive side may hold (bodies plus <see cref="MessageOverhead"/> each) before the connection is closed as overloaded.</summary>
    public static long s_ReceiveBacklogLimit { get => s_receiveBacklogLimit.Value; set => s_receiveBacklogLimit.Value = Math.Max(1, value); }

    private readonly TcpClient m_TcpClient;
    private readonly IMessageProtocal m_MessageProtocal;
    private readonly ConcurrentQueue<MessageDataBlock> m_receivePackageData = new();
    private readonly ConcurrentQueue<ReceivedMessage> m_receivePackage = new();

    // Heartbeat answers pass the backlog: a busy scene must never look like a dead server to the watchdog.
    private readonly ConcurrentQueue<ReceivedMessage> m_priorityPackage = new();
    private readonly ThreadSafeQueue<MessagePackage> m_sendPackage = new();
    private readonly ThreadSafeQueue<MessageDataBlock> m_sendPackageData = new();
    private readonly Lock _packageRecvLock = new();

    // Re-entrant on purpose: a failed send closes the connection, and the close empties the queues on this
    // same thread while it still holds the lock.
    private readonly object _packageSendLock = new();
    private readonly Lock m_threadLock = new();
    private Thread? m_parseThread;

    // The newest position update of each entity, by arrival number (written by the processing thread, read by the
    // main thread for the updates it takes).
    private readonly long[] m_positionLatest = new long[PositionSlots];
    private uint m_positionSeq;

    private long m_backlogBytes;
    private int m_overloaded;
    private long m_coalesced;

    public MessageProcessHelper(TcpClient tcpClient, IMessageProtocal messageProtocal)
    {
        m_TcpClient = tcpClient;
        m_MessageProtocal = messageProtocal;
    }

    /// <summary>The scrambler key, one byte per character, shared with the game server.</summary>
    public static byte[] mima => NetSettings.ScramblerKey;

    public int receivePackageCount => m_receivePackage.Count + m_priorityPackage.Count;

    public int receivePackageDataCount => m_receivePackageData.Count;

    internal int sendPackageCount => m_sendPackage.Count + m_sendPackageData.Count;

    internal bool IsThreadRunning => Volatile.Read(ref m_parseThread) != null;

    /// <summary>Bytes the receive side holds now, as the bound counts them.</summary>
    internal long backlogBytes => Interlocked.Read(ref m_backlogBytes);

    /// <summary>Position updates dropped for a newer one of the same entity, on this connection so far.</summary>
    internal long coalescedCount => Interlocked.Read(ref m_coalesced);

    /// <summary>The receive side went over its bound; cleared with the queues.</summary>
    internal bool IsOverloaded => Volatile.Read(ref m_overloaded) != 0;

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

    /// <summary>
    /// The codec's receive callback (completion thread). The block is counted against the receive bound; over it the
    /// connection is overloaded: the block is dropped, and so is everything after it until the processing thread has
    /// closed the connection.
    /// </summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The codec's receive callback signature; the block carries its own id.")]
    public void OnReceiveMessageData(int messageId, MessageDataBlock messageData)
    {
        if (Volatile.Read(ref m_overloaded) != 0)
        {
            MessageDataPool.ReclaimDataBlock(messageData);
            return;
        }

        if (Interlocked.Add(ref m_backlogBytes, Cost(messageData.DataSize)) > s_ReceiveBacklogLimit)
        {
            Interlocked.Add(ref m_backlogBytes, -Cost(messageData.DataSize));
            Volatile.Write(ref m_overloaded, 1);
            MessageDataPool.ReclaimDataBlock(messageData);
            return;
        }

        m_receivePackageData.Enqueue(messageData);
    }

    /// <summary>Empties all four queues, taking the receive lock and then the send lock, never both.</summary>
    public void ClearData()
    {
        lock (_packageRecvLock)
        {
            m_receivePackageData.Clear();
            m_receivePackage.Clear();
            m_priorityPackage.Clear();
            Array.Clear(m_positionLatest);
            Interlocked.Exchange(ref m_backlogBytes, 0);
            Volatile.Write(ref m_overloaded, 0);
        }

        lock (_packageSendLock)
        {
            m_sendPackageData.Clear();
        }

        m_sendPackage.Clear();
    }

    /// <summary>
    /// Dispatches queued messages (main thread): every heartbeat answer first, then the rest in arrival order, at least
    /// <see cref="s_FrameDisCount"/> + 1 of them and more while the frame's <see cref="s_FrameDisBudget"/> lasts. A
    /// position update with a newer one of the same entity behind it is dropped unapplied.
    /// </summary>
    public void OnFrameUpdate()
    {
        while (m_priorityPackage.TryDequeue(out var urgent))
        {
            Interlocked.Add(ref m_backlogBytes, -urgent.Cost);
            MessageDataFactory.DispatcherMessageData(urgent.Id, urgent.Data, urgent.DataToLua);
        }

        var n = 0;
        var start = SystemClock.Timestamp;
        var budget = TimeSpan.FromSeconds(s_FrameDisBudget);
        var timed = budget > TimeSpan.Zero;
        long released = 0;
        try
        {
            while (m_receivePackage.TryDequeue(out var message))
            {
                released += message.Cost;
                if (message.Slot >= 0 && Superseded(message))
                {
                    Interlocked.Increment(ref m_coalesced);
                    MessageDataFactory.DropMessageData(message.Id, message.Data);
                    continue;
                }

                MessageDataFactory.DispatcherMessageData(message.Id, message.Data, message.DataToLua);
                n++;

                // Past the count the clock decides, read every few messages: most handlers are far shorter than a read of it.
                if (n > s_FrameDisCount && (!timed || ((n & 7) == 0 && SystemClock.Elapsed(start) >= budget)))
                {
                    return;
                }
            }
        }
        finally
        {
            Interlocked.Add(ref m_backlogBytes, -released);
        }
    }

    /// <summary>Decodes at most one received body into a queued message; false when none waited.</summary>
    internal bool ReceiveStep()
    {
        lock (_packageRecvLock)
        {
            return DecodeOne();
        }
    }

    /// <summary>Decodes the received bodies waiting, until none is left or <paramref name="slice"/> has passed; the count decoded.</summary>
    internal int ReceivePass(TimeSpan slice)
    {
        var start = SystemClock.Timestamp;
        var n = 0;
        lock (_packageRecvLock)
        {
            while (DecodeOne())
            {
                // The clock is read every few messages: a decode is far shorter than a read of it matters.
                if ((++n & 15) == 0 && SystemClock.Elapsed(start) >= slice)
                {
                    break;
                }
            }
        }

        return n;
    }

    private bool DecodeOne()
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

        var cost = Cost(block.DataSize);
        if (block.MessageId == HeartbeatResponseId)
        {
            m_priorityPackage.Enqueue(new ReceivedMessage(block.MessageId, message, scriptData, cost, -1, 0));
        }
        else if (message is PBProto.PBMsgSceneEntityPosUpdateNotify position)
        {
            // One long per slot holds the entity and the arrival number of its newest update, read and written whole.
            // An entity whose slot another took only loses the check against its older updates: they are applied.
            var slot = position.entity_id & (PositionSlots - 1);
            var key = ((long)position.entity_id << 32) | (uint)++m_positionSeq;
            Volatile.Write(ref m_positionLatest[slot], key);
            m_receivePackage.Enqueue(new ReceivedMessage(block.MessageId, message, scriptData, cost, slot, key));
        }
        else
        {
            m_receivePackage.Enqueue(new ReceivedMessage(block.MessageId, message, scriptData, cost, -1, 0));
        }

        MessageDataPool.ReclaimDataBlock(block);
        return true;
    }

    // Logged once per connection: the close empties the queues and clears the flag.
    private void CloseOverloaded()
    {
        Log.Error(string.Format(
            CultureInfo.InvariantCulture,
            "Receive overload: more than {0} bytes of received messages wait; the server sends faster than the client can handle, the connection is closed (tag {1})",
            s_ReceiveBacklogLimit,
            TcpClient.TagOverload));
        m_TcpClient.Close(false, TcpClient.TagOverload);
        ClearData();
    }

    /// <summary>Encodes at most one queued message and, when no send is in flight, sends at most one frame.</summary>
    internal bool SendStep()
    {
        lock (_packageSendLock)
        {
            var package = m_sendPackage.Dequeue();
            var worked = package != null;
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
                return worked;
            }

            var block = m_sendPackageData.Dequeue();
            if (block == null)
            {
                return worked;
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

            return true;
        }
    }

    // One step failing (a send on a socket that just died, say) is logged and the next pass goes on: the
    // thread ends only when it is no longer this connection's thread. It sleeps only after a pass with no work.
    private void ParseMessageThread()
    {
        var self = Thread.CurrentThread;
        while (ReferenceEquals(Volatile.Read(ref m_parseThread), self))
        {
            var worked = false;
            try
            {
                if (Volatile.Read(ref m_overloaded) != 0)
                {
                    CloseOverloaded();
                }

                worked = ReceivePass(TimeSpan.FromSeconds(s_DecodeSlice)) > 0;
            }
            catch (Exception e)
            {
                Log.Error("Message processing failed: " + e.Message);
            }

            try
            {
                worked |= SendStep();
            }
            catch (Exception e)
            {
                Log.Error("Message sending failed: " + e.Message);
            }

            if (!worked)
            {
#pragma warning disable RS0030 // a worker thread: it yields between passes over the queues, off the game loop
                Thread.Sleep(1);
#pragma warning restore RS0030
            }
        }
    }

    private const int HeartbeatResponseId = (int)PBProto.CORE_MOD_MSGID.MSGID_CORE_HEARTBEAT_RESPONSE;

    // Slots of the position table, a power of two: more than a scene shows entities at once.
    private const int PositionSlots = 8192;

    private static int Cost(int bodySize) => bodySize + MessageOverhead;

    // A newer update of the same entity is recorded in the slot: this one is dropped unapplied.
    private bool Superseded(in ReceivedMessage message)
    {
        var latest = Volatile.Read(ref m_positionLatest[message.Slot]);
        return latest != message.Key && (latest >> 32) == (message.Key >> 32);
    }

    // A decoded message on its way to the main thread; a position update carries its slot and its key there (else -1).
    private readonly record struct ReceivedMessage(int Id, IExtensible? Data, IExtensible? DataToLua, int Cost, int Slot, long Key);
}
