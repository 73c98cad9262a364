using System.Collections.Immutable;

namespace Tovrin.Engine;

/// <summary>
/// The navigation-mesh areas by name, at stable numbers (navigation meshes store them). The engine's three
/// areas come first ("Walkable" 0, "Not Walkable" 1, "Jump" 2); the game hands it its own at start
/// (<see cref="Configure"/>), numbered from 3 on. An unknown name has no number (-1).
/// </summary>
public static class NavMeshAreas
{
    public const int Count = 32;

    private static readonly ImmutableArray<string> s_builtIn = ["Walkable", "Not Walkable", "Jump"];

    // One array, swapped whole and never changed, so readers on other threads never see half a table.
    private static readonly Owned<string[]> s_names = EngineStatics.OwnNew(static () => s_builtIn.ToArray());

    /// <summary>The area number of a name, or -1.</summary>
    public static int GetAreaFromName(string? name) => name is null ? -1 : Array.IndexOf(Volatile.Read(ref s_names.Value), name);

    /// <summary>The name of an area number, or the empty string.</summary>
    public static string GetAreaName(int area)
    {
        var names = Volatile.Read(ref s_names.Value);
        return (uint)area < (uint)names.Length ? names[area] : string.Empty;
    }

    /// <summary>
    /// Names the game's areas, numbered in order after the engine's own; replaces any configured before. Throws on
    /// an empty or repeated name or more areas than <see cref="Count"/>.
    /// </summary>
    public static void Configure(IEnumerable<string> gameAreas)
    {
        ArgumentNullException.ThrowIfNull(gameAreas);
        var names = new List<string>(s_builtIn);
        foreach (var name in gameAreas)
        {
            if (string.IsNullOrEmpty(name))
            {
                throw new ArgumentException("A navigation area has no name.", nameof(gameAreas));
            }

            if (names.Contains(name))
            {
                throw new ArgumentException($"The navigation area \"{name}\" is named twice.", nameof(gameAreas));
            }

            names.Add(name);
        }

        if (names.Count > Count)
        {
            throw new ArgumentException($"{names.Count} navigation areas are more than {Count}.", nameof(gameAreas));
        }

        Volatile.Write(ref s_names.Value, [.. names]);
    }
}
