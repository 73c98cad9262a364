namespace Tovrin.Engine;

/// <summary>Every world of the process, in the order each first owned something.</summary>
public static class Worlds
{
    [ProcessWide("the registry of worlds: a world, once made, lives as long as its type")]
    private static readonly List<WorldState> s_all = [];

    /// <summary>The names of the worlds made so far.</summary>
    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (s_all)
            {
                return [.. s_all.Select(static w => w.Name)];
            }
        }
    }

    /// <summary>
    /// Puts every world back to its defaults. The engine's world goes last, so the game's worlds let go of their
    /// scene objects, routines and handlers while the engine still holds them; every world lets go before any
    /// default comes back.
    /// </summary>
    public static void ResetAll()
    {
        WorldState[] worlds;
        lock (s_all)
        {
            worlds = [.. s_all];
        }

        Array.Reverse(worlds);
        Reset([.. worlds.Where(static w => w.Type != typeof(EngineWorld)), .. worlds.Where(static w => w.Type == typeof(EngineWorld))]);
    }

    internal static WorldState Add(Type type)
    {
        var state = new WorldState(type);
        lock (s_all)
        {
            s_all.Add(state);
        }

        return state;
    }

    // Failures are collected, not thrown on the spot: one broken release must not leave the rest unreset.
    internal static void Reset(IReadOnlyList<WorldState> worlds)
    {
        List<Exception>? failures = null;
        foreach (var world in worlds)
        {
            world.Release(ref failures);
        }

        foreach (var world in worlds)
        {
            world.Restore(ref failures);
        }

        if (failures != null)
        {
            throw new AggregateException("A world reset failed", failures);
        }
    }
}
