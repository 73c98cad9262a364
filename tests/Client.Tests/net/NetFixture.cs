/*
 * Gives each network test its own world, temporary data directory, log capture and record of
 * script calls. Field initializers run first, so the world exists before the constructor sets the
 * paths and attaches the recorders. Tests start servers through StartServer, take the peer's side
 * with AcceptSession and move the client on by stepping frames. Dispose undoes the setup after
 * each test.
 */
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

    private readonly TestWorld m_world = new();
    private readonly List<IDisposable> m_owned = [];
    private readonly string m_data = Directory.CreateTempSubdirectory("tovrin-net-").FullName;

    protected NetFixture()
    {
        AppPaths.Configure(m_data, null);
        Logs = new CaptureLogSink();
        ScriptCalls.ObserveCalls((module, function, args) => LuaCalls.Enqueue((module + "." + function, args)));
    }

    public static TheoryData<string> Loopbacks => [V4, V6];

    protected CaptureLogSink Logs { get; }

    protected ConcurrentQueue<(string Name, object?[] Args)> LuaCalls { get; } = new();

    /// <summary>
    /// Evaluated anew on each read, so an assertion sees the lines logged up to that moment.
    /// </summary>
    protected IEnumerable<string> LogLines => Logs.Entries.Select(e => e.Message);

    protected IEnumerable<string> ErrorLines => Logs.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    /// <summary>
    /// With the default dt of 0 the frames run without advancing game time, so timers stand still
    /// while queued work is handled.
    /// </summary>
    protected static void Frames(int count, float dt = 0f, Action? perFrame = null)
    {
        for (var i = 0; i < count; i++)
        {
            HeadlessHost.Step(dt);
            perFrame?.Invoke();
        }
    }

    protected GameServer StartServer(string host) => Own(new GameServer(IPAddress.Parse(host)));

    /// <summary>Disposes <paramref name="owned"/> with the fixture.</summary>
    protected T Own<T>(T owned)
        where T : IDisposable
    {
        m_owned.Add(owned);
        return owned;
    }

    protected static GameSession AcceptSession(GameServer server)
    {
        GameSession? session = null;
        // The first session found is kept, so polling again does not take a second one from the
        // server.
        StepUntil(() => (session ??= server.TryNextSession()) != null, "the server to accept");
        return session!;
    }

    protected int LogCount(string text) => LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));

    public void Dispose()
    {
        // Owned objects go first, while the log and the world they may still use exist; the
        // directory goes last, after everything that may hold files in it.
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
