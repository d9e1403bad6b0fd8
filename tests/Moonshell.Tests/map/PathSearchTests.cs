using System.Numerics;
using Moonshell.Engine;
using static Moonshell.Tests.map.Grids;

namespace Moonshell.Tests.map;

public class PathSearchTests
{
    public PathSearchTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    public static TheoryData<string, int, int, int, int, string[], string> HandDrawn => new()
    {
        // name, start, end, rows from row 0, expected turning points
        { "open ground", 0, 0, 4, 2, new[] { "00000", "00000", "00000" }, "4,2" },
        { "around a wall", 0, 2, 4, 2, new[] { "00000", "00100", "00100", "00100", "00000" }, "2,4 4,2" },
        { "out of a cup", 0, 2, 6, 2, new[] { "0000000", "0011100", "0000100", "0011100", "0000000" }, "2,4 4,4 6,2" },
        { "zigzag corridor", 0, 0, 4, 4, new[] { "00000", "11110", "00000", "01111", "00000" }, "4,0 4,2 0,2 0,4 4,4" },
        { "past a pillar", 0, 1, 2, 1, new[] { "000", "010", "000" }, "2,2 2,1" },
        { "out of a blocked start", 1, 1, 4, 4, new[] { "00000", "01000", "00010", "00010", "00000" }, "1,2 3,4 4,4" },
        { "far blue door: detour", 0, 1, 9, 1, new[] { "0001100000", "0002200000", "0001100000", "0001100000", "0000000000" }, "3,4 4,4 9,1" },
        { "near blue door: through", 0, 1, 8, 1, new[] { "0001100000", "0002200000", "0001100000", "0001100000", "0000000000" }, "3,1 4,1 5,1 8,1" },
        { "walled-off goal", 0, 0, 4, 4, new[] { "00000", "00000", "00000", "00011", "00010" }, "null" },
        { "blocked goal behind a corner", 0, 0, 4, 2, new[] { "00000", "00110", "00011" }, "null" },
        { "no wrap across the side edges", 0, 1, 2, 1, new[] { "010", "010", "010" }, "null" },
    };

    [Theory]
    [MemberData(nameof(HandDrawn))]
    public void Hand_drawn_grids_give_their_turning_points(string name, int sx, int sy, int ex, int ey, string[] rows, string expected)
    {
        var map = Make(rows);
        Assert.True(expected == Show(map.GetPath(C(sx, sy), C(ex, ey), SeekStatus.run)), name);
        var reference = new ReferenceSearch(BlockText(rows)).Path(sx, sy, ex, ey);
        Assert.Equal(expected, reference is null ? "null" : string.Join(" ", reference.Select(p => $"{p.x},{p.y}")));
    }

    [Fact]
    public void Equal_cost_detours_are_decided_by_the_open_list_ties()
    {
        // A bar between start and goal: passing above and below cost the same; the neighbour order
        // pushes the +y side first and ties never swap, so that side wins.
        var map = Make("00000", "00000", "01110", "00000", "00000");
        Assert.Equal("2,3 4,3 4,2", Show(map.GetPath(C(0, 2), C(4, 2), SeekStatus.run)));
        Assert.Equal("2,3 0,3 0,2", Show(map.GetPath(C(4, 2), C(0, 2), SeekStatus.run)));
    }

    [Fact]
    public void A_clear_straight_line_gives_the_shared_one_point_list()
    {
        var map = Make("00000", "00000", "00000");
        var first = map.GetPath(C(0, 0), C(4, 2), SeekStatus.auto_run);
        Assert.Equal("4,2", Show(first));
        var second = map.GetPath(C(0, 2), C(3, 0), SeekStatus.run);
        Assert.Same(first, second);
        Assert.Equal("3,0", Show(first));
        Assert.Null(map.GetPath(C(1, 1), C(1, 1), SeekStatus.run));
        Assert.Empty(first!); // the next search cleared it
    }

