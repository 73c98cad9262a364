namespace Tovrin.Engine;

/// <summary>Every state owner of the process, in the order each first owned something.</summary>
public static class StateOwners
{
    [ProcessWide("the registry of state owners: a state owner, once made, lives as long as its type")]
    private static readonly List<OwnerState> s_all = [];

    /// <summary>The names of the state owners made so far.</summary>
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
    /// Puts every state owner back to its defaults. The engine's state owner goes last, so the game's state owners let go of their
    /// scene objects, routines and handlers while the engine still holds them; every state owner lets go before any
    /// default comes back.
    /// </summary>
    public static void ResetAll()
    {
        OwnerState[] owners;
        lock (s_all)
        {
            owners = [.. s_all];
        }

        Array.Reverse(owners);
        Reset([.. owners.Where(static w => w.Type != typeof(EngineStatics)), .. owners.Where(static w => w.Type == typeof(EngineStatics))]);
    }

    internal static OwnerState Add(Type type)
    {
        var state = new OwnerState(type);
        lock (s_all)
        {
            s_all.Add(state);
        }

        return state;
    }

    // Failures are collected, not thrown on the spot: one broken release must not leave the rest unreset.
    internal static void Reset(IReadOnlyList<OwnerState> owners)
    {
        List<Exception>? failures = null;
        foreach (var owner in owners)
        {
            owner.Release(ref failures);
        }

        foreach (var owner in owners)
        {
            owner.Restore(ref failures);
        }

        if (failures != null)
        {
            throw new AggregateException("A state owner reset failed", failures);
        }
    }
}
