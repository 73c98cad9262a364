namespace Tovrin.Engine.UI;

/// <summary>
/// Holds what one graphic hands to its canvas for drawing: the mesh in the graphic's own space, its texture and
/// material, a colour multiplier, the clip rectangle of a rectangle mask and whether it is culled. Each change
/// tells the canvas exactly what went stale (the graphic's batch, or the canvas's batching), so nothing else is
/// rebuilt. Added by the graphic that uses it.
/// </summary>
public sealed class CanvasRenderer : UIBehaviour
{
    [NotCloned]
    internal UIVertex[] m_vertices = [];

    [NotCloned]
    internal int m_vertexCount;

    [NotCloned]
    internal int[] m_indices = [];

    [NotCloned]
    internal int m_indexCount;

    /// <summary>The canvas that lists this renderer: the nearest enabled canvas above it.</summary>
    [NotCloned]
    internal Canvas? m_canvas;

    /// <summary>The batch drawing it, or null when it is not drawn.</summary>
    [NotCloned]
    internal UiBatch? m_batch;

    /// <summary>Its mesh also draws a mask's shape.</summary>
    [NotCloned]
    internal bool m_isMaskShape;

    [NotCloned]
    internal bool m_clipStale = true;

    [NotCloned]
    private ITextureSource? m_texture;

    [NotCloned]
    private UiMaterial? m_material;

    [NotCloned]
    private Color m_color = Color.White;

    [NotCloned]
    private float m_groupAlpha = 1f;

    [NotCloned]
    private bool m_groupAlphaStale = true;

    [NotCloned]
    private bool m_cull;

    [NotCloned]
    private bool m_hasClip;

    [NotCloned]
    private Rect m_clipRect;

    [NotCloned]
    private bool m_maskable = true;

    [NotCloned]
    private bool m_maskOutside;

    /// <summary>Its place in the frame's drawing order (higher is in front); -1 when it is not drawn.</summary>
    public int AbsoluteDepth { get; internal set; } = -1;

    public int VertexCount => m_vertexCount;

    public ITextureSource? Texture => m_texture;

    public UiMaterial? Material => m_material;

    /// <summary>Not drawn (a rectangle mask found it entirely outside).</summary>
    public bool Cull
    {
        get => m_cull;
        set
        {
            if (m_cull != value)
            {
                m_cull = value;
                MarkKeyDirty();
            }
        }
    }

    public bool HasRectClipping => m_hasClip;

    /// <summary>The clip rectangle in the root canvas's space.</summary>
    public Rect ClipRect => m_clipRect;

    /// <summary>False draws it unmasked even inside a stencil mask.</summary>
    public bool Maskable
    {
        get => m_maskable;
        internal set
        {
            if (m_maskable != value)
            {
                m_maskable = value;
                MarkKeyDirty();
            }
        }
    }

    /// <summary>Inside a stencil mask, draws only where the innermost mask's shape is not (still inside the masks around it).</summary>
    public bool MaskOutside
    {
        get => m_maskOutside;
        internal set
        {
            if (m_maskOutside != value)
            {
                m_maskOutside = value;
                MarkKeyDirty();
            }
        }
    }

    /// <summary>The canvas this renderer draws in, or null.</summary>
    public Canvas? Canvas => m_canvas;

    /// <summary>The product of the alphas of the canvas groups above it.</summary>
    public float InheritedAlpha
    {
        get
        {
            if (m_groupAlphaStale)
            {
                m_groupAlpha = CanvasGroup.InheritedAlpha(Transform);
                m_groupAlphaStale = false;
            }

            return m_groupAlpha;
        }
    }

    /// <summary>The colour every vertex is multiplied by when drawn (used by colour fades).</summary>
    public Color GetColor() => m_color;

    public void SetColor(Color color)
    {
        if (m_color != color)
        {
            m_color = color;
            MarkGeometryDirty();
        }
    }

    public float GetAlpha() => m_color.A;

    public void SetAlpha(float alpha) => SetColor(UiColor.WithAlpha(m_color, alpha));

    public void SetTexture(ITextureSource? texture)
    {
        if (!ReferenceEquals(m_texture, texture))
        {
            m_texture = texture;
            MarkKeyDirty();
        }
    }

    public void SetMaterial(UiMaterial? material)
    {
        if (!ReferenceEquals(m_material, material))
        {
            m_material = material;
            MarkKeyDirty();
        }
    }

    /// <summary>Takes the helper's vertices and triangles as the mesh.</summary>
    public void SetMesh(VertexHelper helper) => SetMesh(helper, dropPoints: false);

    /// <summary>
    /// Takes the helper's vertices and triangles as the mesh; with <paramref name="dropPoints"/>, less the triangles
    /// whose three corners are one point, and the vertices only they used. A text's tag characters are such quads:
    /// they keep their places in the stream its effects read, but are not drawn, copied into batches nor kept.
    /// </summary>
    public void SetMesh(VertexHelper helper, bool dropPoints)
    {
        ArgumentNullException.ThrowIfNull(helper);
        var vertices = helper.Vertices;
        var indices = helper.Indices;
        bool hadMesh = m_vertexCount > 0;
        var state = UiSystem.State;
        if (dropPoints)
        {
            SetDrawnPart(state, vertices, indices);
        }
        else
        {
            state.MeshVertices.Ensure(ref m_vertices, vertices.Count);
            state.Indices.Ensure(ref m_indices, indices.Count);
            vertices.CopyTo(m_vertices);
            m_vertexCount = vertices.Count;
            int count = 0;
            int whole = indices.Count - (indices.Count % 3);
            for (int i = 0; i < whole; i += 3)
            {
                // A triangle naming a vertex that is not there would read outside the mesh when batched: drop it.
                int a = indices[i], b = indices[i + 1], c = indices[i + 2];
                if ((uint)a < (uint)m_vertexCount && (uint)b < (uint)m_vertexCount && (uint)c < (uint)m_vertexCount)
                {
                    m_indices[count++] = a;
                    m_indices[count++] = b;
                    m_indices[count++] = c;
                }
            }

            m_indexCount = count;
        }

        if (hadMesh != (m_vertexCount > 0))
        {
            MarkKeyDirty();
        }
        else
        {
            MarkGeometryDirty();
        }
    }

