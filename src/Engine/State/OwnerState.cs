/*
 * Keeps the pieces one state owner has registered and runs the two halves of a reset over them.
 * StateOwners.Reset calls Release on all the owners it is given before Restore on any, passing one
 * failure list through. An exception from one piece joins that list and the walk goes on.
 */
namespace Tovrin.Engine;

/// <summary>What one state owner owns, in registration order.</summary>
internal sealed class OwnerState(Type type)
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
    public void Release(ref List<Exception>? failures) => Each(reverse: true, static o => o.Release(), ref failures);

    public void Restore(ref List<Exception>? failures) => Each(reverse: false, static o => o.Restore(), ref failures);

    private void Each(bool reverse, Action<IOwned> step, ref List<Exception>? failures)
    {
        // Walks a copy taken under the lock, so a callback that registers another piece does not
        // break the loop.
        foreach (var owned in Snapshot(reverse))
        {
            try
            {
                step(owned);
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
