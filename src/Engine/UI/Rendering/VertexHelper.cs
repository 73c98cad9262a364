using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// The vertex stream a graphic builds its mesh into: vertices and triangles. Mesh modifiers rewrite it either in
/// place (<see cref="PopulateUIVertex"/>, <see cref="SetUIVertex"/>) or as a triangle list
/// (<see cref="GetUIVertexStream"/>, then <see cref="Clear"/> and <see cref="AddUIVertexTriangleStream"/>).
/// Storage is kept between uses, so a steady rebuild allocates nothing.
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> m_vertices = new(64);
    private readonly List<int> m_indices = new(96);

    public int CurrentVertCount => m_vertices.Count;

    public int CurrentIndexCount => m_indices.Count;

    internal List<UIVertex> Vertices => m_vertices;

    internal List<int> Indices => m_indices;

    public void Clear()
    {
        m_vertices.Clear();
        m_indices.Clear();
    }

    /// <summary>
    /// Lets go of the room one very large mesh grew (a shared helper would otherwise keep it for the process's life);
    /// ordinary meshes keep theirs.
    /// </summary>
    internal void TrimLarge()
    {
        TrimLarge(m_vertices);
        TrimLarge(m_indices);
    }

    /// <summary>Empties a shared scratch list and gives back its room when it grew beyond <see cref="LargeCount"/>.</summary>
    internal static void TrimLarge<T>(List<T> list)
    {
        if (list.Capacity > LargeCount)
        {
            list.Clear();
            list.Capacity = 0;
        }
    }

    // About 7 MB of vertices: far more than any panel's label or picture needs.
    internal const int LargeCount = 1 << 16;

    public void PopulateUIVertex(ref UIVertex vertex, int index) => vertex = m_vertices[index];

    public void SetUIVertex(UIVertex vertex, int index) => m_vertices[index] = vertex;

    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => m_vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => m_vertices.Add(vertex);

    public void AddTriangle(int index0, int index1, int index2)
    {
        m_indices.Add(index0);
        m_indices.Add(index1);
        m_indices.Add(index2);
    }

    /// <summary>Adds a quad of four vertices (in order around it) as two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length < 4)
        {
            throw new ArgumentException("a quad has four vertices", nameof(quad));
        }

        int start = m_vertices.Count;
        for (int i = 0; i < 4; i++)
        {
            m_vertices.Add(quad[i]);
        }

        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds a quad from its lower-left and upper-right corners (positions and texture coordinates).</summary>
    public void AddRect(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int start = m_vertices.Count;
        m_vertices.Add(new UIVertex(new Vector3(min.X, min.Y, 0f), color, uvMin));
        m_vertices.Add(new UIVertex(new Vector3(min.X, max.Y, 0f), color, new Vector2(uvMin.X, uvMax.Y)));
        m_vertices.Add(new UIVertex(new Vector3(max.X, max.Y, 0f), color, uvMax));
        m_vertices.Add(new UIVertex(new Vector3(max.X, min.Y, 0f), color, new Vector2(uvMax.X, uvMin.Y)));
        AddTriangle(start, start + 1, start + 2);
        AddTriangle(start + 2, start + 3, start);
    }

    /// <summary>Adds vertices and triangles whose indices count from the first vertex added.</summary>
    public void AddUIVertexStream(List<UIVertex> vertices, List<int> indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int start = m_vertices.Count;
        m_vertices.AddRange(vertices);
        foreach (int index in indices)
        {
            m_indices.Add(start + index);
        }
    }

    /// <summary>Adds a triangle list: every three vertices make one triangle.</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> triangles)
    {
        ArgumentNullException.ThrowIfNull(triangles);
        int start = m_vertices.Count;
        int count = triangles.Count - (triangles.Count % 3);
        for (int i = 0; i < count; i++)
        {
            m_vertices.Add(triangles[i]);
            m_indices.Add(start + i);
        }
    }

    /// <summary>Writes the mesh as a triangle list (three vertices per triangle) into <paramref name="stream"/>.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Clear();
        foreach (int index in m_indices)
        {
            stream.Add(m_vertices[index]);
        }
    }
}
