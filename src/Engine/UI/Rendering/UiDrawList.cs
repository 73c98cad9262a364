namespace Tovrin.Engine.UI;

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
