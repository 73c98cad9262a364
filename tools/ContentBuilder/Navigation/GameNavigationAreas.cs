namespace Tovrin.ContentBuilder.Navigation;

/// <summary>
/// The game's navigation areas, at the numbers its meshes store them. "Not Walkable" ground is baked as no
/// ground at all: nothing may walk there.
/// </summary>
public static class GameNavigationAreas
{
    public const int Walkable = 0;
    public const int NotWalkable = 1;
    public const int Jump = 2;
    public const int CenterWalkable = 3;
    public const int Fly = 4;

    public static IReadOnlyList<string> Names { get; } = ["Walkable", "Not Walkable", "Jump", "CenterWalkable", "Fly"];

    /// <summary>The area number of a name, or -1 for a name the game has no area for.</summary>
    public static int Number(string? name) => name is null ? -1 : Names.IndexOf(name);

    /// <summary>The bake's area for an area number: the same number, except that not-walkable ground is left out.</summary>
    public static int BakeArea(int area) => area == NotWalkable ? Tovrin.Engine.NavMeshBuildSource.NotWalkable : area;

    private static int IndexOf(this IReadOnlyList<string> names, string name)
    {
        for (var i = 0; i < names.Count; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }
}
