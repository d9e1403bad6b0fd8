using Moonshell.Engine;
using static Moonshell.Tests.map.Grids;

namespace Moonshell.Tests.map;

/// <summary>
/// The search's straight-line test jumps over open ground and checks flat lines run by run; it must
/// give the plain cell-by-cell Bresenham answer for every pair of cells.
/// </summary>
public class LineTestTests
{
    public LineTestTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    // Open halls with pillars and walls (big clearances, long runs), random clutter, and long thin
    // strips (flat lines of every length along both axes).
    private static string Hall(GoldenGrids.Rng rng, int w, int h, double clutter)
    {
        var g = new char[w * h];
        for (var i = 0; i < g.Length; i++) g[i] = rng.Unit() < clutter ? (rng.Below(3) == 0 ? '2' : '1') : (rng.Below(9) == 0 ? '3' : '0');
        for (var n = 0; n < (w + h) / 8; n++)
        {
            // Wall pieces along x and y.
            int x = rng.Below(w), y = rng.Below(h), len = 2 + rng.Below(Math.Max(2, w / 3));
            var alongX = rng.Below(2) == 0;
            for (var k = 0; k < len; k++)
            {
                int cx = alongX ? x + k : x, cy = alongX ? y : y + k;
                if (cx < w && cy < h) g[cx + w * cy] = rng.Below(5) == 0 ? '2' : '1';
            }
        }
        return $"{w},{h},{new string(g)}";
    }

    public static TheoryData<string, int, int, double, ulong> Maps => new()
    {
        { "hall", 90, 70, 0.002, 1 },
        { "cluttered", 60, 50, 0.15, 2 },
        { "wide strip", 400, 6, 0.004, 3 },
        { "tall strip", 5, 300, 0.004, 4 },
        { "open", 130, 130, 0.0, 5 },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_fast_line_test_agrees_with_the_plain_walk(string name, int w, int h, double clutter, ulong seed)
    {
        var rng = new GoldenGrids.Rng(seed);
        var text = Hall(rng, w, h, clutter);
        var map = new AStar();
        Assert.True(map.LoadBlockText(text, 1));
        var reference = new ReferenceSearch(text);
        int clear = 0, blocked = 0, longClear = 0;
        for (var q = 0; q < 40000; q++)
        {
            int fx = rng.Below(w), fy = rng.Below(h), tx = rng.Below(w), ty = rng.Below(h);
            var expected = reference.Clear(fx, fy, tx, ty);
            var actual = map.IsLineClear(C(fx, fy), C(tx, ty), SeekStatus.auto_run);
            Assert.True(expected == actual, $"{name}: ({fx},{fy}) -> ({tx},{ty}) expected {expected}");
            if (expected) clear++;
            else blocked++;
            if (expected && Math.Max(Math.Abs(tx - fx), Math.Abs(ty - fy)) >= 20) longClear++;
        }
        // Both answers, and long clear lines (the jumps and runs), were really asked.
        Assert.True(clear > 500 && blocked > 500 && longClear > 100, $"{name}: clear {clear}, blocked {blocked}, long clear {longClear}");
    }
}
