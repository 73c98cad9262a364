namespace Tovrin.Benchmarks;

/// <summary>
/// The calling thread's time on a CPU and time runnable but waiting for one, from the kernel's scheduler figures
/// (/proc/thread-self/schedstat, nanoseconds). Opened once on the thread it measures and read again in place, so a
/// reading allocates nothing inside a run that counts collections. Unavailable (every reading zero) where the
/// kernel does not publish the file.
/// </summary>
internal sealed class ThreadTimes : IDisposable
{
    private readonly FileStream? m_file;
    private readonly byte[] m_buffer = new byte[128];

    public ThreadTimes()
    {
        try
        {
            // thread-self names the opening thread for as long as the file stays open.
            m_file = new FileStream("/proc/thread-self/schedstat", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        }
        catch (IOException)
        {
            m_file = null;
        }
        catch (UnauthorizedAccessException)
        {
            m_file = null;
        }
    }

    /// <summary>Nanoseconds on a CPU and waiting to run, since the thread started.</summary>
    public (long OnCpu, long Waiting) Read()
    {
        if (m_file is null)
        {
            return (0, 0);
        }

        m_file.Position = 0;
        var length = m_file.Read(m_buffer, 0, m_buffer.Length);
        var at = 0;
        var onCpu = Number(m_buffer.AsSpan(0, length), ref at);
        var waiting = Number(m_buffer.AsSpan(0, length), ref at);
        return (onCpu, waiting);
    }

    public void Dispose() => m_file?.Dispose();

    // The next decimal number in the text from at, past the spaces before it.
    private static long Number(ReadOnlySpan<byte> text, ref int at)
    {
        while (at < text.Length && text[at] == (byte)' ')
        {
            at++;
        }

        long value = 0;
        while (at < text.Length && text[at] is >= (byte)'0' and <= (byte)'9')
        {
            value = (value * 10) + (text[at] - '0');
            at++;
        }

        return value;
    }
}
