using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Something a <see cref="RectMask2D"/> clips: it takes a clip rectangle and can be culled whole.</summary>
public interface IClippable
{
    RectTransform RectTransform { get; }

    /// <summary>Finds its rectangle mask again (after a parent change).</summary>
    void RecalculateClipping();

    /// <summary>Culls itself when it lies entirely outside <paramref name="clipRect"/> (root canvas space).</summary>
    void Cull(Rect clipRect, bool validRect);

    void SetClipRect(Rect clipRect, bool validRect);
}

/// <summary>
/// A graphic that masks and rectangle masks act on. Inside a <see cref="Mask"/> it draws only where the mask's
/// shape is; inside a <see cref="RectMask2D"/> it is clipped to the mask's rectangle and culled when it lies
/// entirely outside. <see cref="Maskable"/> false exempts it from stencil masks.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable
{
    private bool m_maskable = true;

    [NotCloned]
    private RectMask2D? m_parentMask;

    [NotCloned]
    private readonly UiEvent<bool> m_onCullStateChanged = new();

    public bool Maskable
    {
        get => m_maskable;
        set
        {
            if (m_maskable != value)
            {
                m_maskable = value;
                CanvasRenderer.Maskable = value;
            }
        }
    }

    /// <summary>Raised with true when a rectangle mask culls it, false when it shows again.</summary>
    public UiEvent<bool> OnCullStateChanged => m_onCullStateChanged;

    /// <summary>The rectangle mask clipping it, if any.</summary>
    public RectMask2D? ParentMask => m_parentMask;

    RectTransform IClippable.RectTransform => RectTransform;

    public void RecalculateClipping() => UpdateClipParent();

    public virtual void Cull(Rect clipRect, bool validRect)
    {
        bool cull = !validRect || !clipRect.Overlaps(RootCanvasBounds());
        var renderer = CanvasRenderer;
        if (renderer.Cull != cull)
        {
            renderer.Cull = cull;
            m_onCullStateChanged.Invoke(cull);
            if (!cull)
            {
                SetVerticesDirty();
            }
        }
    }

    public virtual void SetClipRect(Rect clipRect, bool validRect)
    {
        if (validRect)
        {
            CanvasRenderer.EnableRectClipping(clipRect);
        }
        else
        {
            CanvasRenderer.DisableRectClipping();
        }
    }

    /// <summary>The graphic's bounds in the space of its root canvas.</summary>
    internal Rect RootCanvasBounds()
    {
        var root = Canvas?.RootCanvas;
        return root is null ? RectTransform.Rect : RectTransformUtility.BoundsIn(RectTransform, root.Transform);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        CanvasRenderer.Maskable = m_maskable;
        UpdateClipParent();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SetParentMask(null);
        CanvasRenderer.DisableRectClipping();
        CanvasRenderer.Cull = false;
    }

    protected override void OnTransformParentChanged()
    {
        base.OnTransformParentChanged();
        UpdateClipParent();
    }

    protected override void OnCanvasHierarchyChanged()
    {
        base.OnCanvasHierarchyChanged();
        UpdateClipParent();
    }

    private void UpdateClipParent()
    {
        var mask = IsActiveAndEnabled && Transform.parent is { } parent ? RectMask2D.NearestFor(parent) : null;
        SetParentMask(mask);
        if (mask is null)
        {
            CanvasRenderer.DisableRectClipping();
            if (CanvasRenderer.Cull)
            {
                CanvasRenderer.Cull = false;
                m_onCullStateChanged.Invoke(false);
            }
        }
    }

    private void SetParentMask(RectMask2D? mask)
    {
        if (ReferenceEquals(mask, m_parentMask))
        {
            return;
        }

        m_parentMask?.RemoveClippable(this);
        m_parentMask = mask;
        mask?.AddClippable(this);
    }
}

