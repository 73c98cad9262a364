using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Tests.ByHand;

/// <summary>
/// A program the session started in a process group of its own (through <c>setsid</c>), so that stopping it takes
/// everything it started too; its output lines are kept (and written to a log file) for the checks and for the
/// failure messages.
/// </summary>
public sealed class Played : IDisposable
{
    private readonly Process m_process;
    private readonly ConcurrentQueue<string> m_lines = new();
    private readonly StreamWriter m_log;
    private readonly Lock m_write = new();
    private bool m_closed;

    private Played(string name, Process process, string logPath)
    {
        Name = name;
        m_process = process;
        m_log = new StreamWriter(logPath) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int Id => m_process.Id;

    public bool HasExited => m_process.HasExited;

    public int ExitCode => m_process.ExitCode;

    public IReadOnlyList<string> Lines => [.. m_lines];

    /// <summary>Starts <paramref name="program"/> as the leader of a new process group, its output going to <paramref name="logPath"/>.</summary>
    public static Played Start(string name, string program, IEnumerable<string> arguments, string workingDirectory, string logPath,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("setsid")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(program);
        foreach (var argument in arguments)
        {
            info.ArgumentList.Add(argument);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[key] = value;
        }

        var process = Process.Start(info) ?? throw new InvalidOperationException($"{name}: {program} did not start");
        return new Played(name, process, logPath);
    }

    /// <summary>The last lines it wrote, for a failure message.</summary>
    public string Tail(int count = 15) => $"last lines of {Name}:{Environment.NewLine}  " + string.Join(Environment.NewLine + "  ", Lines.TakeLast(count));

    /// <summary>Whether a line containing <paramref name="fragment"/> came at or after line <paramref name="from"/>.</summary>
    public bool Wrote(string fragment, int from = 0) => Lines.Skip(from).Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Waits up to <paramref name="deadline"/> for the process to end on its own.</summary>
    public async Task<bool> WaitForExit(TimeSpan deadline)
    {
        using var timeout = new CancellationTokenSource(deadline);
        try
        {
            await m_process.WaitForExitAsync(timeout.Token);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    /// <summary>Stops the whole process group: politely, then for sure.</summary>
    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            Signal("TERM");
            if (!m_process.WaitForExit(TimeSpan.FromSeconds(5)))
            {
                Signal("KILL");
                m_process.Kill(entireProcessTree: true);
                m_process.WaitForExit(TimeSpan.FromSeconds(5));
            }
        }

        // Its children may outlive the leader (a launcher's client, which the same TERM asked to quit): they get the
        // same few seconds to end, then the group is stopped for sure.
        var start = Tovrin.Engine.SystemClock.Timestamp;
        foreach (var member in Group())
        {
            var left = TimeSpan.FromSeconds(5) - Since(start);
            member.WaitForExit(left > TimeSpan.Zero ? left : TimeSpan.Zero);
            member.Dispose();
        }

        Signal("KILL");
        m_process.Dispose();
        lock (m_write)
        {
            m_closed = true;
            m_log.Dispose();
        }
    }

    private void Signal(string signal)
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-" + signal, "--", "-" + m_process.Id.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        });
        kill?.WaitForExit(TimeSpan.FromSeconds(5));
    }

    // The processes still in the group.
    private List<Process> Group()
    {
        using var list = Process.Start(new ProcessStartInfo("pgrep", ["-g", m_process.Id.ToString(CultureInfo.InvariantCulture)])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        });
        var members = new List<Process>();
        if (list is null)
        {
            return members;
        }

        foreach (var line in list.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                members.Add(Process.GetProcessById(int.Parse(line, CultureInfo.InvariantCulture)));
            }
            catch (ArgumentException)
            {
                // Ended between the listing and the look.
            }
        }

        list.WaitForExit(TimeSpan.FromSeconds(5));
        return members;
    }

    private void Add(string? line)
    {
        if (line is null)
        {
            return;
        }

        m_lines.Enqueue(line);
        lock (m_write)
        {
            if (!m_closed)
            {
                m_log.WriteLine(line);
            }
        }
    }

    /// <summary>A clock for the deadlines of a session.</summary>
    internal static TimeSpan Since(long start) => SystemClock.Elapsed(start);
}