    // The triangles that cover something, with the vertices they use renumbered in their first order.
    private void SetDrawnPart(UiState state, List<UIVertex> vertices, List<int> indices)
    {
        int total = vertices.Count;
        var map = state.Indices.Rent(total);
        Array.Fill(map, -1, 0, total);
        int whole = indices.Count - (indices.Count % 3);
        int kept = 0, keptIndices = 0;
        for (int i = 0; i < whole; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (Drawn(vertices, total, a, b, c))
            {
                keptIndices += 3;
                kept += Mark(map, a) + Mark(map, b) + Mark(map, c);
            }
        }

        state.MeshVertices.Ensure(ref m_vertices, kept);
        state.Indices.Ensure(ref m_indices, keptIndices);
        int next = 0;
        for (int v = 0; v < total; v++)
        {
            if (map[v] >= 0)
            {
                map[v] = next;
                m_vertices[next++] = vertices[v];
            }
        }

        int count = 0;
        for (int i = 0; i < whole; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if (Drawn(vertices, total, a, b, c))
            {
                m_indices[count++] = map[a];
                m_indices[count++] = map[b];
                m_indices[count++] = map[c];
            }
        }

        state.Indices.Return(map);
        m_vertexCount = kept;
        m_indexCount = count;
    }

    private static int Mark(int[] map, int vertex)
    {
        if (map[vertex] >= 0)
        {
            return 0;
        }

        map[vertex] = 0;
        return 1;
    }

    // In range, and not all three corners at one point.
    private static bool Drawn(List<UIVertex> vertices, int total, int a, int b, int c)
    {
        if ((uint)a >= (uint)total || (uint)b >= (uint)total || (uint)c >= (uint)total)
        {
            return false;
        }

        var p = vertices[a].Position;
        return p != vertices[b].Position || p != vertices[c].Position;
    }

    /// <summary>Drops the mesh: nothing is drawn until the next one.</summary>
    public void Clear()
    {
        if (m_vertexCount == 0 && m_indexCount == 0)
        {
            return;
        }

        m_vertexCount = 0;
        m_indexCount = 0;
        MarkKeyDirty();
    }

    public ReadOnlySpan<UIVertex> Vertices => m_vertices.AsSpan(0, m_vertexCount);

    public ReadOnlySpan<int> Indices => m_indices.AsSpan(0, m_indexCount);

    public void EnableRectClipping(Rect clipRect)
    {
        if (!m_hasClip || m_clipRect != clipRect)
        {
            m_hasClip = true;
            m_clipRect = clipRect;
            MarkKeyDirty();
        }
    }

    public void DisableRectClipping()
    {
        if (m_hasClip)
        {
            m_hasClip = false;
            MarkKeyDirty();
        }
    }

    /// <summary>Something drawn: a mesh, on an active object, not culled.</summary>
    internal bool Draws => IsActiveAndEnabled && m_vertexCount > 0 && m_indexCount > 0 && !m_cull;

    internal void CanvasGroupChanged()
    {
        m_groupAlphaStale = true;
        MarkGeometryDirty();
    }

    internal void PlacementChanged()
    {
        m_clipStale = true;
        MarkGeometryDirty();
    }

    protected override void Awake()
    {
        if (Transform is RectTransform rect)
        {
            rect.m_renderer = this;
        }
    }

    protected override void OnEnable() => FindCanvas();

    protected override void OnDisable()
    {
        m_canvas?.MarkHierarchyDirty();
        m_canvas = null;
        m_batch = null;
        AbsoluteDepth = -1;
    }

    protected override void OnDestroy()
    {
        if (Transform is RectTransform rect && ReferenceEquals(rect.m_renderer, this))
        {
            rect.m_renderer = null;
        }

        // Its mesh's arrays go to the next graphic built.
        var state = UiSystem.State;
        m_vertexCount = 0;
        m_indexCount = 0;
        state.MeshVertices.Release(ref m_vertices);
        state.Indices.Release(ref m_indices);
    }

    protected override void OnTransformParentChanged()
    {
        m_groupAlphaStale = true;
        FindCanvas();
    }

    protected override void OnCanvasHierarchyChanged() => FindCanvas();

    protected override void OnCanvasGroupChanged() => CanvasGroupChanged();

    private void FindCanvas()
    {
        var canvas = IsActiveAndEnabled ? Canvas.NearestFor(Transform) : null;
        if (!ReferenceEquals(canvas, m_canvas))
        {
            m_canvas?.MarkHierarchyDirty();
            m_canvas = canvas;
            m_batch = null;
        }

        // Listed anew either way: a renderer that just woke is in no canvas's list yet.
        m_canvas?.MarkHierarchyDirty();
        m_clipStale = true;
    }

    private void MarkGeometryDirty()
    {
        var canvas = m_canvas;
        if (canvas is null)
        {
            return;
        }

        if (m_isMaskShape || m_batch is null)
        {
            // A mask's shape is drawn on its own, and a renderer without a batch may need one now.
            canvas.MarkKeyDirty();
        }
        else
        {
            canvas.MarkBatchDirty(m_batch);
        }
    }

    private void MarkKeyDirty() => m_canvas?.MarkKeyDirty();
}
