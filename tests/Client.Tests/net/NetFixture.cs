using System.Collections.Concurrent;
using System.Net;
using Tovrin.Engine;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.Net;

/// <summary>
/// A clean world with the log captured and the scripts' calls recorded, plus helpers that wait for socket
/// events by stepping frames in a bounded loop.
/// </summary>
public abstract class NetFixture : IDisposable
{
    public const string V4 = "127.0.0.1";
    public const string V6 = "::1";

    private static readonly TimeSpan s_timeout = TimeSpan.FromSeconds(15);
    private readonly TestWorld m_world = new();
    private readonly List<IDisposable> m_owned = [];
    private readonly string m_data = Directory.CreateTempSubdirectory("tovrin-net-").FullName;

    protected NetFixture()
    {
        AppPaths.Configure(m_data, null);
        Logs = new CaptureLogSink();
        Util.ObserveCalls((module, function, args) => LuaCalls.Enqueue((module + "." + function, args)));
    }

    public static TheoryData<string> Loopbacks => [V4, V6];

    protected CaptureLogSink Logs { get; }

    protected ConcurrentQueue<(string Name, object?[] Args)> LuaCalls { get; } = new();

    protected IEnumerable<string> LogLines => Logs.Entries.Select(e => e.Message);

    protected IEnumerable<string> ErrorLines => Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>
    /// Steps frames of <paramref name="dt"/> until the condition holds; fails the test when it never does
    /// within the frame cap or the time-out, whichever comes first.
    /// </summary>
    protected static void StepUntil(Func<bool> condition, string what, float dt = 0f, int maxFrames = 50_000_000)
    {
        var start = SystemClock.Timestamp;
        for (var i = 0; i < maxFrames && SystemClock.Elapsed(start) < s_timeout; i++)
        {
            if (condition())
            {
                return;
            }

            HeadlessHost.Step(dt);
            Thread.Yield();
        }

        Assert.True(condition(), "timed out waiting for " + what);
    }

    /// <summary>Waits without stepping frames (for work of the background threads alone).</summary>
    protected static void WaitUntil(Func<bool> condition, string what) =>
        Assert.True(SpinWait.SpinUntil(condition, s_timeout), "timed out waiting for " + what);

    protected static void Frames(int count, float dt = 0f, Action? perFrame = null)
    {
        for (var i = 0; i < count; i++)
        {
            HeadlessHost.Step(dt);
            perFrame?.Invoke();
        }
    }

    protected GameServer StartServer(string host)
    {
        var server = new GameServer(IPAddress.Parse(host));
        m_owned.Add(server);
        return server;
    }

    protected static GameSession AcceptSession(GameServer server)
    {
        GameSession? session = null;
        StepUntil(() => (session ??= server.TryNextSession()) != null, "the server to accept");
        return session!;
    }

    protected int LogCount(string text) => LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        foreach (var owned in m_owned)
        {
            owned.Dispose();
        }

        Logs.Dispose();
        m_world.Dispose();
        Directory.Delete(m_data, true);
        GC.SuppressFinalize(this);
    }
}
