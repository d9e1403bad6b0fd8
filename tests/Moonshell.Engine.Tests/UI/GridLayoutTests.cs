/*
 * Checks where a grid layout group puts its children, which sizes it reports, when it lays out
 * again and how a derived grid can replace one pass. The tests build a fresh grid through Make,
 * change its settings or children, then step the harness or force a rebuild so that layout has run
 * before they measure. Inset turns a child's place into distances from the grid's top-left corner,
 * so the expected numbers follow from padding, cell size and spacing: columns start 110 units
 * apart and rows 55.
 */
using System.Numerics;
using Moonshell.Engine.UI;

namespace Moonshell.Engine.Tests.UI;

public class GridLayoutTests
{
    /// <summary>A 350 × 300 grid, cells 100 × 50, spacing (10, 5), padding l5 r5 t10 b0, with n children.</summary>
    private static (UiHarness h, T grid, List<RectTransform> children) Make<T>(int n) where T : GridLayoutGroup
    {
        var h = new UiHarness();
        var rt = UiHarness.Rect("grid", h.Root, Vector2.Zero, new Vector2(350, 300), typeof(T));
        var grid = rt.GameObject.GetComponent<T>()!;
        grid.CellSize = new Vector2(100, 50);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(5, 5, 10, 0);
        var children = new List<RectTransform>();
        // The 7 × 7 start size differs from the cell size, so a child found at 100 × 50 later must
        // have been resized by the grid.
        for (var i = 0; i < n; i++) children.Add(UiHarness.Rect("cell" + i, rt, Vector2.Zero, new Vector2(7, 7), typeof(Image)));
        h.Step();
        return (h, grid, children);
    }

    /// <summary>Distance of the child's top-left corner from the grid's left and top edges.</summary>
    private static Vector2 Inset(GridLayoutGroup grid, RectTransform child)
    {
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        // The world corner is brought into the grid's own space; Y grows upwards there, so the top
        // inset is YMax minus the corner's Y.
        var local = grid.Transform.InverseTransformPoint(corners[1]);
        var r = grid.RectTransform.Rect;
        return new Vector2(local.X - r.XMin, r.YMax - local.Y);
    }

    /// <summary>
    /// Flexible fits 3 columns, as 3 × 100 + 2 × 10 = 320 goes into the 340 left by the padding.
    /// Child 4 is then in column 1, row 1: 5 + 110 = 115 and 10 + 55 = 65. MiddleCenter adds half
    /// the spare room, 20 / 2 and (290 - 105) / 2 = 92.5, giving 125 and 157.5. The vertical axis
    /// fits 5 rows, which puts child 4 at 10 + 4 × 55 = 230.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 0, TextAnchor.UpperLeft, 4, 115f, 65f)]
    [InlineData(GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 0, TextAnchor.UpperLeft, 0, 225f, 65f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 0, TextAnchor.MiddleCenter, 4, 125f, 157.5f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedColumnCount, 2, TextAnchor.UpperLeft, 4, 5f, 120f)]
    [InlineData(GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, GridLayoutGroup.Constraint.Flexible, 0, TextAnchor.UpperLeft, 4, 5f, 230f)]
    [InlineData(GridLayoutGroup.Corner.UpperRight, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.FixedRowCount, 2, TextAnchor.UpperLeft, 2, 5f, 10f)]
    [InlineData(GridLayoutGroup.Corner.LowerLeft, GridLayoutGroup.Axis.Horizontal, GridLayoutGroup.Constraint.Flexible, 0, TextAnchor.LowerRight, 0, 25f, 250f)]
    public void Cells_are_placed_like_the_standard_grid(GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, GridLayoutGroup.Constraint constraint,
        int count, TextAnchor alignment, int child, float left, float top)
    {
        var (h, grid, children) = Make<GridLayoutGroup>(5);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.ConstraintMode = constraint;
        // Flexible rows pass 0, which leaves ConstraintCount as it was.
        if (count > 0) grid.ConstraintCount = count;
        grid.ChildAlignment = alignment;
        h.Step();
        var inset = Inset(grid, children[child]);
        Assert.Equal(left, inset.X, 3);
        Assert.Equal(top, inset.Y, 3);
        Assert.Equal(new Vector2(100, 50), children[child].Rect.Size);
        Assert.Equal(new Vector2(0, 1), children[child].AnchorMin);
    }

