using System.Numerics;
using Tovrin.ContentBuilder.Scenes;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Navigation;

/// <summary>
/// Bakes a scene's walkable geometry into navigation data (the scene package's "navmesh" asset). The geometry is
/// the scene's box, mesh, height-field and plane colliders (not triggers) on active objects; each collider's area
/// comes from a <see cref="NavMeshModifier"/> on it or above it, else from its layer (<see cref="LayerAreas"/>),
/// else <see cref="DefaultArea"/>. Area names are the navigation areas the game configured (its tables must be
/// configured first: <c>GameTables.Configure()</c>); "Not Walkable" ground is left out of the mesh. Ground too
/// steep for the agent is never walkable.
/// </summary>
public sealed class SceneNavigationBaker
{
    public NavMeshBuildSettings Settings { get; init; } = new();

    public const string NotWalkable = "Not Walkable";

    /// <summary>The area of ground whose layer and modifiers say nothing.</summary>
    public string DefaultArea { get; init; } = "Walkable";

    /// <summary>Area names by layer name: flying routes live on the layer "Fly" with the area "Fly".</summary>
    public IReadOnlyDictionary<string, string> LayerAreas { get; init; } = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Fly"] = "Fly",
        ["AirWall"] = NotWalkable,
        ["Block"] = NotWalkable,
    };

    /// <summary>Layers whose colliders are not ground at all (characters, UI scenes, triggers of the level).</summary>
    public IReadOnlySet<string> IgnoredLayers { get; init; } = new HashSet<string>(StringComparer.Ordinal)
    {
        "User", "SPC", "NPC", "OperationNpc", "Teleport", "UIScene", "UI", "Dialog", "Monster", "Avatar",
    };

    /// <summary>The navigation data for the scene below <paramref name="root"/>; null when it holds no ground.</summary>
    public byte[]? Bake(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var sources = Gather(root);
        return sources.Count == 0 ? null : NavMeshBuilder.BuildNavMeshData(Settings, sources);
    }

    /// <summary>
    /// The navigation data for geometry the scene builder gathered (already in world space, each part with its
    /// area name); null when none of it is walkable ground.
    /// </summary>
    public byte[]? Bake(SceneGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        if (!geometry.Parts.Any(static p => p.Walkable && p.Indices.Length > 0))
        {
            return null;
        }

        var notWalkable = NavMeshAreas.GetAreaFromName(NotWalkable);
        var sources = new List<NavMeshBuildSource>(geometry.Parts.Count);
        foreach (var part in geometry.Parts)
        {
            var area = part.Walkable ? Area(part.Area) : notWalkable;
            sources.Add(new NavMeshBuildSource(part.Vertices, part.Indices, area == notWalkable ? NavMeshBuildSource.NotWalkable : area, Matrix4x4.Identity));
        }

        return NavMeshBuilder.BuildNavMeshData(Settings, sources);
    }

    internal List<NavMeshBuildSource> Gather(SceneObject root)
    {
        var notWalkable = NavMeshAreas.GetAreaFromName(NotWalkable);
        var sources = new List<NavMeshBuildSource>();
        foreach (var collider in root.GetComponentsInChildren<Collider>())
        {
            if (collider.IsTrigger || !collider.Enabled || IgnoredLayers.Contains(Layers.LayerToName(collider.Owner.Layer)))
            {
                continue;
            }

            var modifier = collider.GetComponentInParent<NavMeshModifier>();
            if (modifier is { IgnoreFromBuild: true })
            {
                continue;
            }

            var area = modifier is { OverrideArea: true } ? modifier.Area
                : Area(LayerAreas.TryGetValue(Layers.LayerToName(collider.Owner.Layer), out var byLayer) ? byLayer : DefaultArea);
            var bakeArea = area < 0 || area == notWalkable ? NavMeshBuildSource.NotWalkable : area;
            if (Triangles(collider, Settings.CellSize) is { } mesh)
            {
                sources.Add(new NavMeshBuildSource(mesh.Vertices, mesh.Indices, bakeArea, collider.Transform.LocalToWorld));
            }
        }

        return sources;
    }

    private static int Area(string name)
    {
        var area = NavMeshAreas.GetAreaFromName(name);
        return area >= 0 ? area : throw new InvalidDataException($"The navigation area \"{name}\" is not one the game configured.");
    }

    /// <summary>A collider's shape as triangles in its object's local space; null for shapes that are not ground.</summary>
    internal static (Vector3[] Vertices, int[] Indices)? Triangles(Collider collider, float cellSize)
    {
        switch (collider)
        {
            case BoxCollider box:
                return Box(box.Center, box.Size * 0.5f, Vector3.Abs(box.Transform.LossyScale), cellSize);
            case MeshCollider { SharedMesh: { } shared }:
                return (shared.Vertices.ToArray(), shared.Indices.ToArray());
            case HeightFieldCollider field when field.Width >= 2:
                var vertices = new Vector3[field.Width * field.Depth];
                for (var z = 0; z < field.Depth; z++)
                {
                    for (var x = 0; x < field.Width; x++)
                    {
                        vertices[(z * field.Width) + x] = new Vector3(x * field.CellSize, field.GetHeight(x, z), z * field.CellSize);
                    }
                }

                var indices = new List<int>((field.Width - 1) * (field.Depth - 1) * 6);
                for (var z = 0; z < field.Depth - 1; z++)
                {
                    for (var x = 0; x < field.Width - 1; x++)
                    {
                        var a = (z * field.Width) + x;
                        indices.AddRange([a, a + field.Width, a + 1, a + 1, a + field.Width, a + field.Width + 1]);
                    }
                }

                return (vertices, indices.ToArray());
            case PlaneCollider plane:
                var px = plane.Size.X * 0.5f;
                var pz = plane.Size.Y * 0.5f;
                return ([new(-px, 0, -pz), new(-px, 0, pz), new(px, 0, -pz), new(px, 0, pz)], [0, 1, 2, 2, 1, 3]);
            default:
                return null;
        }
    }

    // The six faces, and upright sheets through the inside closer together than a cell in both directions: the
    // bake only sees surfaces, and without them the floor inside a box would stay walkable.
    private static (Vector3[] Vertices, int[] Indices) Box(Vector3 c, Vector3 h, Vector3 scale, float cellSize)
    {
        var vertices = new List<Vector3>
        {
            c + new Vector3(-h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, -h.Z), c + new Vector3(h.X, -h.Y, h.Z), c + new Vector3(-h.X, -h.Y, h.Z),
            c + new Vector3(-h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, -h.Z), c + new Vector3(h.X, h.Y, h.Z), c + new Vector3(-h.X, h.Y, h.Z),
        };
        var indices = new List<int> { 4, 7, 6, 4, 6, 5, 0, 1, 2, 0, 2, 3, 0, 4, 5, 0, 5, 1, 1, 5, 6, 1, 6, 2, 2, 6, 7, 2, 7, 3, 3, 7, 4, 3, 4, 0 };
        for (var axis = 0; axis < 3; axis += 2)
        {
            var across = axis == 0 ? 2 : 0;
            var step = MathF.Max(cellSize * 0.7f / MathF.Max(scale[axis], 1e-6f), 1e-4f);
            var count = Math.Min(4096, (int)MathF.Floor(2f * h[axis] / step));
            for (var i = 1; i <= count; i++)
            {
                var at = -h[axis] + (i * step);
                if (at >= h[axis])
                {
                    break;
                }

                var first = vertices.Count;
                foreach (var (y, side) in new[] { (-h.Y, -h[across]), (-h.Y, h[across]), (h.Y, h[across]), (h.Y, -h[across]) })
                {
                    var p = new Vector3(0f, y, 0f);
                    p[axis] = at;
                    p[across] = side;
                    vertices.Add(c + p);
                }

                indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
            }
        }

        return ([.. vertices], [.. indices]);
    }
}
