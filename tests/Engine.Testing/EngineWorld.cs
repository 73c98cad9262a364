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

    private readonly Action? m_configure;

    public EngineWorld()
        : this(null)
    {
    }

    /// <summary>A clean engine that runs <paramref name="configure"/> after every reset.</summary>
    protected EngineWorld(Action? configure)
    {
        // Made in a test class's constructor: what the constructor logs counts against the test too.
        Logs.Begin();
        m_configure = configure;
        Reset();
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            Reset();
        }
    }

    private void Reset()
    {
        StateOwners.ResetAll();
        GameRandom.Shared.Reseed(0);
        m_configure?.Invoke();
    }
}
