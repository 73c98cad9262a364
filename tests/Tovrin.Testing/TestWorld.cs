using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// A clean process for one test: every state owner (the engine's and the game's) goes back to its defaults when the
/// test starts and again when it ends, and the shared random numbers start from seed 0. <c>new TestWorld()</c>
/// is the game's process, the engine told the game's tables as the executable does at start;
/// <see cref="EngineOnly"/> is the engine alone, knowing none of the game's names. Tests that touch global
/// state join the collection <see cref="Collection"/>, which never runs beside another.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const string Collection = "World";

    private readonly bool m_game;

    public TestWorld()
        : this(game: true)
    {
    }

    private TestWorld(bool game)
    {
        // Made in a test class's constructor: what the constructor logs counts against the test too.
        Logs.Begin();
        m_game = game;
        Reset();
    }

    /// <summary>A clean engine that knows only its own layer and area names.</summary>
    public static TestWorld EngineOnly() => new(game: false);

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    private void Reset()
    {
        StateOwners.ResetAll();
        GameRandom.Shared.Reseed(0);
        if (m_game)
        {
            GameTables.Configure();
        }
    }
}
