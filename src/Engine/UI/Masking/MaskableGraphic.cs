namespace Tovrin.Engine.UI;

/// <summary>
/// A graphic that masks and rectangle masks act on. Inside a <see cref="Mask"/> it draws only where the mask's
/// shape is; inside a <see cref="RectMask2D"/> it is clipped to the mask's rectangle and culled when it lies
/// entirely outside. <see cref="Maskable"/> false exempts it from stencil masks.
/// </summary>
public abstract class MaskableGraphic : Graphic, IClippable
{
    private bool m_maskable = true;
    private bool m_visibleOutsideMask;

    [NotCloned]
    private RectMask2D? m_parentMask;

    // Made when first asked for: most graphics never have a listener.
    [NotCloned]
    private UiEvent<bool>? m_onCullStateChanged;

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

    /// <summary>Inside a stencil mask, shows only outside the innermost mask's shape instead of inside it.</summary>
    public bool VisibleOutsideMask
    {
        get => m_visibleOutsideMask;
        set
        {
            if (m_visibleOutsideMask != value)
            {
                m_visibleOutsideMask = value;
                CanvasRenderer.MaskOutside = value;
            }
        }
    }

    /// <summary>Raised with true when a rectangle mask culls it, false when it shows again.</summary>
    public UiEvent<bool> OnCullStateChanged => m_onCullStateChanged ??= new();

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
            m_onCullStateChanged?.Invoke(cull);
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
        CanvasRenderer.MaskOutside = m_visibleOutsideMask;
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
        var mask = IsActiveAndEnabled && Transform.Parent is { } parent ? RectMask2D.NearestFor(parent) : null;
        SetParentMask(mask);
        if (mask is null)
        {
            CanvasRenderer.DisableRectClipping();
            if (CanvasRenderer.Cull)
            {
                CanvasRenderer.Cull = false;
                m_onCullStateChanged?.Invoke(false);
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
