using System.Buffers.Binary;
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

/// <summary>Header integers in the protocol's byte order (little-endian: nothing selects the other order).</summary>
public static class MessageUtils
{
    public const bool DATA_BIG_ENDIAN = false;

    public static int writeByteToBuffer(byte[] buf, byte value, int offset)
    {
        buf[offset] = value;
        return offset + 1;
    }

    public static int writeUshortToBuffer(byte[] buf, ushort value, int offset)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(offset, 2), value);
        return offset + 2;
    }

    public static int writeIntToBuffer(byte[] buf, int value, int offset)
    {
        BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(offset, 4), value);
        return offset + 4;
    }

    public static int readInt32FromBuffer(byte[] buffer, int offset) =>
        BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(offset, 4));
}

/// <summary>
/// The frame codec. Uplink: a 13-byte header (version, random value, sequence number, total length, id) and
/// the body, at most 16384 bytes. Downlink: an 8-byte header (total length 8 to 65536, id) and the body.
/// One lock guards the send stream, the receive accumulator and the sequence number, so a clear or a reset
/// from the main thread never overlaps cutting or encoding.
/// </summary>
public sealed class MessageProtocal : IMessageProtocal
{
    public const int HEAD_LENGTH_SIZE = 4;
    public const int HEAD_UP_INFO_SIZE = 9;
    public const int HEAD_DOWN_INFO_SIZE = 4;
    public const int HEAD_UP_TOTAL_SIZE = 13;
    public const int HEAD_DOWN_TOTAL_SIZE = 8;
    public const int RECV_BUFFER_SIZE = 65536;
    public const int SEND_BUFFER_SIZE = 16384;
    public const int MaxSequenceNumber = 30000;

    private static int s_msgRandom = 1;

    private readonly Lock _lock = new();
    private readonly byte[] _sendBuffer = new byte[SEND_BUFFER_SIZE];
    private readonly MemoryStream _sendStream;
    private readonly byte[] _recvBuffer = new byte[RECV_BUFFER_SIZE];
    private int _recvLength;
    private ushort _MsgCount;

    public MessageProtocal() => _sendStream = new MemoryStream(_sendBuffer, 0, SEND_BUFFER_SIZE, writable: true, publiclyVisible: true);

    /// <summary>The uplink header's random value: 1 until the network manager's first frame, then redrawn every frame.</summary>
    public static ushort s_MsgRandom
    {
        get => (ushort)Volatile.Read(ref s_msgRandom);
        set => Volatile.Write(ref s_msgRandom, value);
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
                return _recvLength;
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
            _recvLength = 0;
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
            var offset = MessageUtils.writeByteToBuffer(_sendBuffer, version, 0);
            offset = MessageUtils.writeUshortToBuffer(_sendBuffer, s_MsgRandom, offset);
            offset = MessageUtils.writeUshortToBuffer(_sendBuffer, _MsgCount, offset);
            offset = MessageUtils.writeIntToBuffer(_sendBuffer, size, offset);
            MessageUtils.writeIntToBuffer(_sendBuffer, messageId, offset);
            _MsgCount = NextSequence(_MsgCount);
            if (size <= HEAD_UP_TOTAL_SIZE - 1)
            {
                LogEncodingFailure(messageId, "no header");
                return null;
            }

            return MessageDataPool.ApplyDataBlock(messageId, size, _sendBuffer);
        }
    }

    /// <summary>
    /// Appends received bytes and hands every complete downlink frame on. Bytes that do not fit behind a
    /// pending partial frame are taken in portions after the frames before them have been cut, so a stream of
    /// valid frames never overflows the accumulator.
    /// </summary>
    public DecodeStatus ReceiveData(byte[] msgData, int length)
    {
        ArgumentNullException.ThrowIfNull(msgData);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, msgData.Length);
        lock (_lock)
        {
            var taken = 0;
            while (taken < length)
            {
                var portion = Math.Min(length - taken, RECV_BUFFER_SIZE - _recvLength);
                Buffer.BlockCopy(msgData, taken, _recvBuffer, _recvLength, portion);
                _recvLength += portion;
                taken += portion;
                if (!CutFrames())
                {
                    return DecodeStatus.INVALID;
                }
            }

            return DecodeStatus.IGNORE;
        }
    }

    internal static ushort NextSequence(ushort current)
    {
        var next = (current + 1) & 0xFFFF;
        return next > MaxSequenceNumber ? (ushort)0 : (ushort)next;
    }

    private static void LogEncodingFailure(int messageId, string reason) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Message encoding failed:{0} ({1}),{2}", messageId, reason, SystemClock.TickCount64));

    // False on a header whose length is out of range; the caller then closes the connection.
    private bool CutFrames()
    {
        var p = 0;
        while (_recvLength - p >= HEAD_DOWN_TOTAL_SIZE)
        {
            var total = MessageUtils.readInt32FromBuffer(_recvBuffer, p);
            if (total < HEAD_DOWN_TOTAL_SIZE || total > RECV_BUFFER_SIZE)
            {
                _recvLength = 0;
                return false;
            }

            if (_recvLength - p < total)
            {
                break;
            }

            var messageId = MessageUtils.readInt32FromBuffer(_recvBuffer, p + HEAD_LENGTH_SIZE);
            MessageDataBlock? block = null;
            try
            {
                block = MessageDataPool.ApplyDataBlock(messageId, total - HEAD_DOWN_TOTAL_SIZE, _recvBuffer, p + HEAD_DOWN_TOTAL_SIZE);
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

            p += total;
        }

        if (p > 0)
        {
            Buffer.BlockCopy(_recvBuffer, p, _recvBuffer, 0, _recvLength - p);
            _recvLength -= p;
        }

        return true;
    }
}
