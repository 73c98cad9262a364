/*
 * Provides components that supply or apply layout on a single rectangle. LayoutElement only stores
 * values to be read, while ContentSizeFitter and AspectRatioFitter work in the SetLayout steps of
 * a pass and resize their own rectangle. They ask for a pass through LayoutRebuilder when a
 * setting is assigned or the component is enabled. The two fitters also react to size changes, but
 * only outside a rebuild, since their own resizing happens inside one.
 */
namespace Tovrin.Engine.UI;

/// <summary>Overrides the layout values of its object (-1 leaves a value to the other elements) or takes it out of layout.</summary>
public sealed class LayoutElement : UIBehaviour, ILayoutElement, ILayoutIgnorer
{
    private bool m_ignoreLayout;
    private float m_minWidth = -1f;
    private float m_minHeight = -1f;
    private float m_preferredWidth = -1f;
    private float m_preferredHeight = -1f;
    private float m_flexibleWidth = -1f;
    private float m_flexibleHeight = -1f;
    /// <summary>
    /// Starts at 1, above the 0 that LayoutGroup reports by default.
    /// </summary>
    private int m_layoutPriority = 1;

    public bool IgnoreLayout
    {
        get => m_ignoreLayout;
        set => Set(ref m_ignoreLayout, value);
    }

    public float MinWidth
    {
        get => m_minWidth;
        set => Set(ref m_minWidth, value);
    }

    public float MinHeight
    {
        get => m_minHeight;
        set => Set(ref m_minHeight, value);
    }

    public float PreferredWidth
    {
        get => m_preferredWidth;
        set => Set(ref m_preferredWidth, value);
    }

    public float PreferredHeight
    {
        get => m_preferredHeight;
        set => Set(ref m_preferredHeight, value);
    }

    public float FlexibleWidth
    {
        get => m_flexibleWidth;
        set => Set(ref m_flexibleWidth, value);
    }

    public float FlexibleHeight
    {
        get => m_flexibleHeight;
        set => Set(ref m_flexibleHeight, value);
    }

    public int LayoutPriority
    {
        get => m_layoutPriority;
        set => Set(ref m_layoutPriority, value);
    }

    /// <summary>
    /// Empty because the values are assigned from outside and not calculated from children.
    /// </summary>
    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    protected override void OnTransformParentChanged() => SetDirty();

    /// <summary>
    /// The equality test keeps repeated assignments from queuing passes: setting MinWidth to 50
    /// twice marks the rectangle once.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    /// <summary>
    /// Marks even while the component is disabled, which OnDisable needs so that the layout is
    /// redone without these values.
    /// </summary>
    private void SetDirty()
    {
        if (Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }
}

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content, per axis.</summary>
public sealed class ContentSizeFitter : UIBehaviour, ILayoutSelfController
{
    private FitMode m_horizontalFit = FitMode.Unconstrained;
    private FitMode m_verticalFit = FitMode.Unconstrained;

    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    public FitMode HorizontalFit
    {
        get => m_horizontalFit;
        set
        {
            m_horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode VerticalFit
    {
        get => m_verticalFit;
        set
        {
            m_verticalFit = value;
            SetDirty();
        }
    }

    public void SetLayoutHorizontal() => Fit(0, m_horizontalFit);

    public void SetLayoutVertical() => Fit(1, m_verticalFit);

    /// <summary>Asks for a layout pass.</summary>
    public void SetDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks directly, since SetDirty does nothing unless the component is active and enabled.
    /// </summary>
    protected override void OnDisable()
    {
        if (Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // A pass resizes rectangles itself; reacting to that would queue another pass from within
        // the running one.
        if (!LayoutRebuilder.IsRebuilding)
        {
            SetDirty();
        }
    }

    /// <summary>
    /// Axis 0 is width and 1 is height, also when cast to RectTransform.Axis. Unconstrained leaves
    /// its axis untouched, so one axis can follow the content while the other keeps its size.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rect)
        {
            return;
        }

        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}

/// <summary>Keeps its rectangle at an aspect ratio, driven by its width, its height, or its parent's rectangle.</summary>
public sealed class AspectRatioFitter : UIBehaviour, ILayoutSelfController
{
    private AspectMode m_aspectMode = AspectMode.None;
    private float m_aspectRatio = 1f;

    public enum AspectMode
    {
        None,
        WidthControlsHeight,
        HeightControlsWidth,

        /// <summary>As large as fits inside the parent.</summary>
        FitInParent,

        /// <summary>As small as covers the parent.</summary>
        EnvelopeParent,
    }

    public AspectMode Mode
    {
        get => m_aspectMode;
        set
        {
            m_aspectMode = value;
            SetDirty();
        }
    }

    /// <summary>Width divided by height.</summary>
    public float AspectRatio
    {
        get => m_aspectRatio;
        set
        {
            // NaN and the infinities become 1, because Math.Clamp would let NaN through. Finite
            // values are held between 0.001 and 1000, so 0 becomes 0.001 and can still be divided
            // by.
            m_aspectRatio = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
            SetDirty();
        }
    }

    /// <summary>
    /// Empty because UpdateRect handles whichever axis the mode drives, and runs once, in the
    /// vertical step.
    /// </summary>
    public void SetLayoutHorizontal()
    {
    }

    public void SetLayoutVertical() => UpdateRect();

    public void SetDirty()
    {
        if (IsActiveAndEnabled && Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRebuilding)
        {
            SetDirty();
        }
    }

    private void UpdateRect()
    {
        if (Transform is not RectTransform rect)
        {
            return;
        }

        float ratio = Math.Clamp(m_aspectRatio, 0.001f, 1000f);
        switch (m_aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rect.Rect.Width / ratio);
                break;
            case AspectMode.HeightControlsWidth:
                rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rect.Rect.Height * ratio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
            {
                // Tries the parent's full height first and switches to its full width when the
                // mode needs it. In a 200 by 100 parent, ratio 1 gives 100 by 100: FitInParent
                // keeps it and EnvelopeParent switches to 200 by 200. Ratio 4 gives 400 by 100:
                // FitInParent switches to 200 by 50 and EnvelopeParent keeps it.
                var parent = rect.ParentRect.Size;
                var size = new System.Numerics.Vector2(parent.Y * ratio, parent.Y);
                bool widerThanParent = size.X > parent.X;
                if (widerThanParent == (m_aspectMode == AspectMode.FitInParent))
                {
                    size = new System.Numerics.Vector2(parent.X, parent.X / ratio);
                }

                // With the anchors on the parent's corners, the size delta is the difference from
                // the parent's size: 100 by 100 in a 200 by 100 parent is stored as -100 by 0.
                rect.SetPlacement(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, size - parent, rect.Pivot, System.Numerics.Vector2.Zero);
                break;
            }
        }
    }
}
