using System.Numerics;

namespace Tovrin.Engine;

/// <summary>Which way a line's ribbon faces.</summary>
public enum LineAlignment
{
    /// <summary>Towards the main camera.</summary>
    View,

    /// <summary>Along the object's own Z axis: the ribbon lies in its XY plane.</summary>
    TransformZ,
}

/// <summary>
/// Draws a polyline as a flat ribbon through its points, widths and colours blended from start to end along its
/// length. The ribbon is rebuilt only when the points, the look or (as it needs) the object or the main camera
/// moved, reusing its buffers while the point count stays, so a still line costs no work a frame. Both faces are
/// written, so the material's cull mode does not hide it; without a material it draws nothing.
/// </summary>
public sealed class LineRenderer : Renderer
{
    private const float MaxMiter = 4f;

    private Vector3[] m_positions = [];
    private int m_positionCount;
    private float m_startWidth = 1f;
    private float m_endWidth = 1f;
    private float m_widthMultiplier = 1f;
    private Color m_startColor = Color.White;
    private Color m_endColor = Color.White;
    private bool m_useWorldSpace = true;
    private bool m_loop;
    private LineAlignment m_alignment;

    [NotCloned]
    private Mesh? m_mesh;

    [NotCloned]
    private bool m_dirty = true;

    [NotCloned]
    private int m_builtTransformVersion = -1;

    [NotCloned]
    private Vector3 m_builtEye;

    [NotCloned]
    private Vector3[] m_vertices = [];

    [NotCloned]
    private Vector3[] m_normals = [];

    [NotCloned]
    private Vector2[] m_uv = [];

    [NotCloned]
    private Color32[] m_colors = [];

    [NotCloned]
    private int[] m_indices = [];

    [NotCloned]
    private Vector3[] m_local = [];

