/*
 * Shares one layout algorithm between rows and columns, with isVertical telling which way the
 * children run. For each axis CalcAlongAxis must come first: it stores the group's total minimum,
 * preferred and flexible sizes, and SetChildrenAlongAxis later compares them with the size the
 * group received. Along the line, children are summed and placed one after another; across it, the
 * largest child counts and each is placed on its own. Both methods read child sizes through
 * GetChildSizes, so measuring and placing follow the same control and expand settings.
 */
namespace Tovrin.Engine.UI;

/// <summary>
/// Lines its children up in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>)
/// with <see cref="Spacing"/> between them. Children it controls get sizes between their minimum and preferred
/// sizes as space allows, and share what is left over by their flexible sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    /// <summary>
    /// Added between neighbours along the line only; the cross axis ignores it.
    /// </summary>
    private float m_spacing;
    private bool m_childForceExpandWidth = true;
    private bool m_childForceExpandHeight = true;
    /// <summary>
    /// When control is off for an axis, children keep their SizeDelta there and are only moved.
    /// </summary>
    private bool m_childControlWidth = true;
    private bool m_childControlHeight = true;
    /// <summary>
    /// When on, a child's LocalScale counts towards the space it takes on that axis.
    /// </summary>
    private bool m_childScaleWidth;
    private bool m_childScaleHeight;
    private bool m_reverseArrangement;

    public float Spacing
    {
        get => m_spacing;
        set
        {
            m_spacing = value;
            SetDirty();
        }
    }

    public bool ChildForceExpandWidth
    {
        get => m_childForceExpandWidth;
        set
        {
            m_childForceExpandWidth = value;
            SetDirty();
        }
    }

    public bool ChildForceExpandHeight
    {
        get => m_childForceExpandHeight;
        set
        {
            m_childForceExpandHeight = value;
            SetDirty();
        }
    }

    public bool ChildControlWidth
    {
        get => m_childControlWidth;
        set
        {
            m_childControlWidth = value;
            SetDirty();
        }
    }

    public bool ChildControlHeight
    {
        get => m_childControlHeight;
        set
        {
            m_childControlHeight = value;
            SetDirty();
        }
    }

    public bool ChildScaleWidth
    {
        get => m_childScaleWidth;
        set
        {
            m_childScaleWidth = value;
            SetDirty();
        }
    }

    public bool ChildScaleHeight
    {
        get => m_childScaleHeight;
        set
        {
            m_childScaleHeight = value;
            SetDirty();
        }
    }

    public bool ReverseArrangement
    {
        get => m_reverseArrangement;
        set
        {
            m_reverseArrangement = value;
            SetDirty();
        }
    }

    /// <summary>The group's own layout values along an axis, from its children.</summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        bool controlSize = axis == 0 ? m_childControlWidth : m_childControlHeight;
        bool useScale = axis == 0 ? m_childScaleWidth : m_childScaleHeight;
        bool forceExpand = axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;
        float totalMin = padding, totalPreferred = padding, totalFlexible = 0f;
        // True when the axis handled lies across the line: height for a row, width for a column.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            if (alongOtherAxis)
            {
                // Across the line the group must hold its largest child, so padding is added to
                // each candidate before comparing. Children of 30 and 50 with padding 10 give 60.
                totalMin = Math.Max((min * scale) + padding, totalMin);
                totalPreferred = Math.Max((preferred * scale) + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child brings a spacing with it; the one too many is removed after the loop.
                totalMin += (min * scale) + m_spacing;
                totalPreferred += (preferred * scale) + m_spacing;
                totalFlexible += flexible;
            }
        }

        // Without children no spacing was added, so the totals stay at the bare padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= m_spacing;
            totalPreferred -= m_spacing;
        }

        // Keeps preferred at or above minimum, so the interpolation range used for placing is
        // never negative.
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    /// <summary>Places (and, when controlled, sizes) the children along an axis.</summary>
    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        bool controlSize = axis == 0 ? m_childControlWidth : m_childControlHeight;
        bool useScale = axis == 0 ? m_childScaleWidth : m_childScaleHeight;
        bool forceExpand = axis == 0 ? m_childForceExpandWidth : m_childForceExpandHeight;
        float alignment = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        int count = children.Count;
        if (alongOtherAxis)
        {
            // Across the line each child gets its preferred size, limited to this inner space, or
            // the whole inner space if it is flexible. With 80 inside, a child preferring 50 takes
            // 50, or 80 when force expand makes it flexible.
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // A rectangle smaller than the child's minimum (a layout not run yet, a squeezed panel) gives the minimum.
                float required = Math.Max(min, Math.Min(inner, flexible > 0f ? size : preferred));
                Place(child, axis, GetStartOffset(axis, required * scale), required, scale, controlSize, alignment);
            }

            return;
        }

        float position = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0f;
        // Space beyond the preferred total, which includes padding and spacing. If no child is
        // flexible, the whole line is shifted by the alignment; otherwise the flexible children
        // share the space.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                // Padding is taken out because GetStartOffset is given the extent of the children
                // alone, as in the cross-axis branch.
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Space per unit of flexible size: a surplus of 100 over a total of 4 gives 25, so
                // a child with flexible 2 grows by 50.
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        float minMaxLerp = 0f;
        // Equal totals would divide by zero. Leaving the factor at 0 then gives each child its
        // minimum as the base size.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // How far the group has grown from minimum to preferred. With totals 100 and 200 and a
            // size of 150 it is 0.5, so a child ranging from 40 to 100 gets 70. Below the minimum
            // total it stays 0, and children keep their minimum and may overflow.
            minMaxLerp = Mathematics.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (int n = 0; n < count; n++)
        {
            // Reversing changes only which child is taken next; positions still advance from the
            // left or top.
            var child = children[m_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = Place(child, axis, position, float.Lerp(min, preferred, minMaxLerp) + (flexible * flexibleMultiplier), scale, controlSize, alignment);
            position += (childSize * scale) + m_spacing;
        }
    }

    /// <summary>Sizes the child to its cell, or aligns it in the cell at its own size; the size it takes.</summary>
    private static float Place(RectTransform child, int axis, float position, float cell, float scale, bool controlSize, float alignment)
    {
        if (controlSize)
        {
            SetChildAlongAxis(child, axis, position, cell, scale);
            return cell;
        }

        float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
        // Moves the child by its share of the spare room in the cell: a cell of 100, a child of 60
        // and alignment 0.5 shift it by 20. The null passes no size, as this axis is not
        // controlled.
        SetChildAlongAxis(child, axis, position + ((cell - current) * alignment), null, scale);
        return current;
    }

    private static float Scale(RectTransform child, int axis) => axis == 0 ? child.LocalScale.X : child.LocalScale.Y;

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // An uncontrolled child counts at its present size as both minimum and preferred, so
            // squeezing the group does not shrink it.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }

        if (forceExpand)
        {
            // Gives each child at least one share of the surplus, while a larger flexible value of
            // its own still counts.
            flexible = Math.Max(flexible, 1f);
        }
    }
}
