/*
 * Lays children out in equal cells, ignoring the sizes the children ask for. A layout pass first
 * reports the width wanted and sets cell widths, then reports the height and places the cells, so
 * the row count can depend on the width the grid was really given. SetCells works out columns and
 * rows, trims them to the number of children, aligns the resulting block and turns each child's
 * index into a cell. Property setters only store the value and ask for a new pass.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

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
    /// <summary>
    /// Read only in the two fixed modes, and kept at 1 or more by the setter because it is used as
    /// a divisor.
    /// </summary>
    private int m_constraintCount = 2;

    /// <summary>
    /// The order matters: SetCells reads the value modulo 2 as left or right and the value divided
    /// by 2 as upper or lower.
    /// </summary>
    public enum Corner
    {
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
                // Rounds up so a partly filled column still counts: 7 children in 3 rows need 3
                // columns. The small subtraction stops a float result just above a whole number
                // from adding an empty column.
                minColumns = preferredColumns = (int)Math.Ceiling(n / (float)Math.Max(1, m_constraintCount) - 0.001f);
                break;
            default:
                // A flexible grid can shrink to one column and prefers a roughly square shape, so
                // 10 children ask for 4 columns.
                minColumns = 1;
                preferredColumns = (int)Math.Ceiling(Math.Sqrt(n));
                break;
        }

        // Each column is counted with a gap after it, then the gap after the last one is taken
        // off. Three 100-wide columns with spacing 10 give 330 - 10 = 320 plus padding. The -1
        // leaves the flexible size unset.
        SetLayoutInputForAxis(
            Padding.Horizontal + ((m_cellSize.X + m_spacing.X) * minColumns) - m_spacing.X,
            Padding.Horizontal + ((m_cellSize.X + m_spacing.X) * preferredColumns) - m_spacing.X,
            -1f,
            0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int n = RectChildren.Count;
        // In flexible mode the rows follow from the columns that fit the current width, so this
        // must run after the horizontal step has set that width.
        int rows = m_constraint switch
        {
            Constraint.FixedColumnCount => (int)Math.Ceiling(n / (float)Math.Max(1, m_constraintCount) - 0.001f),
            Constraint.FixedRowCount => Math.Max(1, m_constraintCount),
            _ => (int)Math.Ceiling(n / (float)FlexibleColumns() - 0.001f),
        };
        float space = Padding.Vertical + ((m_cellSize.Y + m_spacing.Y) * rows) - m_spacing.Y;
        // Minimum and preferred are equal, since the row count is already settled.
        SetLayoutInputForAxis(space, space, -1f, 1);
    }

    public override void SetLayoutHorizontal() => SetCells(0);

    public override void SetLayoutVertical() => SetCells(1);

    private int FlexibleColumns()
    {
        float width = RectTransform.Rect.Width;
        // One spacing is added to the width because the last column has no gap after it: with no
        // padding, 320 wide, cells of 100 and spacing 10 give 330 / 110 = 3 columns. The 0.001
        // keeps rounding from losing a column that fits exactly, and at least one column is
        // returned.
        return Math.Max(1, (int)Math.Floor((width - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
    }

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
            // A cell plus spacing of zero or less would make the division meaningless, so the
            // count becomes unlimited here and is clamped to the number of children below.
            columns = m_cellSize.X + m_spacing.X <= 0f ? int.MaxValue
                : Math.Max(1, (int)Math.Floor((size.X - Padding.Horizontal + m_spacing.X + 0.001f) / (m_cellSize.X + m_spacing.X)));
            rows = m_cellSize.Y + m_spacing.Y <= 0f ? int.MaxValue
                : Math.Max(1, (int)Math.Floor((size.Y - Padding.Vertical + m_spacing.Y + 0.001f) / (m_cellSize.Y + m_spacing.Y)));
        }

        // Splits the corner into two flags, 1 meaning right or lower: LowerLeft is 2, which gives
        // cornerX 0 and cornerY 1.
        int cornerX = (int)m_startCorner % 2;
        int cornerY = (int)m_startCorner / 2;
        int cellsPerMainAxis, actualColumns, actualRows;
        if (m_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = columns;
            // Counts only the columns and rows in use, so that a short grid is aligned by its real
            // extent. With room for 5 columns and 2 children, actualColumns is 2 while
            // cellsPerMainAxis stays 5.
            actualColumns = Math.Clamp(columns, 1, Math.Max(1, n));
            actualRows = Math.Clamp(rows, 1, Math.Max(1, (int)Math.Ceiling(n / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = rows;
            actualRows = Math.Clamp(rows, 1, Math.Max(1, n));
            actualColumns = Math.Clamp(columns, 1, Math.Max(1, (int)Math.Ceiling(n / (float)cellsPerMainAxis)));
        }

        // Size of the used block without padding, from which GetStartOffset finds where the block
        // begins.
        var required = new Vector2(
            (actualColumns * m_cellSize.X) + ((actualColumns - 1) * m_spacing.X),
            (actualRows * m_cellSize.Y) + ((actualRows - 1) * m_spacing.Y));
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        for (int i = 0; i < n; i++)
        {
            int x, y;
            if (m_startAxis == Axis.Horizontal)
            {
                // With 3 cells per row, child 4 lands in column 1 of row 1, counting from zero.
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
                // Mirrors the column to fill from the right: among 3 used columns, 0 becomes 2.
                // Using the trimmed count keeps the cells inside the aligned block.
                x = actualColumns - 1 - x;
            }

            if (cornerY == 1)
            {
                y = actualRows - 1 - y;
            }

            // The horizontal position is set in the vertical step too, because the column can
            // depend on the number of rows.
            SetChildAlongAxis(children[i], 0, start.X + ((m_cellSize.X + m_spacing.X) * x), m_cellSize.X);
            SetChildAlongAxis(children[i], 1, start.Y + ((m_cellSize.Y + m_spacing.Y) * y), m_cellSize.Y);
        }
    }
}
