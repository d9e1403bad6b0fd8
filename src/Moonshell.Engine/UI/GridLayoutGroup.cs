/*
 * Lays out children in equal cells, in passes that build on one another. The horizontal input pass
 * runs the base step and then reports the width wanted; the horizontal layout pass sets sizes and
 * anchors. The vertical input pass may read the rect's resulting width to count rows, so it has to
 * come after them. The vertical layout pass then computes one GridPlacement from the rect, the
 * constraint and the child count, and CellOf turns each child's index into a column and row.
 */
using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>
/// Places its children in a grid of equal cells. The horizontal pass gives every child the cell
/// size and anchors it at the top left; the vertical pass places each child at its cell. The
/// passes and the helpers they use can be overridden and reused by derived grids.
/// </summary>
public class GridLayoutGroup : LayoutGroup
{
    /// <summary>
    /// The numbers are used in arithmetic: the remainder by 2 gives right, the quotient by 2 gives
    /// lower. LowerRight = 3 gives 1 and 1, so the values must not be changed.
    /// </summary>
    public enum Corner
    {
        UpperLeft = 0,
        UpperRight = 1,
        LowerLeft = 2,
        LowerRight = 3,
    }

    /// <summary>
    /// The direction filled first. With three cells per line, child 4 lands in column 1, row 1 for
    /// Horizontal and Vertical alike, but child 1 is in column 1, row 0 or column 0, row 1.
    /// </summary>
    public enum Axis
    {
        Horizontal = 0,
        Vertical = 1,
    }

    /// <summary>
    /// Flexible takes both counts from the rect's size; the fixed modes set one count and derive
    /// the other from the number of children.
    /// </summary>
    public enum Constraint
    {
        Flexible = 0,
        FixedColumnCount = 1,
        FixedRowCount = 2,
    }

    /// <summary>The grid's cell counts and where its cells start, as one vertical pass computes them.</summary>
    public readonly struct GridPlacement
    {
        public GridPlacement(int cellCountX, int cellCountY, int cellsPerMainAxis, int actualCellCountX, int actualCellCountY,
            int cornerX, int cornerY, Vector2 startOffset)
        {
            CellCountX = cellCountX;
            CellCountY = cellCountY;
            CellsPerMainAxis = cellsPerMainAxis;
            ActualCellCountX = actualCellCountX;
            ActualCellCountY = actualCellCountY;
            CornerX = cornerX;
            CornerY = cornerY;
            StartOffset = startOffset;
        }

        /// <summary>
        /// Columns that are available, which may be far more than the children fill;
        /// ActualCellCountX is limited by the child count.
        /// </summary>
        public int CellCountX { get; }
        public int CellCountY { get; }
        /// <summary>
        /// Children placed in one line before the next line starts: the column count or the row
        /// count, depending on the start axis.
        /// </summary>
        public int CellsPerMainAxis { get; }
        public int ActualCellCountX { get; }
        public int ActualCellCountY { get; }
        /// <summary>1 when cells run from the right.</summary>
        public int CornerX { get; }
        /// <summary>1 when cells run from the bottom.</summary>
        public int CornerY { get; }
        /// <summary>Distance of the first cell from the left and top edges.</summary>
        public Vector2 StartOffset { get; }
    }

    [SerializeField] private Corner _startCorner = Corner.UpperLeft;
    [SerializeField] private Axis _startAxis = Axis.Horizontal;
    [SerializeField] private Vector2 _cellSize = new(100, 100);
    [SerializeField] private Vector2 _spacing = Vector2.Zero;
    [SerializeField] private Constraint _constraint = Constraint.Flexible;
    [SerializeField] private int _constraintCount = 2;

