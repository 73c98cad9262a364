using System.Numerics;

namespace Tovrin.Engine.UI;

internal enum CanvasEntryKind
{
    Renderer,
    Nested,
    PushMask,
    PopMask,
}

internal enum CanvasItemKind
{
    Batch,
    Nested,
    PushMask,
    PopMask,
}

internal readonly record struct CanvasEntry(CanvasEntryKind Kind, CanvasRenderer? Renderer, Canvas? Nested, int MaskDepth);

internal readonly record struct CanvasItem(CanvasItemKind Kind, UiBatch? Batch, Canvas? Nested, int Level);

/// <summary>
/// The root of a piece of UI. A root canvas in overlay mode covers the screen (its rectangle is the screen size
/// divided by <see cref="ScaleFactor"/>, in world units of screen pixels from the bottom-left corner); in camera
/// mode it stands <see cref="PlaneDistance"/> in front of <see cref="WorldCamera"/> and fills its view. Canvases
/// draw by <see cref="SortingLayer"/>, then <see cref="SortingOrder"/>; a nested canvas draws in its parent's order
/// at its place in the hierarchy unless it overrides sorting. Each canvas batches the graphics below it.
/// </summary>
public sealed class Canvas : UIBehaviour
{
    public const float DefaultReferencePixelsPerUnit = 100f;

    [NotCloned]
    internal readonly List<CanvasEntry> m_entries = [];

    [NotCloned]
    internal readonly List<CanvasItem> m_items = [];

    [NotCloned]
    private readonly List<UiBatch> m_batches = [];

    [NotCloned]
    private readonly List<UiBatch> m_dirtyBatches = [];

    private RenderMode m_renderMode;
    private Component? m_worldCamera;
    private float m_planeDistance = 100f;
    private int m_sortingOrder;
    private int m_sortingLayer;
    private bool m_overrideSorting;
    private bool m_pixelPerfect;
    private float m_scaleFactor = 1f;
    private float m_referencePixelsPerUnit = DefaultReferencePixelsPerUnit;
    private AdditionalCanvasShaderChannels m_additionalShaderChannels;

    [NotCloned]
    private Canvas? m_parentCanvas;

    [NotCloned]
    private bool m_hierarchyDirty = true;

    [NotCloned]
    private bool m_keyDirty = true;

    [NotCloned]
    private int m_sequence;

    [NotCloned]
    private int m_baseMaskDepth;

    [NotCloned]
    private IUiCamera? m_camera;

    public RenderMode RenderMode
    {
        get => Root.m_renderMode;
        set
        {
            if (m_renderMode != value)
            {
                m_renderMode = value;
                OrderChanged();
            }
        }
    }

    /// <summary>The camera of camera and world modes (a component that is an <see cref="IUiCamera"/>).</summary>
    public IUiCamera? WorldCamera
    {
        get
        {
            var root = Root;
            var camera = root.m_camera ??= root.m_worldCamera as IUiCamera;

            // A destroyed camera draws nothing: the canvas falls back to the overlay.
            return camera is Component { IsDestroyed: true } ? null : camera;
        }

        set
        {
            m_camera = value;
            m_worldCamera = value as Component;
            OrderChanged();
        }
    }

    public float PlaneDistance
    {
        get => m_planeDistance;
        set => m_planeDistance = float.IsFinite(value) ? value : m_planeDistance;
    }

    public int SortingOrder
    {
        get => IsSortingCanvas ? m_sortingOrder : SortingCanvas.m_sortingOrder;
        set
        {
            if (m_sortingOrder != value)
            {
                m_sortingOrder = value;
                OrderChanged();
            }
        }
    }

    /// <summary>The sorting layer's value: lower layers draw first.</summary>
    public int SortingLayer
    {
        get => IsSortingCanvas ? m_sortingLayer : SortingCanvas.m_sortingLayer;
        set
        {
            if (m_sortingLayer != value)
            {
                m_sortingLayer = value;
                OrderChanged();
            }
        }
    }

    /// <summary>A nested canvas that sorts by its own order instead of drawing in its parent's.</summary>
    public bool OverrideSorting
    {
        get => m_overrideSorting;
        set
        {
            if (m_overrideSorting != value)
            {
                m_overrideSorting = value;
                m_parentCanvas?.MarkHierarchyDirty();
                OrderChanged();
            }
        }
    }

