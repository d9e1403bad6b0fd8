namespace Moonshell.Tests.map;

/// <summary>Hand-drawn grids: rows from row 0 down, one character per cell, the cell code is the digit.</summary>
internal static class Grids
{
    public static string BlockText(params string[] rows) =>
        $"{rows[0].Length},{rows.Length},{string.Concat(rows)}";

    public static AStar Make(params string[] rows)
    {
        var map = new AStar();
        Assert.True(map.LoadBlockText(BlockText(rows), 1));
        return map;
    }

    public static MapCell C(int x, int y) => new(x, y);

    /// <summary>Turning points as "x,y x,y ..." for compact expectations.</summary>
    public static string Show(IEnumerable<MapCell>? path) =>
        path is null ? "null" : string.Join(" ", path.Select(c => $"{c._x},{c._y}"));

    /// <summary>A random grid with the given share of blocked cells and a few code-2 cells.</summary>
    public static string RandomRows(Random rng, int width, int height, double blocked)
    {
        var chars = new char[width * height];
        for (var i = 0; i < chars.Length; i++)
        {
            var r = rng.NextDouble();
            chars[i] = r < blocked ? '1' : r < blocked + 0.05 ? '2' : r < blocked + 0.07 ? '3' : '0';
        }
        return $"{width},{height},{new string(chars)}";
    }
}
