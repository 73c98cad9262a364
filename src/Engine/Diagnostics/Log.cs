using System.Globalization;

namespace Tovrin.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Receives every line written to <see cref="Log"/>. Sinks may be called from any thread.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The engine log. Every subsystem writes here; sinks decide where lines go (console, file, a test's capture).
/// </summary>
public static class Log
{
    private static readonly Lock s_lock = new();
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Error(string message, Exception exception) => Write(LogLevel.Error, message + ": " + exception);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        // Copy-on-write array: writers never take the lock.
        foreach (var sink in Volatile.Read(ref s_sinks))
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink must not take the caller down with it.
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = [.. s_sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock)
        {
            s_sinks = [.. s_sinks.Where(s => !ReferenceEquals(s, sink))];
        }
    }

    /// <summary>Removes every sink, including the console one (tests that want silence).</summary>
    public static void ClearSinks()
    {
        lock (s_lock)
        {
            s_sinks = [];
        }
    }

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Error => "[E]",
        LogLevel.Warning => "[W]",
        _ => "[I]",
    };
}

/// <summary>Writes lines to standard error, which keeps standard output free for command results.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message) =>
#pragma warning disable RS0030 // the console sink is where the log reaches the console
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Log.Prefix(level)} {message}"));
#pragma warning restore RS0030
}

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

    public void Dispose() => Log.RemoveSink(this);
}
