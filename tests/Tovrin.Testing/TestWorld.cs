using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// A clean process for one test: every world (the engine's and the game's) goes back to its defaults when the
/// test starts and again when it ends, and the shared random numbers start from seed 0. Tests that touch global
/// state join the collection <see cref="Collection"/>, which never runs beside another.
/// </summary>
public sealed class TestWorld : IDisposable
{
    public const string Collection = "World";

    public TestWorld() => Reset();

    public void Dispose()
    {
        Reset();
        GC.SuppressFinalize(this);
    }

    private static void Reset()
    {
        Worlds.ResetAll();
        GameRandom.Shared.Reseed(0);
    }
}
