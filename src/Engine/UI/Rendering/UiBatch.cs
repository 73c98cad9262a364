using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Consecutive graphics of one canvas that draw with the same texture, material, clip rectangle and mask level,
/// merged into one vertex and index buffer in world space (screen pixels from the bottom-left for overlay
/// canvases). Refilled only when one of its graphics changed.
/// </summary>
public sealed class UiBatch
{
    internal readonly List<CanvasRenderer> m_renderers = [];
    internal UiDrawVertex[] m_vertices = [];
    internal int[] m_indices = [];
    internal bool m_dirty;

    internal UiBatch(Canvas canvas) => Canvas = canvas;

    /// <summary>The canvas whose graphics it draws.</summary>
    public Canvas Canvas { get; }

    public ITextureSource Texture { get; internal set; } = null!;

    public UiMaterial? Material { get; internal set; }

    public bool HasClip { get; internal set; }

    /// <summary>The clip rectangle in the root canvas's space.</summary>
    public Rect ClipRect { get; internal set; }

    /// <summary>0 outside every mask; n draws only inside the mask shape pushed at level n.</summary>
    public int MaskLevel { get; internal set; }

    /// <summary>Draws where the mask shape of <see cref="MaskLevel"/> is not, inside the level above it.</summary>
    public bool MaskOutside { get; internal set; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>How many times the buffers were filled; a batch nothing touched keeps its count.</summary>
    public int BuildCount { get; private set; }

    public ReadOnlySpan<UiDrawVertex> Vertices => m_vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => m_indices.AsSpan(0, IndexCount);

    public IReadOnlyList<CanvasRenderer> Renderers => m_renderers;

    internal bool Accepts(ITextureSource texture, UiMaterial? material, bool hasClip, Rect clip, int maskLevel, bool maskOutside) =>
        ReferenceEquals(texture, Texture) && ReferenceEquals(material, Material) && hasClip == HasClip
        && (!hasClip || clip == ClipRect) && maskLevel == MaskLevel && maskOutside == MaskOutside;

    internal void Reset(ITextureSource texture, UiMaterial? material, bool hasClip, Rect clip, int maskLevel, bool maskOutside = false)
    {
        MaskOutside = maskOutside;
        m_renderers.Clear();
        Texture = texture;
        Material = material;
        HasClip = hasClip;
        ClipRect = clip;
        MaskLevel = maskLevel;
        m_dirty = true;
    }

    /// <summary>Gives the buffers back once the batch is no longer drawn (its canvas dropped or lost it).</summary>
    internal void Release()
    {
        var state = UiSystem.State;
        m_renderers.Clear();
        VertexCount = 0;
        IndexCount = 0;
        state.BatchVertices.Release(ref m_vertices);
        state.Indices.Release(ref m_indices);
    }

    /// <summary>Fills the buffers from the graphics' meshes, placed in the world and coloured.</summary>
    internal void Build()
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var r in m_renderers)
        {
            vertexCount += r.m_vertexCount;
            indexCount += r.m_indexCount;
        }

        var state = UiSystem.State;
        state.BatchVertices.Ensure(ref m_vertices, vertexCount);
        state.Indices.Ensure(ref m_indices, indexCount);

        // Materials that read the extra channels (the text outline's glyph rectangle) get them only where the canvas asks.
        var channels = Canvas.AdditionalShaderChannels | Canvas.RootCanvas.AdditionalShaderChannels;
        bool uv1 = (channels & AdditionalCanvasShaderChannels.TexCoord1) != 0;
        bool uv2 = (channels & AdditionalCanvasShaderChannels.TexCoord2) != 0;
        int v = 0, ix = 0;
        foreach (var r in m_renderers)
        {
            var matrix = r.Transform.LocalToWorld;
            var tint = r.GetColor();
            tint = new Color(tint.R, tint.G, tint.B, tint.A * r.InheritedAlpha);
            bool plain = tint == Color.White;
            var source = r.m_vertices;
            int start = v;
            for (int i = 0; i < r.m_vertexCount; i++)
            {
                ref readonly var s = ref source[i];
                ref var d = ref m_vertices[v++];
                d.Position = Vector3.Transform(s.Position, matrix);
                d.Color = plain ? s.Color : UiColor.Multiply(s.Color, tint);
                d.Uv = new Vector2(s.Uv0.X, s.Uv0.Y);
                d.Uv1 = uv1 ? new Vector2(s.Uv1.X, s.Uv1.Y) : default;
                d.Uv2 = uv2 ? new Vector2(s.Uv2.X, s.Uv2.Y) : default;
            }

            var indices = r.m_indices;
            for (int i = 0; i < r.m_indexCount; i++)
            {
                m_indices[ix++] = start + indices[i];
            }
        }

        VertexCount = v;
        IndexCount = ix;
        BuildCount++;
        m_dirty = false;
    }
}
