using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>A vertex ready to draw: world position, final colour and the first texture coordinates (v up).</summary>
public struct UiDrawVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector2 Uv;
}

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

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    /// <summary>How many times the buffers were filled; a batch nothing touched keeps its count.</summary>
    public int BuildCount { get; private set; }

    public ReadOnlySpan<UiDrawVertex> Vertices => m_vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<int> Indices => m_indices.AsSpan(0, IndexCount);

    public IReadOnlyList<CanvasRenderer> Renderers => m_renderers;

    internal bool Accepts(ITextureSource texture, UiMaterial? material, bool hasClip, Rect clip, int maskLevel) =>
        ReferenceEquals(texture, Texture) && ReferenceEquals(material, Material) && hasClip == HasClip
        && (!hasClip || clip == ClipRect) && maskLevel == MaskLevel;

    internal void Reset(ITextureSource texture, UiMaterial? material, bool hasClip, Rect clip, int maskLevel)
    {
        m_renderers.Clear();
        Texture = texture;
        Material = material;
        HasClip = hasClip;
        ClipRect = clip;
        MaskLevel = maskLevel;
        m_dirty = true;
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

        if (m_vertices.Length < vertexCount)
        {
            m_vertices = new UiDrawVertex[Math.Max(vertexCount, m_vertices.Length * 2)];
        }

        if (m_indices.Length < indexCount)
        {
            m_indices = new int[Math.Max(indexCount, m_indices.Length * 2)];
        }

        int v = 0, ix = 0;
        foreach (var r in m_renderers)
        {
            var matrix = r.Transform.LocalToWorld;
            var tint = r.GetColor();
            tint = new Color(tint.r, tint.g, tint.b, tint.a * r.InheritedAlpha);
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

public enum UiDrawCommandKind
{
    /// <summary>Draw a batch.</summary>
    Draw,

    /// <summary>Start a mask: the batch is the mask's shape; later batches of this mask level draw only inside it.</summary>
    PushMask,

    /// <summary>End the mask of this level.</summary>
    PopMask,
}

/// <summary>One step of the frame's UI drawing.</summary>
public readonly record struct UiDrawCommand(UiDrawCommandKind Kind, UiBatch? Batch, int MaskLevel);

/// <summary>
/// The frame's UI drawing in order: canvases by sorting order (camera and world canvases first, overlay canvases
/// last), each canvas's batches in hierarchy order with nested canvases in their place, mask pushes and pops
/// around what they mask. Rebuilt only when batching or canvas order changed.
/// </summary>
public sealed class UiDrawList
{
    private readonly List<UiDrawCommand> m_commands = [];
    private readonly List<Canvas> m_sorted = [];
    private readonly List<CanvasRenderer> m_drawn = [];

    public IReadOnlyList<UiDrawCommand> Commands => m_commands;

    /// <summary>The root canvases and overriding nested canvases in drawing order.</summary>
    public IReadOnlyList<Canvas> SortedCanvases => m_sorted;

    /// <summary>Changes each time the command list was rebuilt.</summary>
    public int Version { get; private set; }

    internal void Update(UiState state)
    {
        if (state.CanvasOrderDirty)
        {
            Sort(state);
            state.CanvasOrderDirty = false;
            state.DrawListDirty = true;
        }

        if (!state.DrawListDirty)
        {
            return;
        }

        state.DrawListDirty = false;
        foreach (var r in m_drawn)
        {
            r.AbsoluteDepth = -1;
        }

        m_drawn.Clear();
        m_commands.Clear();
        foreach (var canvas in m_sorted)
        {
            Expand(canvas, 0);
            AssignDepths(canvas, 0);
        }

        Version++;
    }

    private void Sort(UiState state)
    {
        m_sorted.Clear();
        foreach (var canvas in state.Canvases)
        {
            if (canvas.IsSortingCanvas)
            {
                m_sorted.Add(canvas);
            }
        }

        m_sorted.Sort(static (a, b) => a.CompareDrawOrder(b));
        for (int i = 0; i < m_sorted.Count; i++)
        {
            m_sorted[i].RenderOrder = i;
        }
    }

    /// <summary>Numbers the canvas's graphics in drawing order, nested canvases in their place; empty ones count too, so an
    /// invisible graphic can still catch the pointer.</summary>
    private void AssignDepths(Canvas canvas, int depth)
    {
        if (depth > 64 || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        foreach (var entry in canvas.m_entries)
        {
            if (entry.Kind == CanvasEntryKind.Nested)
            {
                AssignDepths(entry.Nested!, depth + 1);
            }
            else if (entry.Kind == CanvasEntryKind.Renderer && entry.Renderer!.IsActiveAndEnabled && !entry.Renderer.Cull)
            {
                entry.Renderer.AbsoluteDepth = m_drawn.Count;
                m_drawn.Add(entry.Renderer);
            }
        }
    }

    private void Expand(Canvas canvas, int depth)
    {
        if (depth > 64 || !canvas.IsActiveAndEnabled)
        {
            return;
        }

        foreach (var item in canvas.m_items)
        {
            switch (item.Kind)
            {
                case CanvasItemKind.Batch:
                    m_commands.Add(new UiDrawCommand(UiDrawCommandKind.Draw, item.Batch, item.Batch!.MaskLevel));
                    break;
                case CanvasItemKind.Nested:
                    Expand(item.Nested!, depth + 1);
                    break;
                case CanvasItemKind.PushMask:
                    m_commands.Add(new UiDrawCommand(UiDrawCommandKind.PushMask, item.Batch, item.Level));
                    break;
                case CanvasItemKind.PopMask:
                    m_commands.Add(new UiDrawCommand(UiDrawCommandKind.PopMask, null, item.Level));
                    break;
            }
        }
    }
}