    /// <summary>Snaps overlay graphics to whole pixels (off by default).</summary>
    public bool PixelPerfect
    {
        get => Root.m_pixelPerfect;
        set => m_pixelPerfect = value;
    }

    /// <summary>UI units to screen pixels; set by a <see cref="CanvasScaler"/> on the root.</summary>
    public float ScaleFactor
    {
        get => Root.m_scaleFactor;
        set
        {
            if (float.IsFinite(value) && value > 0f && value != m_scaleFactor)
            {
                m_scaleFactor = value;

                // Texts lay out in pixels: a new scale makes them stale.
                if (IsActiveAndEnabled)
                {
                    BroadcastCanvasHierarchyChanged(Owner);
                }
            }
        }
    }

    public float ReferencePixelsPerUnit
    {
        get => Root.m_referencePixelsPerUnit;
        set => m_referencePixelsPerUnit = float.IsFinite(value) && value > 0f ? value : DefaultReferencePixelsPerUnit;
    }

    public AdditionalCanvasShaderChannels AdditionalShaderChannels
    {
        get => m_additionalShaderChannels;
        set => m_additionalShaderChannels = value;
    }

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas => m_parentCanvas is null;

    /// <summary>The topmost canvas of its chain.</summary>
    public Canvas RootCanvas => Root;

    /// <summary>Its place among the sorting canvases in the last draw list.</summary>
    public int RenderOrder { get; internal set; }

    /// <summary>Draws in the overlay pass, after every camera.</summary>
    public bool IsOverlay => RenderMode == RenderMode.ScreenSpaceOverlay || (RenderMode == RenderMode.ScreenSpaceCamera && WorldCamera is null);

    internal bool IsSortingCanvas => m_parentCanvas is null || m_overrideSorting;

    /// <summary>The draw order of the canvas this one sorts with.</summary>
    internal int SortingRenderOrder => SortingCanvas.RenderOrder;

    internal Canvas? ParentCanvas => m_parentCanvas;

    internal int BaseMaskDepth => m_baseMaskDepth;

    private Canvas Root
    {
        get
        {
            var c = this;
            for (int guard = 0; c.m_parentCanvas is not null && guard < 64; guard++)
            {
                c = c.m_parentCanvas;
            }

            return c;
        }
    }

    private Canvas SortingCanvas
    {
        get
        {
            var c = this;
            for (int guard = 0; !c.IsSortingCanvas && guard < 64; guard++)
            {
                c = c.m_parentCanvas!;
            }

            return c;
        }
    }

