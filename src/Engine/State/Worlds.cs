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

/// <summary>What one world owns, in registration order.</summary>
internal sealed class WorldState(Type type)
{
    private readonly List<IOwned> m_owned = [];

    public Type Type { get; } = type;

    public string Name => Type.Name;

    public Owned<T> Add<T>(Owned<T> owned)
    {
        lock (m_owned)
        {
            m_owned.Add(owned);
        }

        return owned;
    }

    // Released in reverse registration order, as what came later may lean on what came before.
    public void Release(ref List<Exception>? failures)
    {
        foreach (var owned in Snapshot(reverse: true))
        {
            try
            {
                owned.Release();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }
    }

    public void Restore(ref List<Exception>? failures)
    {
        foreach (var owned in Snapshot(reverse: false))
        {
            try
            {
                owned.Restore();
            }
            catch (Exception e)
            {
                (failures ??= []).Add(e);
            }
        }
    }

    private IOwned[] Snapshot(bool reverse)
    {
        IOwned[] items;
        lock (m_owned)
        {
            items = [.. m_owned];
        }

        if (reverse)
        {
            Array.Reverse(items);
        }

        return items;
    }
}
