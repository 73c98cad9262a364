/*
 * Copies this object's size to a target rectangle, separately for each axis. The layout pass calls
 * the two SetLayout methods, while enabling, resizing and the fit properties go through ReFresh,
 * which applies both axes and then requests a rebuild of the target. All of them end in Fit, which
 * does nothing without a target.
 */
using Tovrin.Engine.UI;

/// <summary>Makes a target rectangle follow its own rectangle's size (plus an offset, with a minimum) in the layout pass.</summary>
public sealed class UGUIRectFitter : UIBehaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained = 0,
        /// <summary>
        /// Takes this rectangle's own SizeDelta plus the offset; no preferred size is queried.
        /// </summary>
        PreferredSize = 1,
    }

    public RectTransform? m_TargetRect;
    public FitMode m_HorizontalFit;
    public FitMode m_VerticalFit;
    public float m_OffSetX, m_OffSetY;
    public float m_MinWidth, m_MinHeight;

    public FitMode horizontalFit
    {
        get => m_HorizontalFit;
        set
        {
            m_HorizontalFit = value;
            ReFresh();
        }
    }

    public FitMode verticalFit
    {
        get => m_VerticalFit;
        set
        {
            m_VerticalFit = value;
            ReFresh();
        }
    }

    public void SetLayoutHorizontal() => Fit(0);

    public void SetLayoutVertical() => Fit(1);

    public void ReFresh()
    {
        SetLayoutHorizontal();
        SetLayoutVertical();
        if (IsActiveAndEnabled && m_TargetRect is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(m_TargetRect);
        }
    }

    protected override void OnEnable() => ReFresh();

    protected override void OnDisable()
    {
        // The target keeps the size it was last given; only a new layout pass is requested for it.
        if (m_TargetRect is not null)
        {
            LayoutRebuilder.MarkLayoutForRebuild(m_TargetRect);
        }
    }

    protected override void OnRectTransformDimensionsChange() => ReFresh();

    private void Fit(int axis)
    {
        if (m_TargetRect is null || Transform is not RectTransform own)
        {
            return;
        }

        var mode = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        // A minimum of zero or less is ignored. With a width of 100, an offset of 20 and a minimum
        // of 150 the target gets 150; without the minimum it gets 120.
        float size = (axis == 0 ? own.SizeDelta.X + m_OffSetX : own.SizeDelta.Y + m_OffSetY);
        float min = axis == 0 ? m_MinWidth : m_MinHeight;
        m_TargetRect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, min > 0f && size < min ? min : size);
    }
}
