using System.Numerics;

namespace Tovrin.Engine;

/// <summary>How a navigation mesh is baked: the agent it is made for and the resolution of the bake.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Metres per cell across; smaller follows the ground more closely and costs more.</summary>
    public float cellSize { get; set; } = 0.2f;

    /// <summary>Metres per cell up.</summary>
    public float cellHeight { get; set; } = 0.1f;

    public float agentHeight { get; set; } = 2f;

    /// <summary>How far the mesh keeps from walls.</summary>
    public float agentRadius { get; set; } = 0.4f;

    /// <summary>The highest step the agent walks up.</summary>
    public float agentClimb { get; set; } = 0.4f;

    /// <summary>The steepest ground, in degrees, that is still walkable.</summary>
    public float agentSlope { get; set; } = 45f;

    /// <summary>Cells along a tile's side (with the border a tile's grid may not exceed 255 cells).</summary>
    public int tileCells { get; set; } = 64;

    /// <summary>Islands smaller than this many cells are dropped.</summary>
    public float minRegionArea { get; set; } = 8f;

    public float mergeRegionArea { get; set; } = 20f;

    /// <summary>Metres the mesh's edges may stray from the walkable outline.</summary>
    public float maxSimplificationError { get; set; } = 1.3f;
}

/// <summary>Triangles to bake with their area; <see cref="NotWalkable"/> marks ground agents never enter.</summary>
public sealed class NavMeshBuildSource
{
    public const int NotWalkable = -1;

    public NavMeshBuildSource(Vector3[] vertices, int[] indices, int area, Matrix4x4 transform)
    {
        this.vertices = vertices;
        this.indices = indices;
        this.area = area;
        this.transform = transform;
    }

    public Vector3[] vertices { get; }

    /// <summary>Three indices into <see cref="vertices"/> per triangle.</summary>
    public int[] indices { get; }

    /// <summary>0 to 15, or <see cref="NotWalkable"/>.</summary>
    public int area { get; }

    /// <summary>Placement of the vertices in the world (row-vector convention).</summary>
    public Matrix4x4 transform { get; }
}

/// <summary>Bakes walkable geometry into navigation data (docs/navigation.md) through the navigation library.</summary>
public static class NavMeshBuilder
{
    /// <summary>Refuses more than this many vertices or triangles in one bake.</summary>
    public const int MaxElements = 1 << 24;

    private const byte NotWalkableCode = 255;

    /// <summary>
    /// Bakes the sources into the bytes of a navigation data file. Throws <see cref="ArgumentException"/> for a
    /// malformed source or setting, <see cref="NavigationException"/> when the library is missing or fails.
    /// </summary>
    public static byte[] BuildNavMeshData(NavMeshBuildSettings settings, IReadOnlyList<NavMeshBuildSource> sources)
    {
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(sources);
        var config = Config(settings);
        var (vertices, indices, areas) = Gather(sources);
        if (areas.Length == 0)
        {
            throw new ArgumentException("There is nothing to bake: the sources hold no triangles.", nameof(sources));
        }

        NavigationNative.EnsureLoaded();
        uint bake;
        unsafe
        {
            fixed (float* v = vertices)
            fixed (int* i = indices)
            fixed (byte* a = areas)
            {
                var answer = NavigationNative.Bake(v, vertices.Length / 3, i, a, areas.Length, config, out bake);
                if (answer != NavigationNative.Ok)
                {
                    throw new NavigationException("The navigation bake failed: " + NavigationNative.Describe(answer));
                }
            }
        }

        try
        {
            Require(NavigationNative.BakeParams(bake, out var parameters));
            Require(NavigationNative.BakeLayerCount(bake, out var count));
            var layers = new List<byte[]>(count);
            for (var index = 0; index < count; index++)
            {
                layers.Add(ReadLayer(bake, index));
            }

            parameters.MaxObstacles = 1024;
            var r = settings.agentRadius;
            var extents = new Vector3(Math.Max(1f, 2f * r), Math.Max(2f, settings.agentHeight), Math.Max(1f, 2f * r));
            return NavMeshData.Write(parameters, extents, layers);
        }
        finally
        {
            NavigationNative.BakeDestroy(bake);
        }
    }

    private static unsafe byte[] ReadLayer(uint bake, int index)
    {
        NavigationNative.BakeLayer(bake, index, null, 0, out var size);
        if (size <= 0)
        {
            throw new NavigationException(FormattableString.Invariant($"The navigation bake's layer {index} is empty"));
        }

        var layer = new byte[size];
        fixed (byte* p = layer)
        {
            Require(NavigationNative.BakeLayer(bake, index, p, size, out _));
        }

        return layer;
    }

