/*
 * Turns triangle sources into the bytes of a navigation data file by way of the native navigation
 * library. BuildNavMeshData first checks the settings in Config and flattens the sources in
 * Gather, so bad input is refused before any native call. The native bake then yields a handle,
 * from which the mesh parameters and each tile layer are copied into managed memory.
 * NavMeshData.Write joins those copies into the file, and the handle is destroyed whether or not
 * that succeeds. The class keeps no state between calls.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Bakes walkable geometry into navigation data (docs/navigation.md) through the navigation library.</summary>
public static class NavMeshBuilder
{
    /// <summary>Refuses more than this many vertices or triangles in one bake.</summary>
    public const int MaxElements = 1 << 24;

    /// <summary>
    /// Stands in the per-triangle byte array for the source area -1, which a byte cannot hold.
    /// </summary>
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
        // Sources may hold vertices but no indices, so the triangle count decides. Past this check
        // no array is empty: each index was tested against its source's vertices, so a triangle
        // implies vertices too. That matters below, where fixed would turn an empty array into a
        // null pointer.
        if (areas.Length == 0)
        {
            throw new ArgumentException("There is nothing to bake: the sources hold no triangles.", nameof(sources));
        }

        NavigationNative.EnsureLoaded();
        uint bake;
        unsafe
        {
            // The arrays are pinned only for this block, so the pointers hold for the Bake call
            // and no longer.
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

        // From here the bake handle is owned by this method, so every step that reads from it or
        // can throw stands inside the try.
        try
        {
            Require(NavigationNative.BakeParams(bake, out var parameters));
            Require(NavigationNative.BakeLayerCount(bake, out var count));
            var layers = new List<byte[]>(count);
            for (var index = 0; index < count; index++)
            {
                layers.Add(ReadLayer(bake, index));
            }

            // Set here because the file's header stores it; NavMeshData.Read accepts 1 to 65535.
            parameters.MaxObstacles = 1024;
            var r = settings.AgentRadius;
            // Half sizes of the box in which path ends are snapped to the mesh. The floors keep
            // them positive even for a radius of 0, as NavMeshData.Read demands. The default agent
            // (radius 0.4, height 2) gets (1, 2, 1), since 2 × 0.4 is below the floor of 1.
            var extents = new Vector3(Math.Max(1f, 2f * r), Math.Max(2f, settings.AgentHeight), Math.Max(1f, 2f * r));
            return NavMeshData.Write(parameters, extents, layers);
        }
        finally
        {
            NavigationNative.BakeDestroy(bake);
        }
    }

    /// <summary>
    /// Calls the library twice: without a buffer to learn the size, then with an array of just that
    /// length to fill. The result is a managed copy, so it outlives the bake handle.
    /// </summary>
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

    /// <summary>
    /// Turns a native answer other than Ok into an exception; thrown inside the caller's try, it
    /// still lets the handle be destroyed.
    /// </summary>
    private static void Require(int answer)
    {
        if (answer != NavigationNative.Ok)
        {
            throw new NavigationException("The navigation bake failed: " + NavigationNative.Describe(answer));
        }
    }

    private static NavigationNative.BakeConfig Config(NavMeshBuildSettings s)
    {
        // The finite test refuses infinity, which would pass the comparison alone.
        static bool Positive(float v) => float.IsFinite(v) && v > 0f;
        static bool NonNegative(float v) => float.IsFinite(v) && v >= 0f;
        if (!Positive(s.CellSize) || !Positive(s.CellHeight) || !Positive(s.AgentHeight) || !NonNegative(s.AgentRadius) ||
            !NonNegative(s.AgentClimb) || !NonNegative(s.AgentSlope) || s.AgentSlope >= 90f || !NonNegative(s.MinRegionArea) ||
            !NonNegative(s.MergeRegionArea) || !NonNegative(s.MaxSimplificationError))
        {
            throw new ArgumentException("Navigation bake settings must be finite, sizes positive and the slope below 90 degrees.", nameof(s));
        }

        // Height in cells: the defaults give 2 / 0.1 = 20.
        if (s.AgentHeight / s.CellHeight < 3f)
        {
            throw new ArgumentException("The agent must stand at least three cells high.", nameof(s));
        }

        // The agent's radius in whole cells, rounded up, plus 3. The border lies on both sides of
        // a tile, hence twice in the sum below: the defaults give 2 + 3 = 5, and 64 + 2 × 5 = 74
        // cells. A small cell size with a wide agent can break the limit even when TileCells is in
        // range.
        var border = (int)MathF.Ceiling(s.AgentRadius / s.CellSize) + 3;
        if (s.TileCells < 8 || s.TileCells > 200 || s.TileCells + (2 * border) > 255)
        {
            throw new ArgumentException(FormattableString.Invariant($"A tile of {s.TileCells} cells with a border of {border} does not fit a 255-cell grid (8 to 200 cells)."), nameof(s));
        }

        return new NavigationNative.BakeConfig
        {
            CellSize = s.CellSize,
            CellHeight = s.CellHeight,
            AgentHeight = s.AgentHeight,
            AgentRadius = s.AgentRadius,
            AgentClimb = s.AgentClimb,
            AgentMaxSlope = s.AgentSlope,
            TileCells = s.TileCells,
            MinRegionArea = s.MinRegionArea,
            MergeRegionArea = s.MergeRegionArea,
            MaxSimplificationError = s.MaxSimplificationError,
        };
    }

    /// <summary>
    /// Merges the sources into one vertex, index and area array in two passes: the first checks and
    /// counts, the second fills arrays of the exact size. Both passes must visit the same sources.
    /// </summary>
    private static (float[] Vertices, int[] Indices, byte[] Areas) Gather(IReadOnlyList<NavMeshBuildSource> sources)
    {
        long vertexTotal = 0;
        long triangleTotal = 0;
        foreach (var source in sources)
        {
            ArgumentNullException.ThrowIfNull(source, nameof(sources));
            if (source.Vertices is null || source.Indices is null || source.Indices.Length % 3 != 0)
            {
                throw new ArgumentException("A bake source needs vertices and three indices per triangle.", nameof(sources));
            }

            // NotWalkable is tested first because the unsigned cast, which catches other negative
            // areas, would refuse it too.
            if (source.Area != NavMeshBuildSource.NotWalkable && (uint)source.Area >= NavigationNative.MaxAreas)
            {
                throw new ArgumentException(FormattableString.Invariant($"Bake area {source.Area} is out of range (0 to {NavigationNative.MaxAreas - 1}, or not walkable)."), nameof(sources));
            }

            vertexTotal += source.Vertices.Length;
            triangleTotal += source.Indices.Length / 3;
        }

        // The totals are long so that summing cannot wrap before this test. Within the limit,
        // three values per element come to at most 50,331,648, which fits an int.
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
            // Where this source's vertices begin in the merged array.
            var first = v;
            foreach (var local in source.Vertices)
            {
                var p = Vector3.Transform(local, source.Transform);
                // Tested after the transform, so a bad matrix or an overflow is caught as well as
                // a bad vertex.
                if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                {
                    throw new ArgumentException("A bake source has a vertex that is not a finite number.", nameof(sources));
                }

                vertices[(v * 3) + 0] = p.X;
                vertices[(v * 3) + 1] = p.Y;
                vertices[(v * 3) + 2] = p.Z;
                v++;
            }

            for (var i = 0; i < source.Indices.Length; i += 3)
            {
                for (var k = 0; k < 3; k++)
                {
                    var index = source.Indices[i + k];
                    if ((uint)index >= (uint)source.Vertices.Length)
                    {
                        throw new ArgumentException(FormattableString.Invariant($"A bake source's index {index} is past its {source.Vertices.Length} vertices."), nameof(sources));
                    }

                    // Indices count from the source's own first vertex, so they are shifted: after
                    // a source of 4 vertices, index 2 of the next becomes 6.
                    indices[(t * 3) + k] = first + index;
                }

                areas[t] = source.Area == NavMeshBuildSource.NotWalkable ? NotWalkableCode : (byte)source.Area;
                t++;
            }
        }

        return (vertices, indices, areas);
    }
}
