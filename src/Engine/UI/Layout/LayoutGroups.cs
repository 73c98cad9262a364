/*
 * Arranges child rectangles in rows, columns and grids. LayoutGroup gathers the children and keeps
 * the totals and the placement arithmetic that the concrete groups share. A pass has to call
 * CalculateLayoutInputHorizontal first, because it fills the child list that the later steps read.
 * The calculate steps store minimum, preferred and flexible totals per axis, and the SetLayout
 * steps then divide the group's actual rectangle among the children. Throughout, axis 0 is
 * horizontal and axis 1 vertical, and positions are measured from the left or top edge.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Where content sits in its box: upper, middle or lower row; left, centre or right column.</summary>
public enum TextAnchor
{
    /// <summary>
    /// The order carries meaning, because GetAlignmentOnAxis takes the column from value % 3 and
    /// the row from value / 3. MiddleRight is 5, so its column is 2 (right) and its row is 1
    /// (middle).
    /// </summary>
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// Base of the layout groups: it collects its active children that take part in layout, reports the sizes they
/// need as its own layout values, and places them in its rectangle less <see cref="Padding"/>, aligned by
/// <see cref="ChildAlignment"/> when they do not fill it.
/// </summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset m_padding = new();
    private TextAnchor m_childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled by each horizontal calculation, so it belongs to the pass and not to the group's
    /// settings.
    /// </summary>
    [NotCloned]
    private readonly List<RectTransform> m_rectChildren = [];

    /// <summary>
    /// In this and the next two vectors X belongs to the horizontal axis and Y to the vertical one.
    /// The groups here include their padding in the minimum and preferred totals.
    /// </summary>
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
            // Null is replaced by a new RectOffset, so the calculations can read the padding
            // without a null test.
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

    /// <summary>
    /// Lower than the 1 that a LayoutElement starts with.
    /// </summary>
    public virtual int LayoutPriority => 0;

    /// <summary>
    /// The cast throws when the object has a plain transform, so a group needs a RectTransform.
    /// </summary>
    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>The children laid out in the last pass, in sibling order.</summary>
    protected List<RectTransform> RectChildren => m_rectChildren;

    /// <summary>
    /// Overrides must call this before they read RectChildren. A child that is activated, hidden or
    /// told to ignore layout joins or leaves the list only when this runs again.
    /// </summary>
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

    /// <summary>
    /// Writes one axis and leaves the other alone, so the vertical calculation does not disturb the
    /// horizontal totals.
    /// </summary>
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
        // The caller passes the content size without padding, which is added here. With width 300,
        // padding 10 on each side, content 200 and centre alignment, the surplus is 80 and the
        // content starts at 10 + 40 = 50.
        float required = requiredSpaceWithoutPadding + (axis == 0 ? m_padding.Horizontal : m_padding.Vertical);
        float available = axis == 0 ? RectTransform.Rect.Width : RectTransform.Rect.Height;
        // Negative when the content is too large. Left alignment then overflows to the right,
        // centre alignment on both sides equally, and right alignment to the left.
        float surplus = available - required;
        return (axis == 0 ? m_padding.Left : m_padding.Top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>0 for left or upper, 0.5 centre, 1 right or lower.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)m_childAlignment % 3) * 0.5f : ((int)m_childAlignment / 3) * 0.5f;

    /// <summary>Places a child along an axis at a distance from the left (or top) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position, float? size = null, float scale = 1f)
    {
        // The whole placement is read first and written back in one call, so the components of the
        // other axis stay as they were.
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        var sizeDelta = rect.SizeDelta;
        var anchored = rect.AnchoredPosition;
        var pivot = rect.Pivot;
        if (axis == 0)
        {
            // With both anchors on the same edge the size delta is the size itself, so a stretched
            // child loses its stretching on this axis.
            anchorMin.X = 0f;
            anchorMax.X = 0f;
            float s = size ?? sizeDelta.X;
            sizeDelta.X = s;
            // The anchored position locates the pivot, not the edge. A child of width 100 with
            // pivot 0.5 placed at 10 gets 60; at scale 0.5 it gets 35, because scaling shrinks it
            // around the pivot.
            anchored.X = position + (s * pivot.X * scale);
        }
        else
        {
            // UI space is y up and layouts run top down: the child hangs from the top edge.
            anchorMin.Y = 1f;
            anchorMax.Y = 1f;
            float s = size ?? sizeDelta.Y;
            sizeDelta.Y = s;
            // The distance from the top edge down to the pivot, negated. A child of height 40 with
            // pivot 0.5 placed at 10 gets -10 - 20 = -30.
            anchored.Y = -position - (s * (1f - pivot.Y) * scale);
        }

        rect.SetPlacement(anchorMin, anchorMax, sizeDelta, pivot, anchored);
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Marks directly, because SetDirty ignores a group that is no longer enabled.
    /// </summary>
    protected override void OnDisable() => LayoutRebuilder.MarkLayoutForRebuild(RectTransform);

    protected override void OnRectTransformDimensionsChange()
    {
        // The pass itself changes rectangles, and reacting to those changes would keep queuing new
        // passes.
        if (!LayoutRebuilder.IsRebuilding)
        {
            SetDirty();
        }
    }

    protected override void OnTransformChildrenChanged() => SetDirty();
}

/// <summary>
/// Lines its children up in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>)
/// with <see cref="Spacing"/> between them. Children it controls get sizes between their minimum and preferred
/// sizes as space allows, and share what is left over by their flexible sizes.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    private float m_spacing;
    private bool m_childForceExpandWidth = true;
    private bool m_childForceExpandHeight = true;
    private bool m_childControlWidth = true;
    private bool m_childControlHeight = true;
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
        // True when the axis runs across the line of children: the height of a row or the width of
        // a column. Across the line the largest child decides the total; along it the children add
        // up.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        var children = RectChildren;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            if (alongOtherAxis)
            {
                // Padding is added to each child before comparing, since the total it is compared
                // with already contains the padding.
                totalMin = Math.Max((min * scale) + padding, totalMin);
                totalPreferred = Math.Max((preferred * scale) + padding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                // Each child brings one spacing, which is one too many for the line. Three
                // children of 50 with spacing 10 and padding 20 give 20 + 180 = 200, and removing
                // the last spacing leaves 190.
                totalMin += (min * scale) + m_spacing;
                totalPreferred += (preferred * scale) + m_spacing;
                totalFlexible += flexible;
            }
        }

        // An empty group added no spacing, so nothing may be taken off and its total stays at the
        // padding.
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= m_spacing;
            totalPreferred -= m_spacing;
        }

        // Keeps the preferred total from falling below the minimum, so the range interpolated in
        // SetChildrenAlongAxis is not negative.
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
            float inner = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (int i = 0; i < count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                float scale = useScale ? Scale(child, axis) : 1f;
                // A child without flexibility stops at its preferred size, while a flexible one
                // may fill the inner space. With inner 100, minimum 20 and preferred 60 the result
                // is 60, or 100 when flexible.
                float required = Math.Clamp(inner, min, flexible > 0f ? size : preferred);
                float start = GetStartOffset(axis, required * scale);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required, scale);
                }
                else
                {
                    float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its own size and is aligned inside the space reserved for
                    // it: a child of 40 in a space of 100 moves by 30 when centred.
                    float offsetInCell = (required - current) * alignment;
                    SetChildAlongAxis(child, axis, start + offsetInCell, null, scale);
                }
            }

            return;
        }

        float position = axis == 0 ? Padding.Left : Padding.Top;
        float flexibleMultiplier = 0f;
        // The preferred total includes padding and spacing, so the surplus is space that no child
        // has asked for.
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            if (GetTotalFlexibleSize(axis) == 0f)
            {
                // Nobody can absorb the surplus, so the whole line is shifted by the alignment.
                // Padding is subtracted because GetStartOffset adds it again.
                position = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? Padding.Horizontal : Padding.Vertical));
            }
            else
            {
                // Size per unit of flexibility: a surplus of 90 with total flexibility 3 gives 30,
                // so a child with flexibility 2 grows by 60.
                flexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
            }
        }

        float minMaxLerp = 0f;
        // Equal totals leave no range to interpolate, and dividing by their difference would be a
        // division by zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
        {
            // Tells how far the group has got from its minimum to its preferred total. With totals
            // 100 and 200 and size 150 it is 0.5, so a child between 40 and 80 gets 60. Below the
            // minimum it stays 0, and the children keep their minimum sizes and overflow.
            minMaxLerp = Mathematics.Clamp01((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)));
        }

        for (int n = 0; n < count; n++)
        {
            // Only the order of placement is reversed; the line still starts at the same edge and
            // takes up the same space.
            var child = children[m_reverseArrangement ? count - 1 - n : n];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            float scale = useScale ? Scale(child, axis) : 1f;
            float childSize = float.Lerp(min, preferred, minMaxLerp) + (flexible * flexibleMultiplier);
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, position, childSize, scale);
            }
            else
            {
                float current = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                float offsetInCell = (childSize - current) * alignment;
                SetChildAlongAxis(child, axis, position + offsetInCell, null, scale);
                childSize = current;
            }

            position += (childSize * scale) + m_spacing;
        }
    }

    private static float Scale(RectTransform child, int axis) => axis == 0 ? child.localScale.X : child.localScale.Y;

    /// <summary>
    /// Gives one child's sizes to both the calculating and the placing step, so the two agree. An
    /// uncontrolled child reports its size delta as both minimum and preferred, which makes the
    /// interpolation return that size unchanged.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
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
            // Raises the flexibility to at least 1, so a child with 0 takes a share while one with
            // 2.5 keeps its larger share.
            flexible = Math.Max(flexible, 1f);
        }
    }
}

/// <summary>Lines its children up left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // Must come first, because CalcAlongAxis loops over the list that the base call refills.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, false);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Lines its children up top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal()
    {
        // The child list has to be refilled before the widths are compared. For a column, axis 0
        // runs across the line, so the widest child sets the width.
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0, true);
    }

    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>
/// Places its children in a grid of equal cells (<see cref="CellSize"/>, <see cref="Spacing"/>), filling rows or
/// columns first from the chosen corner, with a fixed column or row count or as many as fit.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Corner m_startCorner = Corner.UpperLeft;
    private Axis m_startAxis = Axis.Horizontal;
    private Vector2 m_cellSize = new(100f, 100f);
    private Vector2 m_spacing;
    private Constraint m_constraint = Constraint.Flexible;
    private int m_constraintCount = 2;

    public enum Corner
    {
        /// <summary>
        /// The order carries meaning: SetCells reads value % 2 as the right side and value / 2 as
        /// the lower side, so LowerLeft, with value 2, flips only the rows.
        /// </summary>
        UpperLeft,
        UpperRight,
        LowerLeft,
        LowerRight,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public enum Constraint
    {
        Flexible,
        FixedColumnCount,
        FixedRowCount,
    }

    public Corner StartCorner
    {
        get => m_startCorner;
        set
        {
            m_startCorner = value;
            SetDirty();
        }
    }

    public Axis StartAxis
    {
        get => m_startAxis;
        set
        {
            m_startAxis = value;
            SetDirty();
        }
    }

    public Vector2 CellSize
    {
        get => m_cellSize;
        set
        {
            m_cellSize = value;
            SetDirty();
        }
    }

    public Vector2 Spacing
    {
        get => m_spacing;
        set
        {
            m_spacing = value;
            SetDirty();
        }
    }

    public Constraint ConstraintMode
    {
        get => m_constraint;
        set
        {
            m_constraint = value;
            SetDirty();
        }
    }

    public int ConstraintCount
    {
        get => m_constraintCount;
        set
        {
            // At least 1, since the count is used as a divisor.
            m_constraintCount = Math.Max(1, value);
            SetDirty();
        }
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int n = RectChildren.Count;
        int minColumns, preferredColumns;
        switch (m_constraint)
        {
            case Constraint.FixedColumnCount:
                minColumns = preferredColumns = Math.Max(1, m_constraintCount);
                break;
            case Constraint.FixedRowCount:
                // Enough columns to hold the children in the given rows: 7 children in 3 rows need
                // 3 columns. The small subtraction keeps a rounding error in the quotient from
                // adding a column when the division comes out even.
                minColumns = preferredColumns = (int)Math.Ceiling(n / (float)Math.Max(1, m_constraintCount) - 0.001f);
                break;
            default:
                minColumns = 1;
                // Prefers a block that is about as many cells wide as high: 10 children ask for 4
                // columns. The minimum is a single column, because the cells can wrap.
                preferredColumns = (int)Math.Ceiling(Math.Sqrt(n));
                break;
        }

        // Each column counts a cell and a gap, and the last gap is taken off: 3 columns of 100
        // with spacing 10 need 320 plus padding. The flexible value of -1 leaves that value to
        // other elements.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((m_cellSize.X + m_spacing.X) * minColumns) - m_spacing.X,
            Padding.Horizontal + ((m_cellSize.X + m_spacing.X) * preferredColumns) - m_spacing.X,
            -1f,
            0);
    }

    /// <summary>
    /// With a flexible constraint the number of rows follows from the current width, so the group's
    /// width must be settled before this runs. Minimum and preferred height are the same.
    /// </summary>
    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        int rows = m_constraint switch
        {
            Constraint.FixedColumnCount => (int)Math.Ceiling(n / (float)Math.Max(1, m_constraintCount) - 0.001f),
            Constraint.FixedRowCount => Math.Max(1, m_constraintCount),
            _ => (int)Math.Ceiling(n / (float)FlexibleColumns() - 0.001f),
        };
        float space = Padding.Vertical + ((m_cellSize.Y + m_spacing.Y) * rows) - m_spacing.Y;
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private int FlexibleColumns()
    {
        float width = RectTransform.Rect.Width;
        // One spacing is added to the width because the last column needs no gap after it. Width
        // 340 less padding 20 plus spacing 10 is 330, which holds 3 columns of 110. The 0.001
        // keeps an exact fit from being rounded down.
        return Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
    }

    /// <summary>
    /// The horizontal step only sets widths, with 0 as a temporary position. The vertical step sets
    /// both axes, because the column of a child can depend on how many rows fit.
    /// </summary>
    private void SetCells(int axis)
    {
        var children = RectChildren;
        if (axis == 0)
        {
            // Widths first; positions once the heights are known too.
            foreach (var child in children)
            {
                SetChildAlongAxis(child, 0, 0f, m_cellSize.X);
            }

            return;
        }

        int n = children.Count;
        var size = RectTransform.Rect.Size;
        int columns, rows;
        if (m_constraint == Constraint.FixedColumnCount)
        {
            columns = Math.Max(1, m_constraintCount);
            rows = Math.Max(1, (int)Math.Ceiling(n / (float)columns - 0.001f));
        }
        else if (m_constraint == Constraint.FixedRowCount)
        {
            rows = Math.Max(1, m_constraintCount);
            columns = Math.Max(1, (int)Math.Ceiling(n / (float)rows - 0.001f));
        }
        else
        {
            // Cells that take up no width never fill a row, so the column count is left without a
            // limit; the same applies to rows below.
            columns = m_cellSize.X + m_spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)Math.Floor((size.X - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
            rows = m_cellSize.Y + m_spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)Math.Floor((size.Y - Padding.Vertical + m_spacing.Y + 0.001f) / (m_cellSize.Y + m_spacing.Y)));
        }

        int cornerX = (int)m_startCorner % 2;
        int cornerY = (int)m_startCorner / 2;
        int cellsPerMainAxis, actualColumns, actualRows;
        if (m_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = columns;
            // Limits the columns to the children present, so the alignment works on the cells in
            // use. Two children in a row with room for five count as 2 columns and are centred as
            // a pair.
            actualColumns = Math.Clamp(columns, 1, Math.Max(1, n));
            actualRows = Math.Clamp(rows, 1, (int)Math.Ceiling(n / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = rows;
            actualRows = Math.Clamp(rows, 1, Math.Max(1, n));
            actualColumns = Math.Clamp(columns, 1, (int)Math.Ceiling(n / (float)cellsPerMainAxis));
        }

        // The size of the used block without padding, with one gap fewer than cells on each axis.
        var required = new Vector2(
            (actualColumns * m_cellSize.X) + ((actualColumns - 1) * m_spacing.X),
            (actualRows * m_cellSize.Y) + ((actualRows - 1) * m_spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (m_startAxis == Axis.Horizontal)
            {
                // Fills a row before starting the next: with 3 cells per row, child 5 goes to
                // column 2 of row 1. Filling columns first swaps the two results.
                x = i % cellsPerMainAxis;
                y = i / cellsPerMainAxis;
            }
            else
            {
                x = i / cellsPerMainAxis;
                y = i % cellsPerMainAxis;
            }

            if (cornerX == 1)
            {
                // Mirrors the column so that counting starts at the right: of 3 columns, 0 becomes
                // 2. An incomplete last row therefore leaves its gap on the left.
                x = actualColumns - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualRows - 1 - y;
            }

            // The second call reads the placement back from the rectangle, so the horizontal
            // values set here survive it.
            SetChildAlongAxis(children[i], 0, start.X + ((m_cellSize.X + m_spacing.X) * x), m_cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((m_cellSize.Y + m_spacing.Y) * y), m_cellSize.Y);
        }
    }
}