    public Corner StartCorner { get => _startCorner; set => SetProperty(ref _startCorner, value); }
    public Axis StartAxis { get => _startAxis; set => SetProperty(ref _startAxis, value); }
    public Vector2 CellSize { get => _cellSize; set => SetProperty(ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => SetProperty(ref _spacing, value); }
    public Constraint ConstraintMode { get => _constraint; set => SetProperty(ref _constraint, value); }
    /// <summary>
    /// Kept at 1 or more because the row and column counts are found by dividing by it.
    /// </summary>
    public int ConstraintCount { get => _constraintCount; set => SetProperty(ref _constraintCount, Math.Max(1, value)); }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        int minColumns;
        int preferredColumns;
        var count = RectChildren.Count;
        if (_constraint == Constraint.FixedColumnCount)
        {
            minColumns = preferredColumns = _constraintCount;
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            // Rounds up, with a small allowance so that a rounding error just above a whole number
            // adds no column. With 3 rows, 7 children give 2.33 and so 3 columns, while 6 give
            // 1.999 and so 2.
            minColumns = preferredColumns = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        }
        else
        {
            minColumns = 1;
            // Prefers a grid that is about square: 10 children give a root of 3.16 and so 4
            // columns.
            preferredColumns = (int)MathF.Ceiling(MathF.Sqrt(count));
        }
        // A row of n cells has n - 1 gaps, so one spacing is taken off again. Three cells of 100
        // with spacing 10 need 110 * 3 - 10 = 320, plus padding.
        SetLayoutInputForAxis(
            Padding.Horizontal + (_cellSize.X + _spacing.X) * minColumns - _spacing.X,
            Padding.Horizontal + (_cellSize.X + _spacing.X) * preferredColumns - _spacing.X,
            -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int minRows;
        var count = RectChildren.Count;
        if (_constraint == Constraint.FixedColumnCount)
        {
            minRows = (int)MathF.Ceiling(count / (float)_constraintCount - 0.001f);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            minRows = _constraintCount;
        }
        else
        {
            var width = RectTransform.Rect.Width;
            // Adding one spacing to the width makes up for the missing gap after the last cell. A
            // width of 320 without padding, cells of 100 and spacing 10 give 330.001 / 110, so 3
            // columns; the 0.001 keeps an exact fit from being rounded down to 2.
            var cellCountX = Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            minRows = (int)MathF.Ceiling(count / (float)cellCountX);
        }
        var minSpace = Padding.Vertical + (_cellSize.Y + _spacing.Y) * minRows - _spacing.Y;
        SetLayoutInputForAxis(minSpace, minSpace, -1, 1);
    }

    public override void SetLayoutHorizontal() => SetCellsAlongAxis(0);

    public override void SetLayoutVertical() => SetCellsAlongAxis(1);

    /// <summary>Horizontal pass: sizes and anchors only. Vertical pass: places every child at its cell.</summary>
    protected void SetCellsAlongAxis(int axis)
    {
        // Positions wait for the vertical pass, since the cell counts can depend on both the width
        // and the height of the rect.
        if (axis == 0)
        {
            foreach (var rect in RectChildren)
            {
                rect.AnchorMin = new Vector2(0, 1);
                rect.AnchorMax = new Vector2(0, 1);
                rect.SizeDelta = _cellSize;
            }
            return;
        }
        var p = ComputePlacement();
        for (var i = 0; i < RectChildren.Count; i++)
        {
            var (x, y) = CellOf(i, p);
            // Both axes are placed in this pass. With a start offset of 5, cells of 100 and
            // spacing 10, column 2 begins at 5 + 110 * 2 = 225.
            SetChildAlongAxis(RectChildren[i], 0, p.StartOffset.X + (_cellSize.X + _spacing.X) * x, _cellSize.X);
            SetChildAlongAxis(RectChildren[i], 1, p.StartOffset.Y + (_cellSize.Y + _spacing.Y) * y, _cellSize.Y);
        }
    }

    /// <summary>Cells that fit in the rect (or the constraint's counts).</summary>
    protected void GetCellCounts(out int cellCountX, out int cellCountY)
    {
        var size = RectTransform.Rect.Size;
        var count = RectChildren.Count;
        cellCountX = 1;
        cellCountY = 1;
        if (_constraint == Constraint.FixedColumnCount)
        {
            cellCountX = _constraintCount;
            // Whole-number division rounded up: 7 children in 3 columns give 2 + 1 = 3 rows. When
            // they fit in one row, the count stays at 1.
            if (count > cellCountX) cellCountY = count / cellCountX + (count % cellCountX > 0 ? 1 : 0);
        }
        else if (_constraint == Constraint.FixedRowCount)
        {
            cellCountY = _constraintCount;
            if (count > cellCountY) cellCountX = count / cellCountY + (count % cellCountY > 0 ? 1 : 0);
        }
        else
        {
            // A step of zero or less cannot be divided by, so the count is treated as unlimited;
            // ComputePlacement then brings it down to the child count.
            cellCountX = _cellSize.X + _spacing.X <= 0
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.X - Padding.Horizontal + _spacing.X + 0.001f) / (_cellSize.X + _spacing.X)));
            cellCountY = _cellSize.Y + _spacing.Y <= 0
                ? int.MaxValue
                : Math.Max(1, (int)MathF.Floor((size.Y - Padding.Vertical + _spacing.Y + 0.001f) / (_cellSize.Y + _spacing.Y)));
        }
    }

    /// <summary>Cell counts, start corner, start axis and start offsets of the current children.</summary>
    protected GridPlacement ComputePlacement()
    {
        GetCellCounts(out var cellCountX, out var cellCountY);
        var count = RectChildren.Count;
        var cornerX = (int)_startCorner % 2;
        var cornerY = (int)_startCorner / 2;
        int cellsPerMainAxis, actualX, actualY;
        if (_startAxis == Axis.Horizontal)
        {
            cellsPerMainAxis = cellCountX;
            // Only cells in use count, so that a short grid is aligned by its real size. Two
            // children with room for five columns give 2, and 1 is the least even without
            // children.
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, count));
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, Math.Max(1, count));
            actualX = Math.Clamp(cellCountX, 1, Math.Max(1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis)));
        }
        // The size of the occupied block without padding; the start offsets on both axes are
        // worked out from it.
        var required = new Vector2(
            actualX * _cellSize.X + (actualX - 1) * _spacing.X,
            actualY * _cellSize.Y + (actualY - 1) * _spacing.Y);
        var start = new Vector2(GetStartOffset(0, required.X), GetStartOffset(1, required.Y));
        return new GridPlacement(cellCountX, cellCountY, cellsPerMainAxis, actualX, actualY, cornerX, cornerY, start);
    }

    /// <summary>Column and row (from the left and the top) of child i.</summary>
    protected (int x, int y) CellOf(int index, in GridPlacement p)
    {
        int x, y;
        if (_startAxis == Axis.Horizontal)
        {
            x = index % p.CellsPerMainAxis;
            y = index / p.CellsPerMainAxis;
        }
        else
        {
            x = index / p.CellsPerMainAxis;
            y = index % p.CellsPerMainAxis;
        }
        // Mirrors within the occupied columns, not the available ones: with 3 in use, column 0
        // becomes 2 and column 2 becomes 0. Rows work the same way below.
        if (p.CornerX == 1) x = p.ActualCellCountX - 1 - x;
        if (p.CornerY == 1) y = p.ActualCellCountY - 1 - y;
        return (x, y);
    }
}
