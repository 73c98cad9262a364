using System.Reflection;
using System.Text;
using Tovrin.Engine;
using Xunit.Sdk;

namespace Tovrin.Testing;

/// <summary>
/// The log as a test sees it. The engine logs a failure and goes on, which is right for players and wrong for
/// tests: here every line logged at Error while a test runs (on its own thread, its tasks or the threads it
/// started) fails that test, unless the test declared it with <see cref="Expect(string)"/>:
/// <code>
/// using var _ = Logs.Expect("LoadTexture missing.png");
/// </code>
/// An expectation whose line never came fails the test too. Lines logged outside any test (a class fixture,
/// a thread whose test has ended) go to the console only.
/// </summary>
public static class Logs
{
    private static readonly AsyncLocal<TestLog?> s_current = new();
    private static readonly GateSink s_sink = new();
    private static readonly Lock s_attach = new();

    /// <summary>The running test's log, or null outside a test.</summary>
    internal static TestLog? Current => s_current.Value is { Finished: false } log ? log : null;

    /// <summary>
    /// Starts watching the running test's log if nothing watches it yet. The gate calls it before the test
    /// method; fixtures call it from a test class's constructor so that what the constructor logs counts too.
    /// </summary>
    public static void Begin()
    {
        // Tests start side by side: the check and the add are one step, or the sink could be added twice.
        lock (s_attach)
        {
            if (!Log.HasSink(s_sink))
            {
                Log.AddSink(s_sink);
            }
        }

        if (Current is null)
        {
            s_current.Value = new TestLog();
        }
    }

    /// <summary>Stops watching and fails the test with every unexpected error line and every missing expected one.</summary>
    internal static void End()
    {
        var log = s_current.Value;
        s_current.Value = null;
        log?.Finish();
    }

    /// <summary>
    /// Declares that the test expects a line logged at Error containing <paramref name="fragment"/>: matching lines
    /// no longer fail the test while the expectation lives, and the test fails when none came before it ends.
    /// </summary>
    public static LogExpectation Expect(string fragment) => Expect(LogLevel.Error, fragment);

    /// <summary>
    /// Lets lines logged at Error containing <paramref name="fragment"/> pass without requiring one: for a line that
    /// depends on which thread notices a failure first (a peer's reset seen by the receive or the send).
    /// </summary>
    public static LogExpectation Allow(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        Begin();
        return Current!.Add(LogLevel.Error, fragment, required: false);
    }

    /// <summary>As <see cref="Expect(string)"/>, for a line at exactly <paramref name="level"/> (a warning the test checks for).</summary>
    public static LogExpectation Expect(LogLevel level, string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        Begin();
        return Current!.Add(level, fragment);
    }

    private sealed class GateSink : ILogSink
    {
        public void Write(LogLevel level, string message) => Current?.Write(level, message);
    }
}

/// <summary>One expected log line; disposing it ends the expectation and checks that a matching line came.</summary>
public sealed class LogExpectation : IDisposable
{
    private readonly TestLog m_log;
    private readonly List<string> m_lines = [];
    private bool m_disposed;

    internal LogExpectation(TestLog log, LogLevel level, string fragment, bool required)
    {
        m_log = log;
        Level = level;
        Fragment = fragment;
        Required = required;
    }

    public LogLevel Level { get; }

    public string Fragment { get; }

    /// <summary>Whether the test fails when no matching line came.</summary>
    public bool Required { get; }

    /// <summary>The matching lines so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (m_lines)
            {
                return [.. m_lines];
            }
        }
    }

    internal bool Active => !m_disposed;

    internal bool Take(LogLevel level, string message)
    {
        if (m_disposed || level != Level || !message.Contains(Fragment, StringComparison.Ordinal))
        {
            return false;
        }

        lock (m_lines)
        {
            m_lines.Add(message);
        }

        return true;
    }

    public void Dispose()
    {
        if (!m_disposed)
        {
            m_disposed = true;
            m_log.Ended(this);
        }
    }
}

/// <summary>What one test logged that it did not expect.</summary>
internal sealed class TestLog
{
    private readonly Lock m_lock = new();
    private readonly List<LogExpectation> m_expected = [];
    private readonly List<string> m_unexpected = [];
    private readonly List<string> m_missing = [];

    public bool Finished { get; private set; }

    public LogExpectation Add(LogLevel level, string fragment, bool required = true)
    {
        var expectation = new LogExpectation(this, level, fragment, required);
        lock (m_lock)
        {
            m_expected.Add(expectation);
        }

        return expectation;
    }

    public void Write(LogLevel level, string message)
    {
        lock (m_lock)
        {
            var taken = false;
            foreach (var expectation in m_expected)
            {
                taken |= expectation.Take(level, message);
            }

            if (!taken && level >= LogLevel.Error)
            {
                m_unexpected.Add(message);
            }
        }
    }

    public void Ended(LogExpectation expectation)
    {
        lock (m_lock)
        {
            if (expectation.Required && expectation.Lines.Count == 0)
            {
                m_missing.Add($"{expectation.Level}: \"{expectation.Fragment}\"");
            }

            m_expected.Remove(expectation);
        }
    }

    public void Finish()
    {
        string report;
        lock (m_lock)
        {
            // An expectation still open when the test ends is checked now.
            foreach (var open in m_expected.Where(static e => e.Active).ToList())
            {
                if (open.Required && open.Lines.Count == 0)
                {
                    m_missing.Add($"{open.Level}: \"{open.Fragment}\"");
                }
            }

            Finished = true;
            if (m_unexpected.Count == 0 && m_missing.Count == 0)
            {
                return;
            }

            var text = new StringBuilder();
            if (m_unexpected.Count > 0)
            {
                text.Append(m_unexpected.Count).Append(" line(s) logged at Error that the test does not expect (declare one with Logs.Expect):");
                foreach (var line in m_unexpected.Take(20))
                {
                    text.Append("\n  ").Append(line.Length > 600 ? line[..600] + " …" : line);
                }
            }

            if (m_missing.Count > 0)
            {
                text.Append(text.Length > 0 ? "\n" : string.Empty).Append("expected line(s) that never came:");
                foreach (var missing in m_missing)
                {
                    text.Append("\n  ").Append(missing);
                }
            }

            report = text.ToString();
        }

        throw new XunitException(report);
    }
}

/// <summary>Applied to every test assembly (tests/Directory.Build.targets): each test runs inside its own <see cref="Logs"/> watch.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = false)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => Logs.Begin();

    public override void After(MethodInfo methodUnderTest) => Logs.End();
}
