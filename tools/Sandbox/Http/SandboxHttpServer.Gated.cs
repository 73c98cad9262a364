using System.Net.Sockets;

namespace Tovrin.Sandbox.Http;

/// <summary>
/// The throttle of <see cref="HttpMode.Gated"/> files: body bytes go out only as the test allows them, so a stepped
/// "second" of a download holds exactly the bytes the test gave it, and the link drops where the test says. One
/// allowance is shared by every gated answer; every byte sent counts, also those of an answer that was cut.
/// </summary>
public sealed partial class SandboxHttpServer
{
    private const int GatedPieceBytes = 16 * 1024;

    private readonly Lock m_gateLock = new();
    private readonly List<long> m_cuts = [];
    private TaskCompletionSource m_more = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long m_allowance;
    private long m_gatedSent;
    private long m_gatedOffset;

    /// <summary>Answer "/res/" range requests with the whole file (200), as a server without ranges does.</summary>
    public bool IgnoreRanges { get; set; }

    /// <summary>Every body byte gated answers sent.</summary>
    public long GatedSent => Interlocked.Read(ref m_gatedSent);

    /// <summary>The offset in its file the last gated answer has reached.</summary>
    public long GatedOffset => Interlocked.Read(ref m_gatedOffset);

    /// <summary>Whether every byte allowed so far has gone out.</summary>
    public bool AllowanceSpent => GatedSent >= Interlocked.Read(ref m_allowance);

    /// <summary>Lets this many more body bytes of gated answers go out.</summary>
    public void Allow(long bytes)
    {
        Interlocked.Add(ref m_allowance, bytes);
        Wake();
    }

    /// <summary>Closes a gated answer's connection once when it reaches each of these file offsets.</summary>
    public void CutAt(params long[] offsets)
    {
        lock (m_gateLock)
        {
            m_cuts.AddRange(offsets);
        }
    }

    private void Wake() => Interlocked.Exchange(ref m_more, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    // Records a range request; true when it is to be answered with the whole file.
    private bool RecordRange(string path, string range)
    {
        m_ranges.Enqueue((path, range));
        return IgnoreRanges;
    }

    private async Task SendGated(NetworkStream stream, byte[] file, long offset)
    {
        using var stop = m_stop.Token.Register(Wake);
        Interlocked.Exchange(ref m_gatedOffset, offset);
        while (offset < file.Length && !m_stop.IsCancellationRequested)
        {
            var more = Volatile.Read(ref m_more).Task;
            int piece;
            lock (m_gateLock)
            {
                var next = m_cuts.Where(c => c > offset).DefaultIfEmpty(file.Length).Min();
                piece = (int)Math.Min(Math.Min(Interlocked.Read(ref m_allowance) - GatedSent, GatedPieceBytes), next - offset);
                if (piece > 0)
                {
                    Interlocked.Add(ref m_gatedSent, piece);
                }
            }

            if (piece <= 0)
            {
                await more.ConfigureAwait(false);
                continue;
            }

            // A client that went away (a download stopped) gets nothing: its share goes to the next answer.
            if (stream.Socket.Poll(0, SelectMode.SelectRead) && stream.Socket.Available == 0)
            {
                Interlocked.Add(ref m_gatedSent, -piece);
                return;
            }

            await stream.WriteAsync(file.AsMemory((int)offset, piece), m_stop.Token).ConfigureAwait(false);
            offset += piece;
            Interlocked.Exchange(ref m_gatedOffset, offset);
            lock (m_gateLock)
            {
                if (m_cuts.Remove(offset))
                {
                    // The link drops: the answer ends here, short of its length.
                    return;
                }
            }
        }
    }
}
