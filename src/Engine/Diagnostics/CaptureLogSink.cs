/*
 * Registers with Log unless told not to, then stores each line it is given under one lock, since
 * any thread may log; queries search a snapshot.
 */
namespace Tovrin.Engine;

/// <summary>Collects lines in memory so a test can assert on what was logged.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly Lock m_lock = new();
    private readonly List<(LogLevel Level, string Message)> m_entries = [];

    public CaptureLogSink(bool attach = true)
    {
        if (attach)
        {
            Log.AddSink(this);
        }
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        get
        {
            lock (m_lock)
            {
                // Copied so that callers can enumerate it while other threads keep adding lines.
                return [.. m_entries];
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            m_entries.Add((level, message));
        }
    }

    public bool Contains(LogLevel level, string fragment) =>
        Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (m_lock)
        {
            m_entries.Clear();
        }
    }

    /// <summary>
    /// Entries stay readable afterwards, and a Log.Write already looping over the previous sink
    /// array can still add a line.
    /// </summary>
    public void Dispose() => Log.RemoveSink(this);
}
