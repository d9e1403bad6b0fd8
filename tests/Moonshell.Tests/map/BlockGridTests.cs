/*
 * Checks the block grid from .NET: parsing the "width,height,codes" text, turning world positions
 * into cells and reading what a cell's code means. Most tests build a small map from row strings
 * with the Make helper, where the first string is row 0 and a cell's index is x + width * y. A
 * cell is half a unit wide, so a position divided by 0.5 gives its column or row. Rejected loads
 * must leave the previous grid usable, and the tests that replace the static resource loader or
 * capture errors undo that themselves.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using static Moonshell.Tests.map.Grids;

namespace Moonshell.Tests.map;

public class BlockGridTests
{
    public BlockGridTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    [Fact]
    public void A_block_text_fills_the_grid_row_by_row()
    {
        var map = new AStar();
        Assert.True(map.LoadBlockText("3,2,010110", 7));
        Assert.Equal((3, 2, 7), (map.Width, map.Height, map.MapId));
        var codes = Enumerable.Range(0, 6).Select(i => map.GetCell(i).blockType).ToArray();
        Assert.Equal(new[] { 0, 1, 0, 1, 1, 0 }, codes);
        // Index 4 in a grid three wide is x 1, y 1. The constructor takes the code first, then x
        // and y.
        Assert.Equal(new MapCell(1, 1, 1), map.GetCell(4));
        Assert.Equal((1, 1), (map.GetCell(4)._x, map.GetCell(4)._y));
    }

    /// <summary>
    /// A code is the character's low four bits, not a hex digit: '9' is 0x39 and gives 9, but 'A'
    /// is 0x41 and gives 1, and 'C' is 0x43 and gives 3.
    /// </summary>
    [Fact]
    public void Cell_codes_keep_the_low_four_bits_and_fields_after_the_third_are_ignored()
    {
        var map = new AStar();
        Assert.True(map.LoadBlockText("4,1,09AC,extra,fields", 1));
        Assert.Equal(new[] { 0, 9, 1, 3 }, Enumerable.Range(0, 4).Select(i => map.GetCell(i).blockType));
    }

    /// <summary>
    /// The rows go through the checks in turn: field count, integers, positive size, cell count.
    /// Some would pass a plain count check: -3 times -2 is 6, which matches six codes, and 3 times
    /// 0 matches an empty list. 65536 times 65536 is 2^32, which wraps to 0 in a 32-bit int, and
    /// must still be reported as a mismatch.
    /// </summary>
    [Theory]
    [InlineData("", "段")]
    [InlineData("3,2", "段")]
    [InlineData("x,2,010110", "不是整数")]
    [InlineData("3,two,010110", "不是整数")]
    [InlineData("0,0,", "大于0")]
    [InlineData("-3,-2,010110", "大于0")]
    [InlineData("3,0,", "大于0")]
    [InlineData("3,2,0101", "阻挡宽高和数据数不匹配! width:3 height:2 length: 4")]
    [InlineData("65536,65536,0", "阻挡宽高和数据数不匹配!")]
    public void A_malformed_block_text_keeps_the_grid_in_force_and_says_why(string text, string expected)
    {
        var map = Make("000", "010");
        using var log = new ErrorLog();
        Assert.False(map.LoadBlockText(text, 9));
        Assert.Contains(log.Errors, e => e.Contains(expected));
        // The helper's map has id 1; seeing 1 instead of 9 shows that the id too is only taken
        // over by a successful load.
        Assert.Equal((3, 2, 1), (map.Width, map.Height, map.MapId));
        Assert.True(map.IsBlock(1, 1, SeekStatus.run));
        Assert.False(map.IsBlock(2, 1, SeekStatus.run));
    }

    [Fact]
    public void Load_reads_the_built_in_resource_through_the_loader_and_reports_a_missing_one()
    {
        var old = AStar.ResourceLoader;
        try
        {
            AStar.ResourceLoader = path => path switch
            {
                "Map/Block/5" => new TextAsset("5", "2,1,01"),
                "Map/Block/tex" => new Texture2D(1, 1),
                _ => null,
            };
            var map = new AStar();
            Assert.True(map.Load("Map/Block/5", 5));
            Assert.Equal(("Map/Block/5", 2, 1, 5), (map.ResPath, map.Width, map.Height, map.MapId));

            using var log = new ErrorLog();
            Assert.False(map.Load("Map/Block/none", 6));
            Assert.False(map.Load("Map/Block/tex", 6));
            // An asset of another type, here a texture, is reported just like a missing one.
            Assert.Equal(2, log.Errors.Count(e => e.Contains("找不到阻挡资源!")));
            // ResPath follows the last attempt even when it fails, while size and map id stay
            // those of the last good load.
            Assert.Equal("Map/Block/tex", map.ResPath);
            Assert.Equal((2, 5), (map.Width, map.MapId));
        }
        finally
        {
            AStar.ResourceLoader = old;
        }
    }

    /// <summary>
    /// Sets no loader of its own, so it relies on the static one still being the default; a test
    /// that replaces the loader has to restore it.
    /// </summary>
    [Fact]
    public void By_default_Load_reads_the_package_built_in_resources()
    {
        Resources.RegisterText("Map/Block/77", "2,2,0110");
        var map = new AStar();
        Assert.True(map.Load("Map/Block/77", 77));
        Assert.Equal((2, 2, 77), (map.Width, map.Height, map.MapId));
        Assert.True(map.IsBlock(1, 0, SeekStatus.run));
        using var log = new ErrorLog();
        Assert.False(map.Load("Map/Block/none", 78));
        Assert.Contains("找不到阻挡资源!", log.Errors);
        Assert.Equal(77, map.MapId);
    }

    /// <summary>
    /// With no grid loaded the queries must not throw: paths are null, the joystick gives back its
    /// start cell, and the position lookups fall back to (0.25, 0, 0.25), the centre of cell (0,
    /// 0).
    /// </summary>
    [Fact]
    public void Before_any_load_everything_is_blocked_and_nothing_is_found()
    {
        var map = new AStar();
        Assert.True(map.IsBlock(new Vector3(0.1f, 0, 0.1f), SeekStatus.run));
        Assert.True(map.IsBlock(0, 0, SeekStatus.run));
        Assert.Null(map.GetPath(C(0, 0), C(1, 1), SeekStatus.run));
        Assert.Null(map.GetPath(Vector3.Zero, Vector3.One, SeekStatus.run));
        Assert.Equal(new Vector2Int(3, 4), map.GetJoystickPath(3, 4, new Vector2Int(1, 0)));
        Assert.Equal(new Vector3(0.25f, 0, 0.25f), map.GetNearestDisBlockPos(12, SeekStatus.run));
        Assert.Equal(new Vector3(0.25f, 0, 0.25f), map.GetRandomDisBlockPos());
        Assert.False(map.IsSafetyArea(Vector3.Zero));
    }

    [Fact]
    public void World_positions_map_to_cells_at_two_cells_per_unit()
    {
        var map = Make("0000", "0000", "0000");
        // 0.74 / 0.5 is 1.48 and 0.26 / 0.5 is 0.52, so the cell is (1, 0) and the index 1.
        Assert.Equal(1, map.GetIdx(new Vector3(0.74f, 0, 0.26f), out var x, out var z));
        Assert.Equal((1, 0), (x, z));
        Assert.Equal(new Vector3(0.75f, 0, 0.25f), map.GetVector3Pos(1, 0));
        // Clamped into the grid.
        Assert.Equal(3 + 4 * 2, map.GetIdx(new Vector3(9f, 0, 9f), out x, out z));
        Assert.Equal((3, 2), (x, z));
        Assert.Equal(0, map.GetIdx(new Vector3(-3f, 0, -3f), out _, out _));
        Assert.Equal(0.5f, map.GetIdxWidth());
        // The four corners of cell (2, 1), in order round the cell, with the third argument as
        // their height.
        Assert.Equal(
            new[] { new Vector3(1f, 2f, 0.5f), new Vector3(1.5f, 2f, 0.5f), new Vector3(1.5f, 2f, 1f), new Vector3(1f, 2f, 1f) },
            map.GetVector3Positions(2, 1, 2f));
        Assert.Equal(2 + 4 * 1, map.GetIdx(new MapCell(2, 1)));
        // From a cell or a pair of numbers the index is plain arithmetic without clamping: 7 + 4 *
        // 9 is 43, far outside these 12 cells. Only world positions are pulled into the grid.
        Assert.Equal(7 + 4 * 9, map.GetIdx(7, 9));
    }

    [Theory]
    // code, run blocked, auto_run blocked
    [InlineData(0, false, false)]
    [InlineData(1, true, true)]
    [InlineData(2, false, true)]
    [InlineData(3, false, false)]
    [InlineData(4, false, false)]
    [InlineData(5, true, true)]
    [InlineData(7, true, true)]
    [InlineData(15, true, true)]
    public void Cell_codes_block_by_seek_status(int code, bool runBlocked, bool autoBlocked)
    {
        // Codes above 9 become the characters after '9': 15 gives '?', 0x3F, whose low four bits
        // are 15 again.
        var map = Make("0" + (char)('0' + code));
        Assert.Equal(runBlocked, map.IsBlock(1, 0, SeekStatus.run));
        Assert.Equal(autoBlocked, map.IsBlock(1, 0, SeekStatus.auto_run));
        Assert.Equal(runBlocked, map.IsBlock(new Vector3(0.6f, 0, 0.1f), SeekStatus.run));
        Assert.Equal(autoBlocked, map.IsBlock(new Vector3(0.6f, 0, 0.1f), SeekStatus.auto_run));
        // The overload with a single int takes a cell code, not an index, and the one with a
        // MapCell looks only at the cell's code, so its position 40, 40 outside the grid does not
        // matter.
        Assert.Equal(runBlocked, map.IsBlock(code, SeekStatus.run));
        Assert.Equal(autoBlocked, map.IsBlock(new MapCell(code, 40, 40), SeekStatus.auto_run));
        // A status other than run and auto_run blocks everything, even cell (0, 0) with code 0.
        Assert.True(map.IsBlock(1, 0, (SeekStatus)2));
        Assert.True(map.IsBlock(0, 0, (SeekStatus)(-1)));
    }

    [Fact]
    public void A_world_position_beside_the_grid_is_blocked_rather_than_read_from_the_next_row()
    {
        // Column 2 of row 0 would be index 2 = column 0 of row 1 (free) without the column check.
        var map = Make("01", "00");
        Assert.True(map.IsBlock(new Vector3(1.1f, 0, 0.1f), SeekStatus.run));
        // -0.2 / 0.5 is -0.4, which a plain cast to int would cut to column 0, a free cell;
        // positions just below zero must count as outside. The next line checks the same for rows.
        Assert.True(map.IsBlock(new Vector3(-0.2f, 0, 0.6f), SeekStatus.run));
        Assert.True(map.IsBlock(new Vector3(0.1f, 0, -0.2f), SeekStatus.run));
        Assert.True(map.IsBlock(new Vector3(0.1f, 0, 1.01f), SeekStatus.run));
        // NaN and 1e30 have no meaningful int value, so they must be refused rather than turned
        // into some cell.
        Assert.True(map.IsBlock(new Vector3(float.NaN, 0, 0.1f), SeekStatus.run));
        Assert.True(map.IsBlock(new Vector3(1e30f, 0, 0.1f), SeekStatus.run));
        Assert.False(map.IsBlock(new Vector3(0.99f, 0, 0.99f), SeekStatus.run));
        Assert.True(map.IsBlock(2, 0, SeekStatus.run));
        Assert.True(map.IsBlock(-1, 1, SeekStatus.run));
    }

    [Fact]
    public void Safety_areas_and_hiding_places_are_read_from_the_cell_under_a_position()
    {
        var map = Make("034", "000");
        Assert.True(map.IsSafetyArea(new Vector3(0.6f, 0, 0.2f)));
        Assert.False(map.IsHidingPlace(new Vector3(0.6f, 0, 0.2f)));
        Assert.True(map.IsHidingPlace(new Vector3(1.2f, 0, 0.2f)));
        Assert.False(map.IsSafetyArea(new Vector3(0.2f, 0, 0.2f)));
        // x 1.6 is column 3, one past the edge, and must not be read as index 3, the first cell of
        // row 1.
        Assert.False(map.IsHidingPlace(new Vector3(1.6f, 0, 0.2f)));
        Assert.False(map.IsSafetyArea(new Vector3(-0.6f, 0, 0.2f)));
    }

    /// <summary>
    /// Equality and hash code use the position alone, so codes 3 and 1 at (2, 5) are equal. The
    /// operators work on x and y and set the code to 0: adding codes 3 and 4 gives 0, not 7.
    /// </summary>
    [Fact]
    public void Map_cells_compare_by_position_and_their_operators_drop_the_code()
    {
        var a = new MapCell(3, 2, 5);
        var b = new MapCell(1, 2, 5);
        Assert.True(a == b);
        Assert.False(a != b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        var sum = a + new MapCell(4, 1, -2);
        Assert.Equal((0, 3, 3), (sum.blockType, sum._x, sum._y));
        var diff = a - new MapCell(4, 1, -2);
        Assert.Equal((0, 1, 7), (diff.blockType, diff._x, diff._y));
        var scaled = a * 3;
        Assert.Equal((0, 6, 15), (scaled.blockType, scaled._x, scaled._y));
    }
}
