using System.Numerics;
using Moonshell.Engine;
using static Moonshell.Tests.map.Grids;

namespace Moonshell.Tests.map;

public class NearestAndJoystickTests
{
    public NearestAndJoystickTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    private static readonly string[] Rows =
    {
        "0111111",
        "1111111",
        "1112111",
        "1111111",
        "1111110",
    };

    [Fact]
    public void A_free_cell_is_its_own_nearest()
    {
        var map = Make(Rows);
        Assert.Equal(new MapCell(0, 0, 0), map.GetNearestDisBlockPos(map.GetCell(0), SeekStatus.run));
        Assert.Equal(new Vector3(0.25f, 0, 0.25f), map.GetNearestDisBlockPos(new Vector3(0.1f, 0, 0.1f), SeekStatus.auto_run));
    }

    [Fact]
    public void The_nearest_free_cell_is_searched_along_the_eight_rays_ring_by_ring()
    {
        var map = Make(Rows);
        var centre = map.GetCell(3 + 7 * 2);
        // Code 2 is free when steering, so the cell itself is found in ring 0 for run...
        Assert.Equal(C(3, 2), map.GetNearestDisBlockPos(new MapCell(1, 3, 2), SeekStatus.run));
        // ...but not for an automatic run: (0,0) is off the rays of (3,2); (6,4)... neither, so nothing.
        Assert.Equal(C(3, 2), map.GetNearestDisBlockPos(new MapCell(1, 3, 2), SeekStatus.auto_run));
        Assert.Equal(2, centre.blockType);
        // From (2,2): ray (-1,-1) reaches (0,0) in ring 2.
        Assert.Equal(C(0, 0), map.GetNearestDisBlockPos(map.GetCell(2 + 7 * 2), SeekStatus.auto_run));
        Assert.Equal(C(3, 2), map.GetNearestDisBlockPos(map.GetCell(2 + 7 * 2), SeekStatus.run));
        // From (4,2): (6,4) on ray (1,1) in ring 2, and the blue (3,2) on ray (-1,0) only for run, in ring 1.
        Assert.Equal(C(6, 4), map.GetNearestDisBlockPos(map.GetCell(4 + 7 * 2), SeekStatus.auto_run));
        Assert.Equal(C(3, 2), map.GetNearestDisBlockPos(map.GetCell(4 + 7 * 2), SeekStatus.run));
        Assert.Equal(C(5, 3), map.GetNearestDisBlockPos(map.GetCell(5 + 7 * 3), (SeekStatus)7));
    }

    [Fact]
    public void Rays_take_the_neighbour_order_within_a_ring()
    {
        // From the centre (2,2) every ray finds a free cell in ring 2; (0,1) comes first.
        var map = Make("01010", "11111", "01110", "11111", "00000");
        Assert.Equal(C(2, 4), map.GetNearestDisBlockPos(map.GetCell(2 + 5 * 2), SeekStatus.run));
        var noUp = Make("01010", "11111", "01110", "11111", "11111");
        Assert.Equal(C(2, 0), noUp.GetNearestDisBlockPos(noUp.GetCell(2 + 5 * 2), SeekStatus.run));
    }

    [Fact]
    public void A_ray_that_leaves_a_side_edge_does_not_wrap_into_the_next_row()
    {
        // From (0,1) ray (-1,0) at ring 1 would be index 2 = (2,0), which is free; it must not count.
        var map = Make("110", "111", "111", "011");
        Assert.Equal(C(0, 3), map.GetNearestDisBlockPos(map.GetCell(0 + 3 * 1), SeekStatus.run));
        // From (2,0): no ray meets a free cell; ray (1,0) at ring 1 would be index 3 = (0,1), which is free.
        var right = Make("111", "011", "111");
        Assert.Equal(C(2, 0), right.GetNearestDisBlockPos(right.GetCell(2), SeekStatus.run));
    }

    [Fact]
    public void The_cell_and_index_variants_clamp_into_the_grid()
    {
        var map = Make("100", "111", "110");
        Assert.Equal(map.GetVector3Pos(1, 0), map.GetNearestDisBlockPos(0, SeekStatus.run));
        Assert.Equal(map.GetVector3Pos(2, 2), map.GetNearestDisBlockPos(99, SeekStatus.run));
        Assert.Equal(map.GetVector3Pos(1, 0), map.GetNearestDisBlockPos(-5, SeekStatus.run));
        Assert.Equal(map.GetVector3Pos(1, 0), map.GetNearestDisBlockPos(1, 1, SeekStatus.run));
        Assert.Equal(map.GetVector3Pos(1, 0), map.GetNearestDisBlockPos(-3, -1, SeekStatus.run));
        Assert.Equal(map.GetVector3Pos(2, 2), map.GetNearestDisBlockPos(9, 9, SeekStatus.run));
        Assert.Equal(map.GetVector3Pos(2, 2), map.GetNearestDisBlockPos(new Vector3(5, 0, 5), SeekStatus.run));
    }

    [Fact]
    public void Random_cells_lie_on_the_grid()
    {
        var map = Make("000", "000");
        for (var i = 0; i < 200; i++)
        {
            var p = map.GetRandomDisBlockPos();
            Assert.InRange(p.X, 0.25f, 1.25f);
            Assert.InRange(p.Z, 0.25f, 0.75f);
            Assert.Equal(0.25f, p.X % 0.5f);
        }
    }

    [Theory]
    // start, dir, end
    [InlineData(5, 5, 1, 0, 7, 5)]    // stops before the wall at x = 8
    [InlineData(5, 5, -1, 0, 0, 5)]   // stops at the grid's edge
    [InlineData(5, 5, 0, 1, 5, 9)]
    [InlineData(5, 5, 1, 1, 7, 7)]
    [InlineData(5, 5, 2, 0, 9, 5)]    // steps of two jump the one-cell wall
    [InlineData(7, 5, 1, 0, 7, 5)]    // first step blocked: the start
    [InlineData(5, 5, 0, 0, 5, 5)]    // no direction: the start, no endless walk
    [InlineData(9, 3, 1, 0, 9, 3)]    // at the right edge
    [InlineData(0, 5, -1, 0, 0, 5)]   // at the left edge: does not wrap to the row below
    [InlineData(-4, 5, 1, 0, 7, 5)]   // a start off the grid is brought onto it
    [InlineData(5, 5, int.MaxValue, 0, 5, 5)]
    public void Joystick_walks_stay_on_the_grid(int sx, int sy, int dx, int dy, int ex, int ey)
    {
        var rows = Enumerable.Range(0, 10).Select(_ => "0000000010").ToArray();
        var map = Make(rows);
        Assert.Equal(new Vector2Int(ex, ey), map.GetJoystickPath(sx, sy, new Vector2Int(dx, dy)));
    }
}
