using System.Numerics;
using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// Fewer triangles of the same surface, for the lower levels of detail the content builder stores with a model.
/// Every input is checked here before it reaches the native simplifier.
/// </summary>
public static unsafe partial class MeshSimplifier
{
    /// <summary>Meshes larger than this are refused: the builder's meshes are far smaller, and the native side allocates per index.</summary>
    public const int MaxIndices = 1 << 24;

    private const string Library = "tovrin_meshsimplify";
    private const int AbiVersion = 1;
    private const int Ok = 0;

    [ProcessWide("the library is loaded and checked once per process; it never changes after")]
    private static readonly Lazy<string?> s_loadError = new(Probe);

    /// <summary>Why the simplifier cannot be used, or null when it loaded and speaks this ABI.</summary>
    public static string? LoadError => s_loadError.Value;

    /// <summary>
    /// A triangle list of about <paramref name="ratio"/> of the triangles of <paramref name="indices"/> over the same
    /// vertices. Where the surface cannot be brought down that far within <paramref name="maxError"/> (relative to the
    /// mesh's extent), seams and borders are merged too, so a level always saves what it was asked to; unless
    /// <paramref name="keepWithinError"/>: then the surface never moves further than that, and the level keeps as many
    /// triangles as it needs for it (a near level whose outline must not change).
    /// </summary>
    public static int[] Simplify(ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> positions, float ratio, float maxError = 0.05f,
        bool keepWithinError = false)
    {
        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            throw new ArgumentException($"a triangle list needs a positive multiple of 3 indices, not {indices.Length}", nameof(indices));
        }

        if (indices.Length > MaxIndices)
        {
            throw new ArgumentException($"{indices.Length} indices are more than the {MaxIndices} a mesh may have", nameof(indices));
        }

        if (!float.IsFinite(ratio) || ratio <= 0f || ratio > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(ratio), ratio, "the share of triangles to keep lies in (0, 1]");
        }

        if (!float.IsFinite(maxError) || maxError < 0f || maxError > 1f)
        {
            throw new ArgumentOutOfRangeException(nameof(maxError), maxError, "the error is a share of the mesh's extent, in [0, 1]");
        }

        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)positions.Length)
            {
                throw new ArgumentException($"index {i} names vertex {indices[i]} of {positions.Length}", nameof(indices));
            }
        }

        for (int i = 0; i < positions.Length; i++)
        {
            if (!float.IsFinite(positions[i].X) || !float.IsFinite(positions[i].Y) || !float.IsFinite(positions[i].Z))
            {
                throw new ArgumentException($"vertex {i} is not a finite point", nameof(positions));
            }
        }

        if (LoadError is { } error)
        {
            throw new InvalidOperationException(error);
        }

        var target = Math.Max(3, (int)(indices.Length / 3 * ratio) * 3);
        var result = new int[indices.Length];
        var written = Run(result, indices, positions, target, maxError, sloppy: false);
        if (!keepWithinError && written > target + (target / 4))
        {
            written = Run(result, indices, positions, target, 1f, sloppy: true);
        }

        // Sloppy merging can leave nothing of a tiny mesh; the source then stands as its own level.
        return written == 0 ? indices.ToArray() : result[..written];
    }

    private static int Run(int[] result, ReadOnlySpan<int> indices, ReadOnlySpan<Vector3> positions, int target, float maxError, bool sloppy)
    {
        int written;
        int answer;
        fixed (int* destination = result)
        fixed (int* source = indices)
        fixed (Vector3* points = positions)
        {
            answer = tmsh_simplify((uint*)destination, (uint*)source, indices.Length, (float*)points, positions.Length, target, maxError,
                sloppy ? 1 : 0, &written, null);
        }

        return answer == Ok
            ? written
            : throw new InvalidOperationException(FormattableString.Invariant($"the mesh simplifier refused the mesh (error {answer})"));
    }

    private static string? Probe()
    {
        try
        {
            var version = tmsh_abi_version();
            return version == AbiVersion ? null : FormattableString.Invariant($"the mesh simplifier speaks version {version}, this engine needs {AbiVersion}");
        }
        catch (DllNotFoundException e)
        {
            return "the mesh simplifier could not be loaded (is libmeshoptimizer installed?): " + e.Message;
        }
        catch (EntryPointNotFoundException e)
        {
            return "the mesh simplifier is incomplete: " + e.Message;
        }
    }

    [LibraryImport(Library)]
    private static partial int tmsh_abi_version();

    [LibraryImport(Library)]
    private static partial int tmsh_simplify(uint* destination, uint* indices, int indexCount, float* positions, int vertexCount,
        int targetIndexCount, float targetError, int sloppy, int* written, float* resultError);
}
