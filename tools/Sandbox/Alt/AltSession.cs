/*
 * Serves one accepted connection from its first frame to its close. The server's accept loop
 * creates the session and starts RunAsync, which reads one frame at a time, records it and hands
 * it to the server's Route; answers come back through Send. Recorded frames are guarded by m_lock,
 * while writes take the socket itself as their lock, so reading the record does not wait on a slow
 * send. A bad length, a failed send, the client's end or the server's disposal leads to Close.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using ProtoBuf;

namespace Tovrin.Sandbox.Alt;

/// <summary>One client connection to the <see cref="AltFrameServer"/>: reads uplink frames, sends downlink ones.</summary>
public sealed class AltSession
{
    private readonly AltFrameServer m_server;
    private readonly Socket m_socket;
    private readonly Lock m_lock = new();
    private readonly List<AltFrame> m_frames = [];
    private volatile bool m_closed;

    internal AltSession(AltFrameServer server, Socket socket)
    {
        m_server = server;
        m_socket = socket;
        // Without Nagle's delay, the small writes of SendInPieces are not held back to be merged.
        m_socket.NoDelay = true;
    }

    public bool IsClosed => m_closed;

    public AltFrame[] Frames
    {
        get
        {
            lock (m_lock)
            {
                return [.. m_frames];
            }
        }
    }

    public int FrameCount
    {
        get
        {
            lock (m_lock)
            {
                return m_frames.Count;
            }
        }
    }

    public void Send(int messageId, IExtensible? message) => SendBytes(AltFrameServer.Downlink(messageId, message));

    /// <summary>Bytes as they are, in one send; a closed session drops them.</summary>
    public void SendBytes(ReadOnlySpan<byte> bytes)
    {
        if (m_closed)
        {
            return;
        }

        try
        {
            // Held until the whole buffer is out, since Send may accept only part of it and
            // another sender's bytes must not land inside a frame.
            lock (m_socket)
            {
                var sent = 0;
                while (sent < bytes.Length)
                {
                    sent += m_socket.Send(bytes[sent..], SocketFlags.None);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    /// <summary>Bytes in pieces of <paramref name="piece"/>, each its own send (the client reads them apart when it keeps up).</summary>
    public void SendInPieces(ReadOnlySpan<byte> bytes, int piece)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(piece, 1);
        for (var i = 0; i < bytes.Length; i += piece)
        {
            SendBytes(bytes.Slice(i, Math.Min(piece, bytes.Length - i)));
        }
    }

    public void Close()
    {
        if (m_closed)
        {
            return;
        }

        // Set before the shutdown, so later sends are dropped early.
        m_closed = true;
        try
        {
            m_socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The client went first.
        }

        m_socket.Dispose();
    }

    internal async Task RunAsync(CancellationToken token)
    {
        var header = new byte[4];
        try
        {
            while (!token.IsCancellationRequested)
            {
                await FillAsync(header, 0, token).ConfigureAwait(false);
                var length = BinaryPrimitives.ReadUInt32LittleEndian(header);
                // The length counts its own four bytes, so 11 means an empty body; anything
                // outside 11 to 65536 ends the session before a buffer is allocated.
                if (length < AltFrameServer.UplinkHeaderSize || length > AltFrameServer.MaxUplinkFrame)
                {
                    break;
                }

                // For a length of 14, rest holds 10 bytes: id at 0, version at 4, sequence at 5
                // and a 3-byte body from 7.
                var rest = new byte[length - 4];
                await FillAsync(rest, 0, token).ConfigureAwait(false);
                var frame = new AltFrame(
                    BinaryPrimitives.ReadInt32LittleEndian(rest),
                    rest[4],
                    BinaryPrimitives.ReadUInt16LittleEndian(rest.AsSpan(5)),
                    rest[7..]);
                lock (m_lock)
                {
                    m_frames.Add(frame);
                }

                // Runs inline after recording: a handler already finds the frame in Frames, and
                // the next is not read until it returns.
                m_server.Route(this, frame);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException or EndOfStreamException)
        {
            // The client closed, or the server stopped.
        }

        Close();
    }

    private async Task FillAsync(byte[] buffer, int filled, CancellationToken token)
    {
        while (filled < buffer.Length)
        {
            var n = await m_socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, token).ConfigureAwait(false);
            // Zero bytes mean the client ended its side; throwing leaves the read loop, and a
            // half-received frame is never recorded.
            if (n == 0)
            {
                throw new EndOfStreamException();
            }

            filled += n;
        }
    }
}
