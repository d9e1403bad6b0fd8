using System.Globalization;
using System.Reflection;

namespace Moonshell.DevServer.Game;

/// <summary>
/// The block map the demo world is played on, read from a block text "width,height,cells" (one digit
/// per cell, row by row): 1 is a wall, everything else can be stood on (0 ground, 2 shallow water,
/// 3 the safety area, 4 a hiding place). The server checks every move against it, so no client can
/// walk through a wall or leave the map.
/// </summary>
public sealed class DemoMap
{
    private const byte Wall = 1;
    private const byte SafetyArea = 3;
    private readonly byte[] _codes;
    private readonly int[] _spawns;

    private DemoMap(int width, int height, byte[] codes)
    {
        Width = width;
        Height = height;
        _codes = codes;
        var spawns = Enumerable.Range(0, codes.Length).Where(i => codes[i] == SafetyArea).ToArray();
        _spawns = spawns.Length > 0 ? spawns : Enumerable.Range(0, codes.Length).Where(i => codes[i] != Wall).ToArray();
        if (_spawns.Length == 0) throw new FormatException("the block map has no cell that can be stood on");
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The demo's map 1001, built into the server (the same text the client package carries).</summary>
    public static DemoMap Default { get; } = Load(ReadDefault());

    /// <summary>Reads a block text; a malformed one is an error naming what is wrong.</summary>
    public static DemoMap Load(string text)
    {
        var parts = text.Trim().Split(',', 3);
        if (parts.Length < 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w <= 0 || h <= 0)
            throw new FormatException("a block map is \"width,height,cells\"");
        var cells = parts[2].Trim();
        if (cells.Length < w * h) throw new FormatException($"a {w}×{h} block map needs {w * h} cells, has {cells.Length}");
        var codes = new byte[w * h];
        for (var i = 0; i < codes.Length; i++)
        {
            var c = cells[i];
            if (c is < '0' or > '9') throw new FormatException($"cell {i} is '{c}', not a digit");
            codes[i] = (byte)(c - '0');
        }
        return new DemoMap(w, h, codes);
    }

    public bool Contains(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>Inside the map and not a wall.</summary>
    public bool IsWalkable(int x, int y) => Contains(x, y) && _codes[x + y * Width] != Wall;

    /// <summary>
    /// Whether a straight step from one cell to another crosses no wall: the segment between the cell
    /// centres is sampled every quarter cell.
    /// </summary>
    public bool IsStepClear(int fromX, int fromY, int toX, int toY)
    {
        if (!IsWalkable(toX, toY)) return false;
        var dx = toX - fromX;
        var dy = toY - fromY;
        var samples = Math.Max(Math.Abs(dx), Math.Abs(dy)) * 4;
        for (var i = 1; i < samples; i++)
        {
            var t = (double)i / samples;
            if (!IsWalkable((int)Math.Floor(fromX + 0.5 + dx * t), (int)Math.Floor(fromY + 0.5 + dy * t))) return false;
        }
        return true;
    }

    /// <summary>A spawn cell for the n-th player: the safety area's cells in turn.</summary>
    public (int X, int Y) Spawn(int n)
    {
        var i = _spawns[(int)((uint)(n * 7) % (uint)_spawns.Length)];
        return (i % Width, i / Width);
    }

    /// <summary>The walkable cell nearest to (x, y) (ring by ring), for bots that wander.</summary>
    public (int X, int Y) NearestWalkable(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        for (var r = 0; r < Math.Max(Width, Height); r++)
            for (var dy = -r; dy <= r; dy++)
                for (var dx = -r; dx <= r; dx++)
                    if ((Math.Abs(dx) == r || Math.Abs(dy) == r) && IsWalkable(x + dx, y + dy)) return (x + dx, y + dy);
        return Spawn(0);
    }

    private static string ReadDefault()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("Moonshell.DevServer.Game.Map1001.txt")
            ?? throw new InvalidOperationException("the built-in block map is missing from the server");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