    [Fact]
    public void Grid_reports_its_sizes_and_a_fitter_uses_them()
    {
        var (h, grid, _) = Make<GridLayoutGroup>(5);
        // The minimum is a single column, 100 + 10 of padding. The preferred width is three
        // columns, 320 + 10, and the preferred height two rows, 105 + 10.
        Assert.Equal(110, grid.MinWidth, 3);
        Assert.Equal(330, grid.PreferredWidth, 3);
        Assert.Equal(115, grid.PreferredHeight, 3);
        var fitter = grid.GameObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        h.Step();
        Assert.Equal(115, grid.RectTransform.Rect.Height, 3);
    }

    [Fact]
    public void Adding_or_hiding_children_relays_the_grid_out_next_frame()
    {
        var (h, grid, children) = Make<GridLayoutGroup>(3);
        var extra = UiHarness.Rect("extra", grid.RectTransform, Vector2.Zero, new Vector2(1, 1));
        h.Step();
        // The fourth of four children wraps to the second row: 10 + 50 + 5 = 65.
        Assert.Equal(new Vector2(5, 65), Inset(grid, extra));
        // An inactive child gives up its cell, so the later ones move forward by one and the extra
        // child lands in column 2, at 5 + 2 × 110 = 225.
        children[0].GameObject.SetActive(false);
        h.Step();
        Assert.Equal(new Vector2(5, 10), Inset(grid, children[1]));
        Assert.Equal(new Vector2(225, 10), Inset(grid, extra));
        var ignored = children[2].GameObject.AddComponent<LayoutElement>();
        // An ignored child stays active but takes no cell, which leaves the extra child second, at
        // 5 + 110 = 115.
        ignored.IgnoreLayout = true;
        h.Step();
        Assert.Equal(new Vector2(115, 10), Inset(grid, extra));
    }

    /// <summary>Stacks cells vertically with individual heights, reusing the grid's helpers.</summary>
    private sealed class StackedGrid : GridLayoutGroup
    {
        /// <summary>
        /// Read by the same index as RectChildren.
        /// </summary>
        public float[] Heights = Array.Empty<float>();
        public int Passes;

        public override void SetLayoutVertical()
        {
            // Counts the vertical passes, so a test can tell whether layout ran again.
            Passes++;
            var p = ComputePlacement();
            var y = p.StartOffset.Y;
            for (var i = 0; i < RectChildren.Count; i++)
            {
                // Only the column is taken from the grid's helper; y is a running sum because rows
                // of differing heights can't be found by multiplying.
                var (x, _) = CellOf(i, p);
                SetChildAlongAxis(RectChildren[i], 0, p.StartOffset.X + (CellSize.X + Spacing.X) * x, CellSize.X);
                SetChildAlongAxis(RectChildren[i], 1, y, Heights[i]);
                y += Heights[i] + Spacing.Y;
            }
        }
    }

    [Fact]
    public void Derived_grids_override_a_pass_and_reuse_the_internals()
    {
        var (h, grid, children) = Make<StackedGrid>(3);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 1;
        grid.Heights = new[] { 20f, 30f, 40f };
        // Rebuilds at once, so the positions can be checked without stepping a frame.
        LayoutRebuilder.ForceRebuildLayoutImmediate(grid.RectTransform);
        Assert.Equal(new Vector2(5, 10), Inset(grid, children[0]));
        // Each top is the previous top plus that cell's height and the spacing of 5: 10 + 20 + 5 =
        // 35, then 35 + 30 + 5 = 70.
        Assert.Equal(new Vector2(5, 35), Inset(grid, children[1]));
        Assert.Equal(new Vector2(5, 70), Inset(grid, children[2]));
        Assert.Equal(40, children[2].Rect.Height, 3);
        // The horizontal pass (not overridden) gave every cell the cell width.
        Assert.Equal(100, children[1].Rect.Width, 3);
        // Settled layouts are not rebuilt frame after frame.
        h.Step();
        // The count is taken after one more frame, so work still pending from the changes above is
        // not mistaken for a repeated rebuild.
        var passes = grid.Passes;
        h.Step(3);
        Assert.Equal(passes, grid.Passes);
    }
}
