/*
 * Fits a rectangle to the sizes that LayoutUtility gathers from the layout elements on the same
 * object. Property changes, enabling, disabling and outside resizes only queue a layout pass,
 * which then calls Fit once for width and later for height. A self controller runs before the
 * groups on its object, so a group there places its children inside the fitted size.
 */
namespace Tovrin.Engine.UI;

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

    protected override void OnDisable()
    {
        // Marks directly instead of through SetDirty, whose active check could drop the request
        // while the component is being disabled.
        if (Transform is RectTransform rect)
        {
            LayoutRebuilder.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnRectTransformDimensionsChange()
    {
        // Sizes set during a pass must not queue a further one.
        if (!LayoutRebuilder.IsRebuilding)
        {
            SetDirty();
        }
    }

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rect)
        {
            return;
        }

        // The preferred size is never below the minimum, because LayoutUtility returns the larger
        // of the two.
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }
}