    private static void Require(int answer)
    {
        if (answer != NavigationNative.Ok)
        {
            throw new NavigationException("The navigation bake failed: " + NavigationNative.Describe(answer));
        }
    }

    private static NavigationNative.BakeConfig Config(NavMeshBuildSettings s)
    {
        static bool Positive(float v) => float.IsFinite(v) && v > 0f;
        static bool NonNegative(float v) => float.IsFinite(v) && v >= 0f;
        if (!Positive(s.cellSize) || !Positive(s.cellHeight) || !Positive(s.agentHeight) || !NonNegative(s.agentRadius) ||
            !NonNegative(s.agentClimb) || !NonNegative(s.agentSlope) || s.agentSlope >= 90f || !NonNegative(s.minRegionArea) ||
            !NonNegative(s.mergeRegionArea) || !NonNegative(s.maxSimplificationError))
        {
            throw new ArgumentException("Navigation bake settings must be finite, sizes positive and the slope below 90 degrees.", nameof(s));
        }

        if (s.agentHeight / s.cellHeight < 3f)
        {
            throw new ArgumentException("The agent must stand at least three cells high.", nameof(s));
        }

        var border = (int)MathF.Ceiling(s.agentRadius / s.cellSize) + 3;
        if (s.tileCells < 8 || s.tileCells > 200 || s.tileCells + (2 * border) > 255)
        {
            throw new ArgumentException(FormattableString.Invariant($"A tile of {s.tileCells} cells with a border of {border} does not fit a 255-cell grid (8 to 200 cells)."), nameof(s));
        }

        return new NavigationNative.BakeConfig
        {
            CellSize = s.cellSize,
            CellHeight = s.cellHeight,
            AgentHeight = s.agentHeight,
            AgentRadius = s.agentRadius,
            AgentClimb = s.agentClimb,
            AgentMaxSlope = s.agentSlope,
            TileCells = s.tileCells,
            MinRegionArea = s.minRegionArea,
            MergeRegionArea = s.mergeRegionArea,
            MaxSimplificationError = s.maxSimplificationError,
        };
    }

    private static (float[] Vertices, int[] Indices, byte[] Areas) Gather(IReadOnlyList<NavMeshBuildSource> sources)
    {
        long vertexTotal = 0;
        long triangleTotal = 0;
        foreach (var source in sources)
        {
            ArgumentNullException.ThrowIfNull(source, nameof(sources));
            if (source.vertices is null || source.indices is null || source.indices.Length % 3 != 0)
            {
                throw new ArgumentException("A bake source needs vertices and three indices per triangle.", nameof(sources));
            }

            if (source.area != NavMeshBuildSource.NotWalkable && (uint)source.area >= NavigationNative.MaxAreas)
            {
                throw new ArgumentException(FormattableString.Invariant($"Bake area {source.area} is out of range (0 to {NavigationNative.MaxAreas - 1}, or not walkable)."), nameof(sources));
            }

            vertexTotal += source.vertices.Length;
            triangleTotal += source.indices.Length / 3;
        }

        if (vertexTotal > MaxElements || triangleTotal > MaxElements)
        {
            throw new ArgumentException(FormattableString.Invariant($"A bake holds at most {MaxElements} vertices and triangles."), nameof(sources));
        }

        var vertices = new float[vertexTotal * 3];
        var indices = new int[triangleTotal * 3];
        var areas = new byte[triangleTotal];
        int v = 0;
        int t = 0;
        foreach (var source in sources)
        {
            var first = v;
            foreach (var local in source.vertices)
            {
                var p = Vector3.Transform(local, source.transform);
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                {
                    throw new ArgumentException("A bake source has a vertex that is not a finite number.", nameof(sources));
                }

                vertices[(v * 3) + 0] = p.X;
                vertices[(v * 3) + 1] = p.Y;
                vertices[(v * 3) + 2] = p.Z;
                v++;
            }

            for (var i = 0; i < source.indices.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var index = source.indices[i + k];
                    if ((uint)index >= (uint)source.vertices.Length)
                    {
                        throw new ArgumentException(FormattableString.Invariant($"A bake source's index {index} is past its {source.vertices.Length} vertices."), nameof(sources));
                    }

                    indices[(t * 3) + k] = first + index;
                }

                areas[t] = source.area == NavMeshBuildSource.NotWalkable ? NotWalkableCode : (byte)source.area;
                t++;
            }
        }

        return (vertices, indices, areas);
    }
}