/// <summary>
/// Clips the graphics below it to its rectangle (less <see cref="Padding"/>), intersected with the rectangle
/// masks above it, and culls those entirely outside. Cheap: no stencil, and a clip that did not change costs only
/// a look at what moved. The pointer passes only inside it.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    private Vector4 m_padding;

    [NotCloned]
    private readonly List<IClippable> m_clippables = [];

    [NotCloned]
    private Rect m_lastClip;

    [NotCloned]
    private bool m_lastValid;

    [NotCloned]
    private bool m_forceClip = true;

    /// <summary>Left, bottom, right and top insets of the clip rectangle.</summary>
    public Vector4 Padding
    {
        get => m_padding;
        set
        {
            m_padding = value;
            m_forceClip = true;
        }
    }

    /// <summary>The clip rectangle of the last update, in the root canvas's space.</summary>
    public Rect ClipRect => m_lastClip;

    public RectTransform RectTransform => (RectTransform)Transform;

    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? eventCamera) =>
        !IsActiveAndEnabled || RectangleContains(screenPoint, eventCamera);

    /// <summary>The nearest enabled rectangle mask at or above <paramref name="transform"/>, within its sorting canvas.</summary>
    internal static RectMask2D? NearestFor(Transform transform)
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var components = t.Owner.m_components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RectMask2D mask && mask.IsActiveAndEnabled)
                {
                    return mask;
                }

                if (components[i] is Canvas { OverrideSorting: true, IsActiveAndEnabled: true })
                {
                    // Masks do not reach through a canvas that sorts on its own.
                    return null;
                }
            }
        }

        return null;
    }

    internal void AddClippable(IClippable clippable)
    {
        m_clippables.Add(clippable);
        m_forceClip = true;
    }

    internal void RemoveClippable(IClippable clippable) => m_clippables.Remove(clippable);

    internal void PerformClipping()
    {
        var canvas = Canvas.NearestFor(Transform);
        if (canvas is null)
        {
            return;
        }

        var root = canvas.RootCanvas.Transform;
        var clip = RectTransformUtility.BoundsIn(RectTransform, root);
        clip = Rect.MinMax(clip.XMin + m_padding.X, clip.YMin + m_padding.Y, clip.XMax - m_padding.Z, clip.YMax - m_padding.W);
        bool valid = clip.Width > 0f && clip.Height > 0f;

        // Rectangle masks above this one narrow it further.
        for (var t = Transform.parent; t is not null && valid; t = t.parent)
        {
            var outer = NearestFor(t);
            if (outer is null)
            {
                break;
            }

            var outerRect = RectTransformUtility.BoundsIn(outer.RectTransform, root);
            outerRect = Rect.MinMax(outerRect.XMin + outer.m_padding.X, outerRect.YMin + outer.m_padding.Y, outerRect.XMax - outer.m_padding.Z, outerRect.YMax - outer.m_padding.W);
            clip = clip.Intersect(outerRect);
            valid = clip.Width > 0f && clip.Height > 0f;
            t = outer.Transform;
        }

        bool changed = m_forceClip || clip != m_lastClip || valid != m_lastValid;
        m_lastClip = clip;
        m_lastValid = valid;
        m_forceClip = false;
        foreach (var clippable in m_clippables)
        {
            if (changed)
            {
                clippable.SetClipRect(clip, valid);
                clippable.Cull(clip, valid);
            }
            else if (clippable is Graphic g && g.CanvasRenderer.m_clipStale)
            {
                clippable.Cull(clip, valid);
            }

            if (clippable is Graphic graphic)
            {
                graphic.CanvasRenderer.m_clipStale = false;
            }
        }
    }

    protected override void OnEnable()
    {
        UiSystem.State.Clippers.Add(this);
        m_forceClip = true;
        NotifyBelow();
    }

    protected override void OnDisable()
    {
        UiSystem.State.Clippers.Remove(this);
        var clippables = m_clippables.ToArray();
        m_clippables.Clear();
        foreach (var clippable in clippables)
        {
            clippable.RecalculateClipping();
        }

        NotifyBelow();
    }

    protected override void OnTransformParentChanged() => m_forceClip = true;

    private bool RectangleContains(Vector2 screenPoint, IUiCamera? camera) =>
        RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, camera, m_padding);

    private void NotifyBelow()
    {
        var clippables = new List<IClippable>();
        Owner.GetComponentsInChildren(false, clippables);
        foreach (var clippable in clippables)
        {
            clippable.RecalculateClipping();
        }
    }
}

/// <summary>
/// Masks the graphics below it to the shape of the graphic on its own object: they draw only where that graphic
/// has alpha. Masks nest: a mask inside a mask shows the intersection. With <see cref="ShowMaskGraphic"/> false the
/// shape masks without being drawn itself. The pointer passes only inside its rectangle.
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter
{
    private bool m_showMaskGraphic = true;

    [NotCloned]
    private Graphic? m_graphic;

    public bool ShowMaskGraphic
    {
        get => m_showMaskGraphic;
        set
        {
            if (m_showMaskGraphic != value)
            {
                m_showMaskGraphic = value;
                Changed();
            }
        }
    }

    public Graphic? Graphic => m_graphic ??= GetComponent<Graphic>();

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>Enabled with an active graphic to take the shape from.</summary>
    public bool MaskEnabled() => IsActiveAndEnabled && Graphic is { } g && g.IsActiveAndEnabled;

    internal CanvasRenderer? MaskRenderer => Graphic?.CanvasRenderer;

    public bool IsRaycastLocationValid(Vector2 screenPoint, IUiCamera? eventCamera) =>
        !IsActiveAndEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    protected override void OnEnable()
    {
        m_graphic = null;
        Changed();
    }

    protected override void OnDisable() => Changed();

    private void Changed() => Canvas.NearestFor(Transform)?.MarkHierarchyDirty();
}
