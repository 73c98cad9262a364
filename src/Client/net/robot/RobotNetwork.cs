using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using PBProto;
using ProtoBuf;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// A robot's own game connection: one TCP socket, uplink frames built and scrambled as the client's are, and
/// downlink frames cut and handed to one handler per message id. It shares nothing with the client's connection
/// manager, so many robots run side by side in one process. Main thread only: the socket is polled once a frame.
/// </summary>
public sealed class RobotNetwork : IDisposable
{
    public const int ReceiveBuffLength = RobotNetworkLimits.ReceiveBuffLength;
    public const int SendBuffLength = RobotNetworkLimits.SendBuffLength;

    /// <summary>A robot's connect blocks its frame; a peer that never answers must not hold the run for minutes.</summary>
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);

    public delegate void MsgStreamCallbackDelegate(int msgId, Stream stream);

    public delegate void MsgPBCallbackDelegate<in T>(int msgId, T data);

    private const int LengthSize = 4;
    private const int MinFrameLength = 8;

    private readonly Dictionary<int, MsgStreamCallbackDelegate> m_Callbacks = [];
    private readonly byte[] m_ReceiveBuffer = new byte[ReceiveBuffLength];
    private readonly byte[] m_SendBuffer = new byte[SendBuffLength];
    private Socket? m_Socket;
    private int m_RecvState;
    private int m_BufferPos;
    private int m_BytesRemaining = LengthSize;
    private ushort m_SendMsgSeq;
    private bool m_closing;
    private readonly byte m_Version = 1;

    public bool IsConnected => m_Socket?.Connected == true;

    /// <summary>True after <see cref="BeginClose"/> until the server has closed its side too.</summary>
    public bool IsClosing => m_closing && m_Socket != null;

    /// <summary>
    /// Ends the connection cleanly: no more sending, and the socket is closed once the server has closed its side
    /// (seen by <see cref="Update"/>). Closing at once with unread data would reset the connection, and the
    /// server could lose the last frames sent.
    /// </summary>
    public void BeginClose()
    {
        if (m_Socket == null)
        {
            return;
        }

        m_closing = true;
        try
        {
            m_Socket.Shutdown(SocketShutdown.Send);
        }
        catch (SocketException)
        {
            DisconnectServer();
        }
    }

    /// <summary>Frames sent on this connection since it was made (a reconnect starts again at 0).</summary>
    public ushort SendSequence => m_SendMsgSeq;

    /// <summary>Connects (blocking, at most <see cref="ConnectTimeout"/>); false, logged, when it cannot.</summary>
    public bool ConnectServer(string hostName, int port)
    {
        DisconnectServer();
        Socket? socket = null;
        try
        {
            LiveServices.MarkInUse();
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            var address = IPAddress.TryParse(hostName, out var ip) ? ip
                : Dns.GetHostAddresses(hostName).First(a => a.AddressFamily == AddressFamily.InterNetwork);
            if (!socket.ConnectAsync(address, port).Wait(ConnectTimeout))
            {
                throw new SocketException((int)SocketError.TimedOut);
            }

            socket.Blocking = false;
            m_Socket = socket;
            m_SendMsgSeq = 0;
            return true;
        }
        catch (Exception e)
        {
            socket?.Dispose();
            Log.Error((e is AggregateException { InnerException: { } inner } ? inner : e).Message);
            return false;
        }
    }

    public bool DisconnectServer()
    {
        var socket = m_Socket;
        m_Socket = null;
        if (socket != null)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (SocketException)
            {
                // Already gone at the other end: closing is all that is left.
            }

            socket.Dispose();
        }

        m_closing = false;
        m_RecvState = 0;
        m_BufferPos = 0;
        m_BytesRemaining = LengthSize;
        return true;
    }

    /// <summary>Handles <paramref name="msgId"/> by decoding it as <typeparamref name="T"/>; a message that does not decode is logged and dropped.</summary>
    public void Register<T>(int msgId, MsgPBCallbackDelegate<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (m_Callbacks.ContainsKey(msgId))
        {
            throw new InvalidOperationException($"Message {msgId} already has a robot handler");
        }

        m_Callbacks[msgId] = (id, stream) =>
        {
            T data;
            try
            {
                data = ContractModel.Model.Deserialize<T>(stream);
            }
            catch (Exception e) when (e is ProtoException or InvalidOperationException or EndOfStreamException or ArgumentException)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "msgId = {0}, Deserialize error = {1}", id, e.Message));
                return;
            }

            callback(id, data);
        };
    }

    /// <summary>Frames, scrambles and sends a message; false when it does not fit a frame or the socket is gone.</summary>
    public bool SendMessage<T>(int msgId, T data)
    {
        var body = ContractModel.Serialize(data);
        var length = FrameLayout.UplinkHeaderSize + body.Length;
        if (length > SendBuffLength)
        {
            Log.Error($"Robot message {msgId} of {length} bytes does not fit the send buffer");
            return false;
        }

        // The robot writes its sequence number in both 16-bit fields of the header.
        FrameLayout.WriteUplinkHeader(m_SendBuffer, new UplinkHeader(m_Version, m_SendMsgSeq, m_SendMsgSeq, length, msgId));
        body.CopyTo(m_SendBuffer, FrameLayout.UplinkHeaderSize);
        MessageProcessHelper.EncryptBuff(m_SendBuffer, 0, length);
        m_SendMsgSeq = unchecked((ushort)(m_SendMsgSeq + 1));
        return SendMessage(m_SendBuffer, 0, length);
    }

    /// <summary>Writes bytes to the socket unchanged (a recorded frame); false when the socket is gone.</summary>
    public bool SendMessage(byte[] buffer, int offset, int size)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var socket = m_Socket;
        if (socket == null)
        {
            return false;
        }

        try
        {
            // Non-blocking: a full send buffer is waited out here, as a frame must go out whole.
            var sent = 0;
            while (sent < size)
            {
                try
                {
                    sent += socket.Send(buffer, offset + sent, size - sent, SocketFlags.None);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
                {
                    socket.Poll(100_000, SelectMode.SelectWrite);
                }
            }

            return true;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Log.Error("Robot send failed: " + e.Message);
            return false;
        }
    }

    /// <summary>Reads what has arrived and hands on each whole frame: 0, or -1 once the connection failed or closed.</summary>
    public int Update()
    {
        var socket = m_Socket;
        try
        {
            if (socket == null)
            {
                throw new SocketException((int)SocketError.NotConnected);
            }

            while (true)
            {
                int read;
                try
                {
                    read = socket.Receive(m_ReceiveBuffer, m_BufferPos, m_BytesRemaining, SocketFlags.None);
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock)
                {
                    return 0;
                }

                if (read == 0 && m_closing)
                {
                    DisconnectServer();
                    return 0;
                }

                if (read == 0)
                {
                    throw new SocketException((int)SocketError.ConnectionReset);
                }

                m_BufferPos += read;
                m_BytesRemaining -= read;
                if (m_BytesRemaining > 0)
                {
                    continue;
                }

                if (m_RecvState == 0)
                {
                    var length = BinaryPrimitives.ReadInt32LittleEndian(m_ReceiveBuffer);
                    if (length < MinFrameLength || length - LengthSize > ReceiveBuffLength)
                    {
                        throw new InvalidDataException("a frame length of " + length);
                    }

                    m_RecvState = 1;
                    m_BufferPos = 0;
                    m_BytesRemaining = length - LengthSize;
                    continue;
                }

                var msgId = BinaryPrimitives.ReadInt32LittleEndian(m_ReceiveBuffer);
                var bodyLength = m_BufferPos - 4;
                m_RecvState = 0;
                m_BufferPos = 0;
                m_BytesRemaining = LengthSize;
                if (m_Callbacks.TryGetValue(msgId, out var handler))
                {
                    using var stream = new MemoryStream(m_ReceiveBuffer, 4, bodyLength, writable: false);
                    handler(msgId, stream);
                }

                if (!ReferenceEquals(socket, m_Socket))
                {
                    // The handler moved the robot to another server: the next frame reads the new connection.
                    return 0;
                }
            }
        }
        catch (Exception e)
        {
            Log.Error("Recv:" + m_BytesRemaining + " Socket Error:" + e.Message);
            return -1;
        }
    }

    public void Dispose() => DisconnectServer();
}
