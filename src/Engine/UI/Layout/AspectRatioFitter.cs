/*
 * Derives one side of a rectangle from the other, or both sides from the parent, so that width
 * divided by height stays at a set ratio. Setters, enabling and outside size changes call
 * SetDirty, which only queues the rectangle with LayoutRebuilder. The size itself changes later,
 * when the layout pass reaches SetLayoutVertical and that runs UpdateRect. In mode None the pass
 * leaves the rectangle as it is.
 */
namespace Tovrin.Engine.UI;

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
            // NaN and infinity become 1, and the lower bound keeps the ratio above zero, since
            // UpdateRect divides by it.
            m_aspectRatio = float.IsFinite(value) ? Math.Clamp(value, 0.001f, 1000f) : 1f;
            SetDirty();
        }
    }

    /// <summary>
    /// Empty because both sides are settled in the vertical step, after the pass has set widths.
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
                    // Starts from the parent's full height and switches to its full width when
                    // that suits the mode. For a 200 by 100 parent and ratio 1, the start is 100
                    // by 100: FitInParent keeps it, EnvelopeParent takes 200 by 200.
                    var parent = rect.ParentRect.Size;
                    var size = new System.Numerics.Vector2(parent.Y * ratio, parent.Y);
                    bool widerThanParent = size.X > parent.X;
                    if (widerThanParent == (m_aspectMode == AspectMode.FitInParent))
                    {
                        size = new System.Numerics.Vector2(parent.X, parent.X / ratio);
                    }

                    rect.SetPlacement(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, size - parent, rect.Pivot, System.Numerics.Vector2.Zero);
                    break;
                }
        }
    }
}
