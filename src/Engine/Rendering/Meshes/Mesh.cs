using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Triangle geometry in the game's left-handed space (front faces wind clockwise seen from the front): vertex
/// positions with optional normals, texture coordinates and colours, and an index list cut into sub-meshes, one
/// per material of the renderer. The CPU copy stays, so the GPU copy can be dropped and rebuilt at any time.
/// A GPU vertex buffer holds at most <see cref="MaxVertices"/> vertices (16-bit indices).
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = ushort.MaxValue + 1;

    [ProcessWide("numbers meshes apart for the life of the process; caches keyed by them must never see one twice")]
    private static int s_nextId;

    private Vector3[] m_vertices = [];
    private Vector3[]? m_normals;
    private Vector2[]? m_uv;
    private Color32[]? m_colors;
    private int[] m_indices = [];
    private SubMesh[] m_subMeshes = [];
    private BoneWeight[]? m_boneWeights;
    private System.Numerics.Matrix4x4[] m_bindPoses = [];
    private string[] m_boneNames = [];

    public Mesh(string name = "")
    {
        Name = name ?? string.Empty;
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>Unique per mesh, used to group draws.</summary>
    internal int Id { get; }

    public string Name { get; set; }

    public Bounds Bounds { get; set; }

    public int VertexCount => m_vertices.Length;

    public int SubMeshCount => m_subMeshes.Length;

    public int IndexCount => m_indices.Length;

    public ReadOnlySpan<Vector3> Vertices => m_vertices;

    /// <summary>Empty when the mesh has none.</summary>
    public ReadOnlySpan<Vector3> Normals => m_normals;

    public ReadOnlySpan<Vector2> Uv => m_uv;

    public ReadOnlySpan<Color32> Colors => m_colors;

    public ReadOnlySpan<int> Indices => m_indices;

    /// <summary>Counts the changes of the geometry; a GPU copy made from an older version is rebuilt.</summary>
    public int Version { get; private set; }

    /// <summary>Counts the changes of the streams' sizes and the index list; rewriting vertices in place keeps it.</summary>
    internal int LayoutVersion { get; private set; }

    /// <summary>Set once the content it came from was unloaded with its objects; it is not drawn any more.</summary>
    public bool IsUnloaded { get; internal set; }

    public SubMesh GetSubMesh(int index) => m_subMeshes[index];

    /// <summary>At most this many bones move one skinned mesh: the skinning shader's matrix array.</summary>
    public const int MaxBones = 64;

    /// <summary>True when the mesh is skinned: every vertex has bone weights over <see cref="BindPoses"/>.</summary>
    public bool HasSkin => m_boneWeights is not null;

    /// <summary>Empty when the mesh is not skinned.</summary>
    public ReadOnlySpan<BoneWeight> BoneWeights => m_boneWeights;

    /// <summary>Per bone slot, the matrix from the mesh's space to the bone's own at bind time (the inverse bind pose).</summary>
    public ReadOnlySpan<System.Numerics.Matrix4x4> BindPoses => m_bindPoses;

    /// <summary>The names of the bones the file bound the slots to (empty when it named none).</summary>
    public ReadOnlySpan<string> BoneNames => m_boneNames;

    /// <summary>
    /// Makes the mesh skinned: one weight record per vertex, one inverse bind pose per bone slot (at most
    /// <see cref="MaxBones"/>), optionally the bones' names. Throws <see cref="ArgumentException"/> on a mismatch,
    /// leaving the mesh as it was; none for the weights makes it plain again.
    /// </summary>
    public void SetSkin(BoneWeight[]? weights, System.Numerics.Matrix4x4[] bindPoses, string[]? boneNames = null)
    {
        ArgumentNullException.ThrowIfNull(bindPoses);
        if (weights is not null)
        {
            Check(weights, m_vertices.Length, nameof(weights));
            if (bindPoses.Length is 0 or > MaxBones)
            {
                throw new ArgumentException($"mesh \"{Name}\" has {bindPoses.Length} bones; 1 to {MaxBones} are allowed", nameof(bindPoses));
            }

            foreach (var w in weights)
            {
                if (Math.Max(Math.Max(w.Index0, w.Index1), Math.Max(w.Index2, w.Index3)) >= bindPoses.Length)
                {
                    throw new ArgumentException($"mesh \"{Name}\": a vertex names a bone past its {bindPoses.Length} bones", nameof(weights));
                }
            }
        }

        if (boneNames is not null && boneNames.Length != bindPoses.Length)
        {
            throw new ArgumentException($"mesh \"{Name}\": {boneNames.Length} bone names for {bindPoses.Length} bones", nameof(boneNames));
        }

        m_boneWeights = weights;
        m_bindPoses = weights is null ? [] : bindPoses;
        m_boneNames = weights is null ? [] : boneNames ?? [];
        Version++;

        // The bone slots and weights are streams of their own: the GPU copy is made again, not rewritten in place.
        LayoutVersion++;
    }

    /// <summary>
    /// Replaces the geometry. Optional streams, when given, must have one entry per vertex; indices must name
    /// vertices and come in threes; without sub-meshes the whole index list is one. Throws
    /// <see cref="ArgumentException"/> on any mismatch, leaving the mesh as it was.
    /// </summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uv = null,
        Color32[]? colors = null, SubMesh[]? subMeshes = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        Check(normals, vertices.Length, nameof(normals));
        Check(uv, vertices.Length, nameof(uv));
        Check(colors, vertices.Length, nameof(colors));
        if (vertices.Length > MaxVertices)
        {
            throw new ArgumentException($"mesh \"{Name}\" has {vertices.Length} vertices; at most {MaxVertices} fit one buffer", nameof(vertices));
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"mesh \"{Name}\": {indices.Length} indices do not make whole triangles", nameof(indices));
        }

        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"mesh \"{Name}\": index {index} names no vertex", nameof(indices));
            }
        }

        subMeshes ??= [new SubMesh(0, indices.Length)];
        foreach (var s in subMeshes)
        {
            if (s.IndexStart < 0 || s.IndexCount < 0 || s.IndexCount % 3 != 0 || s.IndexStart + s.IndexCount > indices.Length)
            {
                throw new ArgumentException($"mesh \"{Name}\": sub-mesh {s} lies outside the index list", nameof(subMeshes));
            }
        }

        m_vertices = vertices;
        m_indices = indices;
        m_normals = normals;
        m_uv = uv;
        m_colors = colors;
        m_subMeshes = subMeshes;
        RecalculateBounds();
        Version++;
        LayoutVersion++;
    }

    /// <summary>
    /// The arrays last given to <see cref="SetData"/> were rewritten in place: the one sub-mesh now draws the first
    /// <paramref name="indexCount"/> indices inside <paramref name="bounds"/>. The layout stays, so a GPU copy
    /// rewrites its vertex buffers instead of being rebuilt; dynamic geometry (particles) changes this way every frame.
    /// </summary>
    internal void VerticesChanged(int indexCount, Bounds bounds)
    {
        m_subMeshes[0] = new SubMesh(0, Math.Clamp(indexCount - (indexCount % 3), 0, m_indices.Length));
        Bounds = bounds;
        Version++;
    }

    public void RecalculateBounds()
    {
        if (m_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        var min = m_vertices[0];
        var max = min;
        foreach (var v in m_vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles, each weighted by its area; clockwise fronts face the viewer.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[m_vertices.Length];
        for (int i = 0; i + 2 < m_indices.Length; i += 3)
        {
            var a = m_vertices[m_indices[i]];
            var b = m_vertices[m_indices[i + 1]];
            var c = m_vertices[m_indices[i + 2]];
            // Left-handed with clockwise fronts: (b - a) x (c - a) points out of the front face.
            var n = Vector3.Cross(b - a, c - a);
            normals[m_indices[i]] += n;
            normals[m_indices[i + 1]] += n;
            normals[m_indices[i + 2]] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            var length = normals[i].Length();
            normals[i] = length > 1e-12f ? normals[i] / length : Vector3.UnitY;
        }

        m_normals = normals;
        Version++;
        LayoutVersion++;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {SubMeshCount} sub-meshes)";

    private static void Check<T>(T[]? stream, int count, string what)
    {
        if (stream is not null && stream.Length != count)
        {
            throw new ArgumentException($"{what} has {stream.Length} entries for {count} vertices", what);
        }
    }
}
