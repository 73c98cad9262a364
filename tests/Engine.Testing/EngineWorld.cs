using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// A clean engine for one test: every state owner goes back to its defaults when the test starts and again when
/// it ends, and the shared random numbers start from seed 0. The engine knows only its own layer and area names;
/// the game's support derives its TestWorld from this and tells the engine the game's tables on each reset.
/// Tests that touch global state join the collection <see cref="Collection"/>, which never runs beside another.
/// </summary>
public class EngineWorld : IDisposable
{
    public const string Collection = "World";

    // Whether a world is alive. A second one means a test outside the collection reset the state another test
    // stands on (its connections, its entities), a fault that otherwise shows only now and then as some unrelated
    // wait timing out. The clash is told once: the flag is cleared with it, so a world left behind by a test whose
    // constructor failed fails the next test only, not every one after it.
    private static readonly Lock s_aliveLock = new();
    private static bool s_alive;

    private readonly Action? m_configure;
    private readonly bool m_inner;
    private bool m_disposed;

    public EngineWorld()
        : this(null)
    {
    }

    /// <summary>A clean engine that runs <paramref name="configure"/> after every reset.</summary>
    protected EngineWorld(Action? configure)
        : this(configure, inner: false)
    {
    }

    private EngineWorld(Action? configure, bool inner)
    {
        // Made in a test class's constructor: what the constructor logs counts against the test too.
        Logs.Begin();
        m_inner = inner;
        if (!inner)
        {
            lock (s_aliveLock)
            {
                if (s_alive)
                {
                    s_alive = false;
                    throw new InvalidOperationException(
                        "another test's world is alive: a test class that makes a world must join the \"" + Collection + "\" collection");
                }

                s_alive = true;
            }
        }

        m_configure = configure;
        Reset();
    }

    /// <summary>A world for a test run inside a test (the log gate's own checks), beside the outer test's world.</summary>
    public static EngineWorld Inner() => new(null, inner: true);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing && !m_disposed)
        {
            m_disposed = true;
            try
            {
                Reset();
            }
            finally
            {
                if (!m_inner)
                {
                    lock (s_aliveLock)
                    {
                        s_alive = false;
                    }
                }
            }
        }
    }

    private void Reset()
    {
        StateOwners.ResetAll();
        GameRandom.Shared.Reseed(0);
        m_configure?.Invoke();
    }
}
