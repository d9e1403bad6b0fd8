/*
 * Checks how AutoSizeGridLayoutGroup stacks cells of individual sizes, places children like the
 * plain grid when it has none, and takes a plain grid's place when a script asks for it. Each test
 * builds a list with Grid<T>, steps the scene so that the layout runs, and measures the children
 * with Cell. The scene, the static MainLua.LuaDic and the subscription to the error log are set up
 * before each test and undone in Dispose.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.ui;

/// <summary>
/// Expected lefts and tops include the padding (4 left, 6 top), while AllLen counts only the cells
/// and the spacing between them.
/// </summary>
public sealed class AutoSizeGridLayoutGroupTests : IDisposable
{
    private readonly PointerScene _scene = new();
    private readonly List<string> _errors = new();

    public AutoSizeGridLayoutGroupTests()
    {
        MainLua.LuaDic.Clear();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The log event is static: left subscribed, it would keep calling into a finished test and
        // would collect errors from the scene's teardown.
        Debug.LogMessageReceived -= OnLog;
        MainLua.LuaDic.Clear();
        _scene.Dispose();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        if (type == LogType.Error) _errors.Add(text);
    }

    /// <summary>A 400 × 400 grid, cells 100 × 40, spacing (10, 5), padding l4 r0 t6 b0, two columns, with n children.</summary>
    private (T Grid, RectTransform[] Children) Grid<T>(int n) where T : GridLayoutGroup
    {
        var go = new GameObject("list", typeof(RectTransform), typeof(T));
        go.Transform.SetParent(_scene.Canvas.Transform, false);
        ((RectTransform)go.Transform).SizeDelta = new Vector2(400, 400);
        var grid = go.GetComponent<T>()!;
        grid.CellSize = new Vector2(100, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.Padding = new RectOffset(4, 0, 6, 0);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        var children = new RectTransform[n];
        for (var i = 0; i < n; i++)
        {
            var child = new GameObject("row" + i, typeof(RectTransform), typeof(Image));
            child.Transform.SetParent(go.Transform, false);
            children[i] = (RectTransform)child.Transform;
        }
        return (grid, children);
    }

    /// <summary>Left and top inset of a child in its grid, and its size.</summary>
    private static (float Left, float Top, float Width, float Height) Cell(RectTransform child)
    {
        // Corner 1 is the top left one. In the grid's own space its distances from XMin and YMax
        // are insets that grow rightwards and downwards, whatever the grid's pivot.
        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        var parent = (RectTransform)child.Parent!;
        var local = parent.InverseTransformPoint(corners[1]);
        var r = parent.Rect;
        return (local.X - r.XMin, r.YMax - local.Y, child.Rect.Width, child.Rect.Height);
    }

    /// <summary>
    /// In the first row the tops are 6, 6 + 30 + 5 = 41 and 41 + 50 + 5 = 96, and the total is 30 +
    /// 50 + 20 + 2 × 5 = 110. In the third, two children take the cell height, which gives 30 + 40
    /// + 40 + 10 = 120.
    /// </summary>
    public static TheoryData<int, float[], float[], float[], float> Stacks => new()
    {
        // type, cell values, lefts, tops, AllLen
        // A column: x by grid column (two columns), y stacked with the vertical spacing.
        { 1, new[] { 30f, 50f, 20f }, new[] { 4f, 114f, 4f }, new[] { 6f, 41f, 96f }, 110f },
        // A row: x stacked with the horizontal spacing, y by grid row.
        { 0, new[] { 60f, 80f, 20f }, new[] { 4f, 74f, 164f }, new[] { 6f, 6f, 51f }, 180f },
        // A shorter array: the rest of the children continue the stack at the cell height.
        { 1, new[] { 30f }, new[] { 4f, 114f, 4f }, new[] { 6f, 41f, 86f }, 120f },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Cells_of_individual_sizes_stack_with_the_spacing_and_AllLen_holds_the_total(
        int type, float[] values, float[] lefts, float[] tops, float allLen)
    {
        var (grid, children) = Grid<AutoSizeGridLayoutGroup>(3);
        grid.Type = type;
        grid.CellValueArray = values;
        grid.Refresh();
        _scene.Step();

        for (var i = 0; i < children.Length; i++)
        {
            var cell = Cell(children[i]);
            // A child past the end of the array takes the cell size along the stacking axis: 40
            // high in a column, 100 wide in a row.
            var length = i < values.Length ? values[i] : type == 1 ? 40 : 100;
            Assert.Equal((lefts[i], tops[i]), (cell.Left, cell.Top));
            Assert.Equal(type == 1 ? (100f, length) : (length, 40f), (cell.Width, cell.Height));
        }
        Assert.Equal(allLen, grid.AllLen);
        Assert.Empty(_errors);

        // A second pass starts again from 0 rather than adding up.
        grid.Refresh();
        _scene.Step();
        Assert.Equal(allLen, grid.AllLen);
    }

    [Fact]
    public void Without_cell_values_it_places_every_child_as_the_plain_grid_does()
    {
        // Five children in two columns leave the last of three rows half full, so the comparison
        // also covers an incomplete row.
        var (plain, plainChildren) = Grid<GridLayoutGroup>(5);
        var (auto, autoChildren) = Grid<AutoSizeGridLayoutGroup>(5);
        foreach (var g in new GridLayoutGroup[] { plain, auto })
        {
            g.StartCorner = GridLayoutGroup.Corner.LowerRight;
            g.ChildAlignment = TextAnchor.MiddleCenter;
        }
        _scene.Step();

        Assert.Equal(plainChildren.Select(Cell), autoChildren.Select(Cell));
        Assert.Equal(0f, auto.AllLen);
    }

    [Fact]
    public void Negative_infinite_and_NaN_sizes_are_laid_out_as_zero_with_an_error()
    {
        var (grid, children) = Grid<AutoSizeGridLayoutGroup>(4);
        grid.CellValueArray = new[] { float.NaN, -30f, 25f, float.PositiveInfinity };
        grid.Refresh();
        _scene.Step();

        Assert.Equal(new[] { 0f, 0f, 25f, 0f }, children.Select(c => Cell(c).Height));
        // Cells of size zero still get their spacing: 6, 6 + 0 + 5 = 11, 11 + 0 + 5 = 16, 16 + 25
        // + 5 = 46. The total is 25 + 3 × 5 = 40.
        Assert.Equal(new[] { 6f, 11f, 16f, 46f }, children.Select(c => Cell(c).Top));
        Assert.Equal(40f, grid.AllLen);
        Assert.Contains(_errors, e => e.Contains("3 cell size(s)", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangeLayoutGroup_from_the_scripts_puts_the_self_sizing_grid_in_place_keeping_the_grid_s_settings()
    {
        var (grid, children) = Grid<GridLayoutGroup>(3);
        grid.StartAxis = GridLayoutGroup.Axis.Vertical;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        var go = grid.GameObject;
        using var s = new ScriptHost();
        s["grid"] = grid;
        s.Run("auto = CommonUtil.ChangeLayoutGroup(grid)");
        var auto = Assert.IsType<AutoSizeGridLayoutGroup>(s["auto"]);
        Assert.True(grid.IsDestroyed);
        // The lookup goes by the base type, so it also shows that the old grid no longer answers,
        // with no frame stepped in between.
        Assert.Same(auto, go.GetComponent<GridLayoutGroup>());
        Assert.Equal(new Vector2(100, 40), auto.CellSize);
        Assert.Equal(GridLayoutGroup.Constraint.FixedColumnCount, auto.ConstraintMode);
        Assert.Equal(2, auto.ConstraintCount);
        Assert.Equal(new Vector2(10, 5), auto.Spacing);
        Assert.Equal((4, 6), (auto.Padding.Left, auto.Padding.Top));
        Assert.Equal(GridLayoutGroup.Axis.Vertical, auto.StartAxis);
        Assert.Equal(TextAnchor.UpperCenter, auto.ChildAlignment);

        s.Run("auto:SetCellValues({ 12, 24, 36 })");
        _scene.Step();
        s.Run("total = auto.AllLen");
        // 12 + 24 + 36 and two gaps of 5 make 82. Type was not set here, yet the values become
        // heights.
        Assert.Equal(82.0, Convert.ToDouble(s["total"]));
        Assert.Equal(new[] { 12f, 24f, 36f }, children.Select(c => Cell(c).Height));
    }
}
