using System.Globalization;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Net;

public enum DecodeStatus
{
    NORMAL = 0,
    IGNORE = 1,
    INVALID = 2,
}

/// <summary>Where each complete downlink frame goes: its id and its body in a pooled block.</summary>
public delegate void ReceiveMessageDataNotify(int messageId, MessageDataBlock messageData);

/// <summary>A frame codec: encodes uplink frames and cuts downlink frames out of the received stream.</summary>
public interface IMessageProtocal
{
    ReceiveMessageDataNotify? OnReceiveMessageData { get; set; }

    MessageDataBlock? EncodeMessage(int messageId, IExtensible? message, byte[]? msgBytes);

    void SetMsgCount(ushort msgCount);

    DecodeStatus ReceiveData(byte[] msgData, int length);

    void Clear();
}

/// <summary>
/// The frame codec over the connection's frame layout (<see cref="FrameLayout"/>): encodes uplink frames into
/// pooled blocks and hands each downlink frame on in one. One lock guards the send stream, the receive
/// accumulator and the sequence number, so a clear or a reset from the main thread never overlaps cutting or
/// encoding.
/// </summary>
public sealed class MessageProtocal : IMessageProtocal
{
    public const int HEAD_LENGTH_SIZE = FrameLayout.LengthSize;
    public const int HEAD_UP_INFO_SIZE = FrameLayout.UplinkInfoSize;
    public const int HEAD_DOWN_INFO_SIZE = FrameLayout.DownlinkInfoSize;
    public const int HEAD_UP_TOTAL_SIZE = FrameLayout.UplinkHeaderSize;
    public const int HEAD_DOWN_TOTAL_SIZE = FrameLayout.DownlinkHeaderSize;
    public const int RECV_BUFFER_SIZE = FrameLayout.MaxDownlinkFrame;
    public const int SEND_BUFFER_SIZE = FrameLayout.MaxUplinkFrame;
    public const int MaxSequenceNumber = FrameLayout.MaxSequenceNumber;

    private static readonly Owned<int> s_msgRandom = NetStatics.Own(1);

    private readonly Lock _lock = new();
    private readonly byte[] _sendBuffer = new byte[SEND_BUFFER_SIZE];
    private readonly MemoryStream _sendStream;
    private readonly DownlinkFrameCutter _cutter = new();
    private readonly DownlinkFrameCutter.FrameHandler _onFrame;
    private ushort _MsgCount;

    public MessageProtocal()
    {
        _sendStream = new MemoryStream(_sendBuffer, 0, SEND_BUFFER_SIZE, writable: true, publiclyVisible: true);
        _onFrame = HandFrameOn;
    }

    /// <summary>The uplink header's random value: 1 until the network manager's first frame, then redrawn every frame.</summary>
    public static ushort s_MsgRandom
    {
        get => (ushort)Volatile.Read(ref s_msgRandom.Value);
        set => Volatile.Write(ref s_msgRandom.Value, value);
    }

    public byte version { get; set; } = 1;

    public ReceiveMessageDataNotify? OnReceiveMessageData { get; set; }

    /// <summary>The sequence number the next frame carries.</summary>
    public ushort MsgCount
    {
        get
        {
            lock (_lock)
            {
                return _MsgCount;
            }
        }
    }

    /// <summary>Bytes received but not yet cut into frames.</summary>
    internal int PendingBytes
    {
        get
        {
            lock (_lock)
            {
                return _cutter.PendingBytes;
            }
        }
    }

    public void SetMsgCount(ushort msgCount)
    {
        lock (_lock)
        {
            _MsgCount = msgCount;
        }
    }

    public void Clear()
    {
        lock (_lock)
        {
            _sendStream.Position = 0;
            _sendStream.SetLength(0);
            _cutter.Clear();
        }
    }

    /// <summary>
    /// Encodes one uplink frame into a pooled block, or none when it cannot be encoded (logged by id only:
    /// bodies can hold passwords and tokens). A failure leaves the sequence number unused.
    /// </summary>
    public MessageDataBlock? EncodeMessage(int messageId, IExtensible? message, byte[]? msgBytes)
    {
        lock (_lock)
        {
            _sendStream.SetLength(HEAD_UP_TOTAL_SIZE);
            _sendStream.Position = HEAD_UP_TOTAL_SIZE;
            try
            {
                if (message != null)
                {
                    ContractModel.Model.Serialize(_sendStream, message);
                }
                else if (msgBytes != null)
                {
                    if (msgBytes.Length > SEND_BUFFER_SIZE - HEAD_UP_TOTAL_SIZE)
                    {
                        LogEncodingFailure(messageId, $"a body of {msgBytes.Length} bytes does not fit a frame");
                        return null;
                    }

                    _sendStream.Write(msgBytes);
                }
            }
            catch (Exception e)
            {
                var reason = e is NotSupportedException || e.InnerException is NotSupportedException
                    ? $"the body does not fit a frame of {SEND_BUFFER_SIZE} bytes"
                    : e.GetType().Name + ": " + e.Message;
                LogEncodingFailure(messageId, reason);
                return null;
            }

            var size = (int)_sendStream.Position;
            FrameLayout.WriteUplinkHeader(_sendBuffer, new UplinkHeader(version, s_MsgRandom, _MsgCount, size, messageId));
            _MsgCount = FrameLayout.NextSequence(_MsgCount);
            if (size <= HEAD_UP_TOTAL_SIZE - 1)
            {
                LogEncodingFailure(messageId, "no header");
                return null;
            }

            return MessageDataPool.ApplyDataBlock(messageId, size, _sendBuffer);
        }
    }

    /// <summary>Appends received bytes and hands every complete downlink frame on; invalid on a header whose length is out of range.</summary>
    public DecodeStatus ReceiveData(byte[] msgData, int length)
    {
        ArgumentNullException.ThrowIfNull(msgData);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, msgData.Length);
        lock (_lock)
        {
            return _cutter.Append(msgData.AsSpan(0, Math.Max(length, 0)), _onFrame) ? DecodeStatus.IGNORE : DecodeStatus.INVALID;
        }
    }

    private static void LogEncodingFailure(int messageId, string reason) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Message encoding failed:{0} ({1}),{2}", messageId, reason, SystemClock.TickCount64));

    // A failing receiver costs its own frame only; the frames behind it are still cut.
    private void HandFrameOn(int messageId, byte[] buffer, int offset, int size)
    {
        try
        {
            var block = MessageDataPool.ApplyDataBlock(messageId, size, buffer, offset);
            var receiver = OnReceiveMessageData;
            if (receiver == null)
            {
                MessageDataPool.ReclaimDataBlock(block);
            }
            else
            {
                receiver(messageId, block);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
