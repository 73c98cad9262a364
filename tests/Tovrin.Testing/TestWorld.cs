using Tovrin.Common;

namespace Tovrin.Testing;

/// <summary>
/// The game's clean process for one test: the engine's reset (<see cref="EngineWorld"/>), then the engine told
/// the game's tables as the executable does at start. <see cref="EngineOnly"/> leaves the tables out, for game
/// tests that check what the engine does knowing none of the game's names.
/// </summary>
public sealed class TestWorld : EngineWorld
{
    public TestWorld()
        : this(GameTables.Configure)
    {
    }

    // A test never reaches the machine's sound server: voice tests hand the manager an engine of their own.
    private TestWorld(Action? configure)
        : base(configure) => VoiceEngineManager.EngineFactory = static () => null;

    /// <summary>A clean engine that knows only its own layer and area names.</summary>
    public static TestWorld EngineOnly() => new(null);
}
