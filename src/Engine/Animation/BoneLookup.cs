namespace Tovrin.Engine;

/// <summary>Finding bones of a model by object name.</summary>
public static class BoneLookup
{
    /// <summary>
    /// Every transform under <paramref name="root"/> (the root too, inactive ones included) by object name, depth
    /// first; with <paramref name="firstWins"/> the first of two equal names stays, otherwise the later replaces it.
    /// </summary>
    public static Dictionary<string, Transform> Table(Transform root, bool firstWins)
    {
        ArgumentNullException.ThrowIfNull(root);
        var table = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Fill(root, table, firstWins);
        return table;
    }

    /// <summary>The first transform under <paramref name="root"/> (depth first, inactive ones included) with that name.</summary>
    public static Transform? Find(Transform root, string name)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (root.Owner.Name == name)
        {
            return root;
        }

        foreach (var child in root.Children)
        {
            if (Find(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    internal static void Fill(Transform root, Dictionary<string, Transform> table, bool firstWins)
    {
        if (firstWins)
        {
            table.TryAdd(root.Owner.Name, root);
        }
        else
        {
            table[root.Owner.Name] = root;
        }

        foreach (var child in root.Children)
        {
            Fill(child, table, firstWins);
        }
    }
}