    [Fact]
    public void A_blocked_goal_is_reached_only_by_a_clear_straight_line()
    {
        var map = Make("00001");
        Assert.Equal("4,0", Show(map.GetPath(C(0, 0), C(4, 0), SeekStatus.run)));
    }

    [Theory]
    // from, to, clear
    [InlineData(0, 0, 4, 0, true)]    // end cell (blue) never tested
    [InlineData(4, 0, 0, 0, false)]   // start cell (blue) tested
    [InlineData(0, 1, 4, 1, false)]   // red cell on the way
    [InlineData(0, 1, 2, 1, true)]    // stops before the red cell
    [InlineData(0, 2, 4, 0, false)]   // the slant crosses the red cell
    [InlineData(0, 2, 2, 0, true)]
    [InlineData(1, 1, 1, 1, false)]   // a line to itself walks off the grid
    [InlineData(0, 0, 9, 0, false)]   // runs off the grid
    [InlineData(-1, 0, 2, 0, false)]  // starts off the grid
    public void Bresenham_lines_test_the_start_and_not_the_end(int fx, int fy, int tx, int ty, bool clear)
    {
        var map = Make("00002", "00100", "00000");
        Assert.Equal(clear, map.IsLineClear(C(fx, fy), C(tx, ty), SeekStatus.auto_run));
    }

    [Theory]
    // Under the run rule code-2 cells are open; the start cell is tested, the end cell is not.
    [InlineData(4, 0, 0, 0, true)]    // right to left along the top row
    [InlineData(4, 2, 0, 2, false)]   // right to left into the wall at (3,2)
    [InlineData(0, 4, 4, 4, true)]    // along the bottom edge over the code-2 cell to the blocked corner
    [InlineData(0, 3, 4, 0, true)]    // flat slant up to the right edge
    [InlineData(2, 4, 2, 0, false)]   // straight up, through (2,3)
    [InlineData(1, 0, 0, 4, true)]    // steep down to the left, beside the wall at (2,3)
    [InlineData(4, 2, 2, 4, true)]    // steep down to the left from the right edge, through (3,3)
    [InlineData(3, 0, 4, 4, true)]    // steep down to the right into the bottom-right corner
    [InlineData(4, 4, 4, 0, false)]   // up the right edge from the blocked corner
    [InlineData(0, 0, 7, 0, false)]   // runs off the right edge over open cells
    [InlineData(0, 0, 6, 0, false)]   // ends one past the cell beyond the right edge: that cell is tested, not the next row's first
    [InlineData(0, 0, 0, 8, false)]   // runs off the bottom edge over open cells
    public void Run_rule_lines_go_both_ways_steep_or_flat_up_to_the_grid_edges(int fx, int fy, int tx, int ty, bool clear)
    {
        var map = Make("00000", "00001", "00010", "00100", "02001");
        Assert.Equal(clear, map.IsLineClear(C(fx, fy), C(tx, ty), SeekStatus.run));
    }

    [Fact]
    public void Lines_follow_the_seek_status()
    {
        var map = Make("00200");
        Assert.True(map.IsLineClear(C(0, 0), C(4, 0), SeekStatus.run));
        Assert.False(map.IsLineClear(C(0, 0), C(4, 0), SeekStatus.auto_run));
        Assert.False(map.IsLineClear(C(0, 0), C(1, 0), (SeekStatus)3));
    }

    [Fact]
    public void A_diagonal_step_needs_the_cells_beyond_the_neighbour_free()
    {
        // The two halves meet only by the diagonal (1,0) -> (2,1), whose corner cells (2,0) and
        // (1,1) are both blocked. What counts are the cells one further from the neighbour along
        // x, (3,1), and along y, (2,2).
        Assert.Equal("1,0 3,2", Show(Make("0011", "1100", "1100").GetPath(C(0, 0), C(3, 2), SeekStatus.run)));
        Assert.Null(Make("0011", "1101", "1100").GetPath(C(0, 0), C(3, 2), SeekStatus.run));
        Assert.Null(Make("0011", "1100", "1110").GetPath(C(0, 0), C(3, 2), SeekStatus.run));
        Assert.Null(new ReferenceSearch(BlockText("0011", "1101", "1100")).Path(0, 0, 3, 2));
    }

