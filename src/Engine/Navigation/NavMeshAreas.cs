namespace Tovrin.Engine;

/// <summary>
/// The navigation-mesh areas by name, at stable numbers (navigation meshes store them). The three built-in areas
/// come first; the game's own areas follow. An unknown name has no number (-1).
/// </summary>
public static class NavMeshAreas
{
    public const int Count = 32;

    private static readonly string[] s_names = ["Walkable", "Not Walkable", "Jump", "CenterWalkable", "Fly"];

    /// <summary>The area number of a name, or -1.</summary>
    public static int GetAreaFromName(string? name) => name is null ? -1 : Array.IndexOf(s_names, name);

    /// <summary>The name of an area number, or the empty string.</summary>
    public static string GetAreaName(int area) => (uint)area < (uint)s_names.Length ? s_names[area] : string.Empty;
}