    /// <summary>The nearest enabled canvas at or above <paramref name="transform"/>.</summary>
    public static Canvas? NearestFor(Transform? transform)
    {
        for (var t = transform; t is not null; t = t.Parent)
        {
            var components = t.Owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Canvas canvas && canvas.IsActiveAndEnabled)
                {
                    return canvas;
                }
            }
        }

        return null;
    }

    /// <summary>The batches this canvas drew in its last update (for tests and tools).</summary>
    public IReadOnlyList<UiBatch> GetBatches()
    {
        var list = new List<UiBatch>();
        foreach (var item in m_items)
        {
            if (item.Kind == CanvasItemKind.Batch)
            {
                list.Add(item.Batch!);
            }
        }

        return list;
    }

    /// <summary>Converts a point of the root canvas's space to screen pixels (bottom-left origin).</summary>
    public Vector2 CanvasToScreen(Vector2 point)
    {
        var world = Root.Transform.TransformPoint(new Vector3(point, 0f));
        return IsOverlay || WorldCamera is not { } camera
            ? new Vector2(world.X, world.Y)
            : ToVector2(UiCameraMath.WorldToScreenPoint(camera, world));
    }

    internal void MarkHierarchyDirty() => m_hierarchyDirty = true;

    internal void MarkKeyDirty() => m_keyDirty = true;

    internal void MarkBatchDirty(UiBatch batch)
    {
        if (!batch.m_dirty)
        {
            batch.m_dirty = true;
            m_dirtyBatches.Add(batch);
        }
    }

    internal void SetBaseMaskDepth(int depth)
    {
        if (m_baseMaskDepth != depth)
        {
            m_baseMaskDepth = depth;
            m_keyDirty = true;
        }
    }

    /// <summary>Draw order between sorting canvases: camera and world canvases (by camera depth) before overlays,
    /// then sorting layer, sorting order, and for ties the order the roots were enabled and the depth of nesting.</summary>
    internal int CompareDrawOrder(Canvas other)
    {
        int c = IsOverlay.CompareTo(other.IsOverlay);
        if (c != 0)
        {
            return c;
        }

        if (!IsOverlay)
        {
            c = (WorldCamera?.Depth ?? 0f).CompareTo(other.WorldCamera?.Depth ?? 0f);
            if (c != 0)
            {
                return c;
            }
        }

        c = SortingLayer.CompareTo(other.SortingLayer);
        if (c != 0)
        {
            return c;
        }

        c = SortingOrder.CompareTo(other.SortingOrder);
        if (c != 0)
        {
            return c;
        }

        c = Root.m_sequence.CompareTo(other.Root.m_sequence);
        if (c != 0)
        {
            return c;
        }

        c = NestingDepth.CompareTo(other.NestingDepth);
        return c != 0 ? c : m_sequence.CompareTo(other.m_sequence);
    }

    /// <summary>Keeps a root canvas on the screen (overlay) or in front of its camera (camera mode).</summary>
    internal void PlaceRoot()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        float scale = m_scaleFactor;
        if (m_renderMode == RenderMode.WorldSpace)
        {
            return;
        }

        IUiCamera? camera = m_renderMode == RenderMode.ScreenSpaceCamera ? WorldCamera : null;
        var pixels = camera is null ? new Rect(0f, 0f, Screen.Width, Screen.Height) : camera.PixelRect;
        var size = pixels.Size / scale;
        if (rect.AnchorMin != Vector2.Zero || rect.AnchorMax != Vector2.Zero || rect.SizeDelta != size || rect.Pivot != new Vector2(0.5f, 0.5f))
        {
            rect.SetPlacement(Vector2.Zero, Vector2.Zero, size, new Vector2(0.5f, 0.5f), rect.AnchoredPosition);
        }

        Vector3 position;
        Quaternion rotation;
        Vector3 localScale;
        if (camera is null)
        {
            position = new Vector3(pixels.Center, 0f);
            rotation = Quaternion.Identity;
            localScale = new Vector3(scale, scale, scale);
        }
        else
        {
            var eye = camera.Transform;
            var forward = eye.Forward;
            position = eye.Position + (forward * m_planeDistance);
            rotation = eye.Rotation;
            float worldPerPixel = 1f;
            if (UiCameraMath.ScreenPointToPlane(camera, pixels.Min, position, forward, out var a)
                && UiCameraMath.ScreenPointToPlane(camera, new Vector2(pixels.XMax, pixels.YMin), position, forward, out var b)
                && pixels.Width > 0f)
            {
                worldPerPixel = Vector3.Distance(a, b) / pixels.Width;
            }

            float s = worldPerPixel * scale;
            localScale = new Vector3(s, s, s);
        }

        // Written only when they change, so a still canvas does not make every graphic under it look moved. The
        // canvas may hang under a plain object (a UI root): its world placement is what is kept.
        var parentScale = rect.Parent?.LossyScale ?? Vector3.One;
        var wantedLocalScale = new Vector3(Divide(localScale.X, parentScale.X), Divide(localScale.Y, parentScale.Y), Divide(localScale.Z, parentScale.Z));
        if (!Near(rect.LocalScale, wantedLocalScale))
        {
            rect.LocalScale = wantedLocalScale;
        }

        if (!Near(rect.Position, position) || !Near(rect.Rotation, rotation))
        {
            rect.SetPositionAndRotation(position, rotation);
        }
    }

    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    private static bool Near(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) <= 1e-10f * (1f + a.LengthSquared());

    private static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) >= 1f - 1e-7f;

    /// <summary>Brings the batches up to date: a new list of graphics when the hierarchy changed, new batches when
    /// what batches together changed, otherwise a refill of only the batches whose graphics changed.</summary>
    internal void UpdateBatches()
    {
        var state = UiSystem.State;
        if (m_hierarchyDirty)
        {
            m_hierarchyDirty = false;
            CollectEntries();
            m_keyDirty = true;
        }

        if (m_keyDirty)
        {
            m_keyDirty = false;
            Partition();
            foreach (var batch in m_batches)
            {
                batch.Build();
                state.LastBatchRebuilds++;
            }

            m_dirtyBatches.Clear();
            state.DrawListDirty = true;
            return;
        }

        foreach (var batch in m_dirtyBatches)
        {
            if (batch.m_dirty)
            {
                batch.Build();
                state.LastBatchRebuilds++;
            }
        }

        m_dirtyBatches.Clear();
    }

    protected override void OnEnable()
    {
        var state = UiSystem.State;
        m_sequence = ++state.CanvasSequence;
        state.Canvases.Add(this);
        m_parentCanvas = NearestFor(Transform.Parent);
        HierarchyChanged(state);
    }

    protected override void OnDisable()
    {
        var state = UiSystem.State;
        state.Canvases.Remove(this);
        foreach (var entry in m_entries)
        {
            if (entry.Kind == CanvasEntryKind.Renderer && entry.Renderer!.m_batch is { } batch && ReferenceEquals(batch.Canvas, this))
            {
                entry.Renderer.m_batch = null;
            }
        }

        m_entries.Clear();
        m_items.Clear();
        HierarchyChanged(state);
        m_parentCanvas = null;
    }

    protected override void OnDestroy()
    {
        // The batches' buffers go to the next canvas built.
        foreach (var batch in m_batches)
        {
            batch.Release();
        }

        m_batches.Clear();
        m_dirtyBatches.Clear();
        base.OnDestroy();
    }

    protected override void OnTransformParentChanged()
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        var parent = NearestFor(Transform.Parent);
        if (!ReferenceEquals(parent, m_parentCanvas))
        {
            m_parentCanvas?.MarkHierarchyDirty();
            m_parentCanvas = parent;
            HierarchyChanged(UiSystem.State);
        }
    }

    protected override void OnCanvasHierarchyChanged()
    {
        // A canvas above came or went: find the parent again.
        if (IsActiveAndEnabled)
        {
            var parent = NearestFor(Transform.Parent);
            if (!ReferenceEquals(parent, m_parentCanvas))
            {
                m_parentCanvas = parent;
                UiSystem.State.CanvasOrderDirty = true;
                m_hierarchyDirty = true;
            }
        }
    }

    private int NestingDepth
    {
        get
        {
            int depth = 0;
            for (var c = m_parentCanvas; c is not null && depth < 64; c = c.m_parentCanvas)
            {
                depth++;
            }

            return depth;
        }
    }

    private static Vector2 ToVector2(Vector3 v) => new(v.X, v.Y);

    private void HierarchyChanged(UiState state)
    {
        state.CanvasOrderDirty = true;
        state.DrawListDirty = true;
        state.CanvasVersion++;
        m_hierarchyDirty = true;
        m_parentCanvas?.MarkHierarchyDirty();

        // Graphics and canvases below may belong to this canvas now, or no longer.
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            BroadcastCanvasHierarchyChanged(children[i].Owner);
        }

        var own = Owner.m_components;
        for (int i = 0; i < own.Count; i++)
        {
            if (own[i] is UIBehaviour b && !ReferenceEquals(b, this))
            {
                b.HandleCanvasHierarchyChanged();
            }
        }
    }

    private void OrderChanged()
    {
        var state = UiSystem.State;
        state.CanvasOrderDirty = true;
        state.DrawListDirty = true;
        m_keyDirty = true;
    }

    private void CollectEntries()
    {
        m_entries.Clear();
        Collect(Transform, 0, true);
    }

    private void Collect(Transform t, int maskDepth, bool isRoot)
    {
        var obj = t.Owner;
        if (!obj.ActiveInHierarchy || obj.IsDestroyed)
        {
            return;
        }

        CanvasRenderer? renderer = null;
        Mask? mask = null;
        var components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas nested when !isRoot && nested.IsActiveAndEnabled:
                    if (!nested.m_overrideSorting)
                    {
                        m_entries.Add(new CanvasEntry(CanvasEntryKind.Nested, null, nested, maskDepth));
                        nested.SetBaseMaskDepth(m_baseMaskDepth + maskDepth);
                    }

                    return;
                case CanvasRenderer r when r.IsActiveAndEnabled:
                    renderer = r;
                    break;
                case Mask m when m.MaskEnabled():
                    mask = m;
                    break;
            }
        }

        // A mask that hides its own graphic still takes its shape from it.
        if (renderer is not null && (mask is null || mask.ShowMaskGraphic))
        {
            m_entries.Add(new CanvasEntry(CanvasEntryKind.Renderer, renderer, null, maskDepth));
        }

        int childDepth = maskDepth;
        CanvasRenderer? shape = mask?.MaskRenderer;
        if (shape is not null)
        {
            childDepth++;
            m_entries.Add(new CanvasEntry(CanvasEntryKind.PushMask, shape, null, childDepth));
        }

        var children = t.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            Collect(children[i], childDepth, false);
        }

        if (shape is not null)
        {
            m_entries.Add(new CanvasEntry(CanvasEntryKind.PopMask, shape, null, childDepth));
        }
    }

    private void Partition()
    {
        var white = UiSystem.State.White;
        int used = 0;
        m_items.Clear();
        UiBatch? current = null;
        foreach (var entry in m_entries)
        {
            switch (entry.Kind)
            {
                case CanvasEntryKind.Renderer:
                    {
                        var r = entry.Renderer!;
                        r.m_batch = null;
                        r.m_isMaskShape = false;
                        if (!r.Draws)
                        {
                            continue;
                        }

                        var texture = r.Texture ?? white;
                        // Drawn outside a mask only where this canvas has one around it; elsewhere it is drawn as usual.
                        bool outside = r.MaskOutside && entry.MaskDepth > 0;
                        int level = r.Maskable || outside ? m_baseMaskDepth + entry.MaskDepth : 0;
                        if (current is null || !current.Accepts(texture, r.Material, r.HasRectClipping, r.ClipRect, level, outside))
                        {
                            current = Take(ref used);
                            current.Reset(texture, r.Material, r.HasRectClipping, r.ClipRect, level, outside);
                            m_items.Add(new CanvasItem(CanvasItemKind.Batch, current, null, level));
                        }

                        current.m_renderers.Add(r);
                        r.m_batch = current;
                        break;
                    }

                case CanvasEntryKind.Nested:
                    current = null;
                    m_items.Add(new CanvasItem(CanvasItemKind.Nested, null, entry.Nested, entry.MaskDepth));
                    break;
                case CanvasEntryKind.PushMask:
                    {
                        current = null;
                        var r = entry.Renderer!;
                        int level = m_baseMaskDepth + entry.MaskDepth;
                        var shape = Take(ref used);
                        shape.Reset(r.Texture ?? white, r.Material, false, default, level - 1);
                        if (r.m_vertexCount > 0)
                        {
                            shape.m_renderers.Add(r);
                        }

                        r.m_isMaskShape = true;
                        m_items.Add(new CanvasItem(CanvasItemKind.PushMask, shape, null, level));
                        break;
                    }

                case CanvasEntryKind.PopMask:
                    current = null;
                    m_items.Add(new CanvasItem(CanvasItemKind.PopMask, null, null, m_baseMaskDepth + entry.MaskDepth));
                    break;
            }
        }

        // A renderer that draws its own mask's shape keeps that flag, whatever its visible batch.
        foreach (var item in m_items)
        {
            if (item.Kind == CanvasItemKind.PushMask)
            {
                foreach (var r in item.Batch!.m_renderers)
                {
                    r.m_isMaskShape = true;
                }
            }
        }

        for (int i = used; i < m_batches.Count; i++)
        {
            m_batches[i].Release();
        }

        m_batches.RemoveRange(used, m_batches.Count - used);
    }

    private UiBatch Take(ref int used)
    {
        if (used == m_batches.Count)
        {
            m_batches.Add(new UiBatch(this));
        }

        return m_batches[used++];
    }
}
