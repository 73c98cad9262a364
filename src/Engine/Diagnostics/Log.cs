namespace Tovrin.Engine;

/// <summary>
/// The engine log. Every subsystem writes here; sinks decide where lines go (console, file, a test's capture).
/// </summary>
public static partial class Log
{
    private static readonly Lock s_lock = new();
    // Tests add and remove their own captures; tests outside the shared collection log at the same time.
    [ProcessWide("the log's sinks: each owner removes its own, and parallel tests write through them")]
    private static ILogSink[] s_sinks = [new ConsoleLogSink()];

    [OwnedBy<EngineStatics>(LogLevel.Info)] public static partial LogLevel MinimumLevel { get; set; }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    /// <summary>Whether lines of <paramref name="level"/> are written, so a caller can skip building one.</summary>
    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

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

    /// <summary>Whether <paramref name="sink"/> is attached (a test's gate checks that nothing took it away).</summary>
    public static bool HasSink(ILogSink sink) => Array.IndexOf(Volatile.Read(ref s_sinks), sink) >= 0;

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
        LogLevel.Debug => "[D]",
        _ => "[I]",
    };
}