    /// <summary>How many points the line has; growing keeps the old points and adds points at the origin.</summary>
    public int PositionCount
    {
        get => m_positionCount;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value > Mesh.MaxVertices / 2 - 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"a line holds at most {Mesh.MaxVertices / 2 - 1} points");
            }

            if (value > m_positions.Length)
            {
                Array.Resize(ref m_positions, value);
            }

            for (int i = m_positionCount; i < value; i++)
            {
                m_positions[i] = Vector3.Zero;
            }

            m_positionCount = value;
            m_dirty = true;
        }
    }

    public float StartWidth { get => m_startWidth; set => Set(ref m_startWidth, Width(value)); }

    public float EndWidth { get => m_endWidth; set => Set(ref m_endWidth, Width(value)); }

    /// <summary>Scales both widths.</summary>
    public float WidthMultiplier { get => m_widthMultiplier; set => Set(ref m_widthMultiplier, Width(value)); }

    public Color StartColor { get => m_startColor; set => Set(ref m_startColor, value); }

    public Color EndColor { get => m_endColor; set => Set(ref m_endColor, value); }

    /// <summary>Points are in world space (true) or in the object's own space.</summary>
    public bool UseWorldSpace { get => m_useWorldSpace; set => Set(ref m_useWorldSpace, value); }

    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get => m_loop; set => Set(ref m_loop, value); }

    public LineAlignment Alignment { get => m_alignment; set => Set(ref m_alignment, value); }

    internal override Mesh? RenderMesh
    {
        get
        {
            if (m_positionCount < 2)
            {
                return null;
            }

            Rebuild();
            return m_mesh;
        }
    }

    public Vector3 GetPosition(int index)
    {
        CheckIndex(index);
        return m_positions[index];
    }

    public void SetPosition(int index, Vector3 position)
    {
        CheckIndex(index);
        CheckFinite(position);
        m_positions[index] = position;
        m_dirty = true;
    }

    /// <summary>Sets the count and every point at once.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        foreach (var p in positions)
        {
            CheckFinite(p);
        }

        PositionCount = positions.Length;
        positions.CopyTo(m_positions);
        m_dirty = true;
    }

    /// <summary>Copies the points into <paramref name="destination"/>; returns how many were copied.</summary>
    public int GetPositions(Span<Vector3> destination)
    {
        var count = Math.Min(destination.Length, m_positionCount);
        m_positions.AsSpan(0, count).CopyTo(destination);
        return count;
    }

    private static float Width(float value) => float.IsFinite(value) && value > 0f ? value : 0f;

    private static void CheckFinite(Vector3 p)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
        {
            throw new ArgumentException($"a line point must be finite, not {p}", nameof(p));
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)m_positionCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"the line has {m_positionCount} points");
        }
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            m_dirty = true;
        }
    }

    private void Rebuild()
    {
        var transform = Transform;
        var localToWorld = transform.LocalToWorld; // brings the world version up to date
        var followsTransform = m_useWorldSpace;
        var followsEye = m_alignment == LineAlignment.View;
        var eye = followsEye && Camera.Main is { } camera ? camera.Transform.Position : Vector3.Zero;
        if (!m_dirty && m_mesh is not null
            && ((!followsTransform && !followsEye) || transform.m_worldVersion == m_builtTransformVersion)
            && (!followsEye || eye == m_builtEye))
        {
            return;
        }

        m_dirty = false;
        m_builtTransformVersion = transform.m_worldVersion;
        m_builtEye = eye;
        Matrix4x4.Invert(localToWorld, out var worldToLocal);
        Build(worldToLocal, Vector3.Transform(eye, worldToLocal));
    }

    // Everything is worked out in the object's own space, where the pipeline's model matrix places the mesh.
    private void Build(Matrix4x4 worldToLocal, Vector3 localEye)
    {
        int count = m_positionCount;
        int points = m_loop ? count + 1 : count;
        int segments = points - 1;
        if (m_vertices.Length != points * 2)
        {
            m_vertices = new Vector3[points * 2];
            m_normals = new Vector3[points * 2];
            m_uv = new Vector2[points * 2];
            m_colors = new Color32[points * 2];
            m_indices = new int[segments * 12];
            m_local = new Vector3[points];
        }

        for (int i = 0; i < count; i++)
        {
            m_local[i] = m_useWorldSpace ? Vector3.Transform(m_positions[i], worldToLocal) : m_positions[i];
        }

        if (m_loop)
        {
            m_local[count] = m_local[0];
        }

        float total = 0f;
        for (int i = 1; i < points; i++)
        {
            total += Vector3.Distance(m_local[i - 1], m_local[i]);
        }

        float along = 0f;
        for (int i = 0; i < points; i++)
        {
            if (i > 0)
            {
                along += Vector3.Distance(m_local[i - 1], m_local[i]);
            }

            float t = total > 0f ? along / total : (float)i / segments;
            var p = m_local[i];
            var facing = m_alignment == LineAlignment.View ? Normalized(localEye - p, Vector3.UnitZ) : -Vector3.UnitZ;
            var side = Side(i, points, facing, out var scale);
            var half = float.Lerp(m_startWidth, m_endWidth, t) * m_widthMultiplier * 0.5f * scale;
            m_vertices[i * 2] = p - side * half;
            m_vertices[i * 2 + 1] = p + side * half;
            m_normals[i * 2] = facing;
            m_normals[i * 2 + 1] = facing;
            m_uv[i * 2] = new Vector2(t, 0f);
            m_uv[i * 2 + 1] = new Vector2(t, 1f);
            Color32 colour = new Color(
                float.Lerp(m_startColor.R, m_endColor.R, t),
                float.Lerp(m_startColor.G, m_endColor.G, t),
                float.Lerp(m_startColor.B, m_endColor.B, t),
                float.Lerp(m_startColor.A, m_endColor.A, t));
            m_colors[i * 2] = colour;
            m_colors[i * 2 + 1] = colour;
        }

        for (int s = 0; s < segments; s++)
        {
            int a = s * 2, b = a + 1, c = a + 2, d = a + 3, k = s * 12;
            // One face each way round.
            m_indices[k] = a;
            m_indices[k + 1] = c;
            m_indices[k + 2] = b;
            m_indices[k + 3] = b;
            m_indices[k + 4] = c;
            m_indices[k + 5] = d;
            m_indices[k + 6] = a;
            m_indices[k + 7] = b;
            m_indices[k + 8] = c;
            m_indices[k + 9] = b;
            m_indices[k + 10] = d;
            m_indices[k + 11] = c;
        }

        m_mesh ??= new Mesh(Owner.Name + " (Line)");
        m_mesh.SetData(m_vertices, m_indices, m_normals, m_uv, m_colors);
    }

    // The ribbon's sideways direction at point i: across the mean of the segments meeting there, lengthened
    // (up to a limit) so the ribbon keeps its width through a bend.
    private Vector3 Side(int i, int points, Vector3 facing, out float scale)
    {
        bool closed = m_loop;
        var before = i > 0 ? m_local[i] - m_local[i - 1] : closed ? m_local[0] - m_local[points - 2] : Vector3.Zero;
        var after = i < points - 1 ? m_local[i + 1] - m_local[i] : closed ? m_local[1] - m_local[0] : Vector3.Zero;
        var inDir = Normalized(before, Vector3.Zero);
        var outDir = Normalized(after, Vector3.Zero);
        var tangent = Normalized(inDir + outDir, outDir == Vector3.Zero ? inDir : outDir);
        var side = Normalized(Vector3.Cross(tangent, facing), Vector3.UnitX);
        scale = 1f;
        if (inDir != Vector3.Zero && outDir != Vector3.Zero)
        {
            var segmentSide = Normalized(Vector3.Cross(outDir, facing), side);
            scale = 1f / MathF.Max(MathF.Abs(Vector3.Dot(side, segmentSide)), 1f / MaxMiter);
        }

        return side;
    }

    private static Vector3 Normalized(Vector3 v, Vector3 fallback)
    {
        var length = v.Length();
        return length > 1e-6f ? v / length : fallback;
    }
}
