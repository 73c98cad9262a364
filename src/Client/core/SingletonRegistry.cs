namespace Tovrin.Common;

/// <summary>
/// Remembers how to forget every singleton created so far, so a test can start from a clean process state.
/// The game itself never resets a singleton.
/// </summary>
internal static class SingletonRegistry
{
    private static readonly Lock s_lock = new();
    private static readonly List<Action> s_resets = [];

    internal static void OnCreated(Action reset)
    {
        lock (s_lock)
        {
            s_resets.Add(reset);
        }
    }

    /// <summary>Forgets every singleton of every family and empties the manager list.</summary>
    internal static void ResetAll()
    {
        Action[] resets;
        lock (s_lock)
        {
            resets = [.. s_resets];
            s_resets.Clear();
        }

        foreach (var reset in resets)
        {
            reset();
        }

        BaseManager.ResetList();
    }
}