    [Fact]
    public void Cells_off_the_grid_give_no_path()
    {
        var map = Make("000", "000", "000");
        Assert.Null(map.GetPath(C(0, 0), C(3, 0), SeekStatus.run));   // index 3 is (0,1)
        Assert.Null(map.GetPath(C(-1, 1), C(2, 2), SeekStatus.run)); // index 2 is (2,0)
        Assert.Null(map.GetPath(C(0, 0), C(-1, 0), SeekStatus.run));
        Assert.Null(map.GetPath(C(0, 0), C(0, 9), SeekStatus.run));
    }

    [Fact]
    public void World_position_paths_clamp_both_ends_and_give_points()
    {
        var map = Make("00000", "00100", "00100", "00100", "00000");
        var points = map.GetPath(new Vector3(0.2f, 0, 1.2f), new Vector3(2.2f, 0, 1.1f), SeekStatus.run);
        Assert.Equal(new[] { new Vector2Int(2, 4), new Vector2Int(4, 2) }, points);
        var clamped = map.GetPath(new Vector3(-5, 0, 1.2f), new Vector3(50, 0, 1.1f), SeekStatus.run);
        Assert.Equal(points, clamped);
        Assert.Null(map.GetPath(new Vector3(0.2f, 0, 0.2f), new Vector3(0.3f, 0, 0.1f), SeekStatus.run));
    }

    [Fact]
    public void The_pooled_search_matches_the_plain_search_on_random_maps()
    {
        var rng = new Random(1234);
        var map = new AStar();
        var checkedPaths = 0;
        foreach (var (w, h) in new[] { (24, 24), (24, 24), (31, 17), (9, 40) })
        {
            var text = RandomRows(rng, w, h, 0.2 + rng.NextDouble() * 0.2);
            Assert.True(map.LoadBlockText(text, 1));
            var reference = new ReferenceSearch(text);
            for (var q = 0; q < 150; q++)
            {
                int sx = rng.Next(w), sy = rng.Next(h), ex = rng.Next(w), ey = rng.Next(h);
                var expected = reference.Path(sx, sy, ex, ey);
                var actual = map.GetPath(C(sx, sy), C(ex, ey), SeekStatus.run);
                var e = expected is null ? "null" : string.Join(" ", expected.Select(p => $"{p.x},{p.y}"));
                Assert.True(e == Show(actual), $"{text} ({sx},{sy})->({ex},{ey})");
                if (expected is { Count: > 1 }) checkedPaths++;
            }
        }
        Assert.True(checkedPaths > 100);
    }

    [Fact]
    public void A_map_of_another_size_gets_a_fresh_pool_and_old_searches_leave_no_trace()
    {
        var map = Make("00000", "00100", "00100", "00100", "00000");
        Assert.Equal("2,4 4,2", Show(map.GetPath(C(0, 2), C(4, 2), SeekStatus.run)));
        Assert.True(map.LoadBlockText(BlockText("000", "010", "000"), 2));
        Assert.Equal("2,2 2,1", Show(map.GetPath(C(0, 1), C(2, 1), SeekStatus.run)));
        // Same size, other cells: the pool is reused and answers like a fresh one.
        Assert.True(map.LoadBlockText(BlockText("000", "010", "010"), 3));
        var fresh = Show(Make("000", "010", "010").GetPath(C(0, 2), C(2, 2), SeekStatus.run));
        Assert.Equal(fresh, Show(map.GetPath(C(0, 2), C(2, 2), SeekStatus.run)));
        Assert.Equal("0,0 2,0 2,2", fresh);
    }
}
