using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A mesh of quads rewritten in place every frame (particles, blob shadows): storage grows to the most quads seen and
/// is then reused, the indices and texture coordinates (0,0 to 1,1 over each quad) never change, and each frame only
/// the corners and colours are written, so a steady frame allocates nothing and the GPU copy is rewritten, not rebuilt.
/// </summary>
internal sealed class QuadMesh(string name)
{
    private Vector3[] m_positions = [];
    private Color32[] m_colors = [];

    public Mesh Mesh { get; } = new(name);

    public int Capacity => m_positions.Length / 4;

    /// <summary>Makes room for <paramref name="quads"/> quads, keeping nothing of what was written.</summary>
    public void Reserve(int quads)
    {
        if (quads <= Capacity)
        {
            return;
        }

        var capacity = Math.Min(Math.Max(quads, Math.Max(16, Capacity * 2)), Mesh.MaxVertices / 4);
        m_positions = new Vector3[capacity * 4];
        m_colors = new Color32[capacity * 4];
        var uv = new Vector2[capacity * 4];
        var normals = new Vector3[capacity * 4];
        var indices = new int[capacity * 6];
        for (int q = 0; q < capacity; q++)
        {
            var v = q * 4;
            uv[v] = new Vector2(0f, 0f);
            uv[v + 1] = new Vector2(0f, 1f);
            uv[v + 2] = new Vector2(1f, 1f);
            uv[v + 3] = new Vector2(1f, 0f);
            normals[v] = normals[v + 1] = normals[v + 2] = normals[v + 3] = Vector3.UnitY;
            var i = q * 6;
            indices[i] = v;
            indices[i + 1] = v + 1;
            indices[i + 2] = v + 2;
            indices[i + 3] = v;
            indices[i + 4] = v + 2;
            indices[i + 5] = v + 3;
        }

        Mesh.SetData(m_positions, indices, normals, uv, m_colors);
        Mesh.VerticesChanged(0, default);
    }

    /// <summary>Writes quad <paramref name="index"/>: corners a, b, c, d in turn (clockwise seen from the front) in the mesh's space.</summary>
    public void Set(int index, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color32 color)
    {
        var v = index * 4;
        m_positions[v] = a;
        m_positions[v + 1] = b;
        m_positions[v + 2] = c;
        m_positions[v + 3] = d;
        m_colors[v] = color;
        m_colors[v + 1] = color;
        m_colors[v + 2] = color;
        m_colors[v + 3] = color;
    }

    /// <summary>The first <paramref name="quads"/> quads draw, inside <paramref name="bounds"/> (the mesh's space).</summary>
    public void Commit(int quads, Bounds bounds) => Mesh.VerticesChanged(Math.Min(quads, Capacity) * 6, bounds);

    /// <summary>Corner <paramref name="corner"/> (0..3) of quad <paramref name="index"/> as last written.</summary>
    public Vector3 Corner(int index, int corner) => m_positions[(index * 4) + corner];

    public Color32 ColorOf(int index) => m_colors[index * 4];
}
