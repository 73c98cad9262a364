using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// Base of the layout groups: it collects its active children that take part in layout, reports the sizes they
/// need as its own layout values, and places them in its rectangle less <see cref="Padding"/>, aligned by
/// <see cref="ChildAlignment"/> when they do not fill it.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset m_padding = new();
    private TextAnchor m_childAlignment = TextAnchor.UpperLeft;

    [NotCloned]
    private readonly List<RectTransform> m_rectChildren = [];

    [NotCloned]
    private Vector2 m_totalMin;

    [NotCloned]
    private Vector2 m_totalPreferred;

    [NotCloned]
    private Vector2 m_totalFlexible;

    public RectOffset Padding
    {
        get => m_padding;
        set
        {
            m_padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => m_childAlignment;
        set
        {
            m_childAlignment = value;
            SetDirty();
        }
    }

    public virtual float MinWidth => m_totalMin.X;

    public virtual float PreferredWidth => m_totalPreferred.X;

    public virtual float FlexibleWidth => m_totalFlexible.X;

    public virtual float MinHeight => m_totalMin.Y;

    public virtual float PreferredHeight => m_totalPreferred.Y;

    public virtual float FlexibleHeight => m_totalFlexible.Y;

    public virtual int LayoutPriority => 0;

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children laid out in the last pass, in sibling order.</summary>
    protected List<RectTransform> RectChildren => m_rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        m_rectChildren.Clear();
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is RectTransform rect && rect.Owner.ActiveInHierarchy && !LayoutUtility.IgnoresLayout(rect))
            {
                m_rectChildren.Add(rect);
            }
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Asks for a layout pass.</summary>
    public void SetDirty()
    {
        if (IsActiveAndEnabled)
        {
            LayoutRebuilder.MarkLayoutForRebuild(RectTransform);
        }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? m_totalMin.X : m_totalMin.Y;

    protected float GetTotalPreferredSize(int axis) => axis == 0 ? m_totalPreferred.X : m_totalPreferred.Y;

    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? m_totalFlexible.X : m_totalFlexible.Y;

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            m_totalMin.X = totalMin;
            m_totalPreferred.X = totalPreferred;
            m_totalFlexible.X = totalFlexible;
        }
        else
        {
            m_totalMin.Y = totalMin;
            m_totalPreferred.Y = totalPreferred;
            m_totalFlexible.Y = totalFlexible;
        }
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along an axis, by the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_padding.Horizontal : m_padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        float surplus = available - required;
        return (axis == 0 ? m_padding.Left : m_padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>0 for left or upper, 0.5 centre, 1 right or lower.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_childAlignment % 3) * 0.5f : ((int)m_childAlignment / 3) * 0.5f;

    /// <summary>Places a child along an axis at a distance from the left (or top) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position, float? size = null, float scale = 1f)
    {
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        var sizeDelta = rect.SizeDelta;
        var anchored = rect.AnchoredPosition;
        var pivot = rect.Pivot;
        if (axis == 0)
        {
            anchorMin.X = 0f;
            anchorMax.X = 0f;
            float s = size ?? sizeDelta.X;
            sizeDelta.X = s;
            anchored.X = position + (s * pivot.X * scale);
        }
        else
        {
            // UI space is y up and layouts run top down: the child hangs from the top edge.
            anchorMin.Y = 1f;
            anchorMax.Y = 1f;
            float s = size ?? sizeDelta.Y;
            sizeDelta.Y = s;
            anchored.Y = -position - (s * (1f - pivot.Y) * scale);
        }

        rect.SetPlacement(anchorMin, anchorMax, sizeDelta, pivot, anchored);
    }

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnRectTransformDimensionsChange()
    {
        if (!LayoutRebuilder.IsRebuilding)
        {
            SetDirty();
        }
    }

    protected override void OnTransformChildrenChanged() => SetDirty();
}
