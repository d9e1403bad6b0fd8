namespace Moonshell.Tests.map;

/// <summary>
/// Seeded grids and queries for the recorded path answers. The generator is written out here (not
/// System.Random) so that the grids stay the same on every runtime.
/// </summary>
internal static class GoldenGrids
{
    /// <summary>splitmix64: small, fast and fully specified.</summary>
    internal sealed class Rng
    {
        private ulong _s;
        public Rng(ulong seed) => _s = seed;

        public ulong Next()
        {
            var z = _s += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>0 … n − 1.</summary>
        public int Below(int n) => (int)(Next() % (ulong)n);

        /// <summary>[0, 1).</summary>
        public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
    }

    public sealed record Grid(string Name, string Text, int Width, int Height);

    /// <summary>Every recorded grid: random 20 % and 35 %, rooms and mazes, small and mid sizes.</summary>
    public static IEnumerable<Grid> All()
    {
        yield return Random("random20-small", 24, 24, 0.20, 11);
        yield return Random("random35-small", 31, 17, 0.35, 12);
        yield return Random("random20-narrow", 9, 40, 0.20, 13);
        yield return Random("random20-mid", 128, 96, 0.20, 14);
        yield return Random("random35-mid", 128, 128, 0.35, 15);
        yield return Rooms("rooms-small", 48, 40, 21);
        yield return Rooms("rooms-mid", 160, 160, 22);
        yield return Maze("maze-small", 41, 41, 31);
        yield return Maze("maze-mid", 127, 127, 32);
        yield return Random("open-mid", 140, 100, 0.04, 16);
    }

    // Blocked share as given; among the free cells a few code-2 (penalty, blocks lines), code-3 and
    // code-4 cells, and now and then a cell of code 5 or more.
    private static Grid Random(string name, int w, int h, double blocked, ulong seed)
    {
        var rng = new Rng(seed);
        var g = new char[w * h];
        for (var i = 0; i < g.Length; i++)
        {
            var r = rng.Unit();
            g[i] = r < blocked ? '1'
                : r < blocked + 0.06 ? '2'
                : r < blocked + 0.08 ? '3'
                : r < blocked + 0.09 ? '4'
                : r < blocked + 0.095 ? (char)('5' + rng.Below(5))
                : '0';
        }
        return new Grid(name, $"{w},{h},{new string(g)}", w, h);
    }

    // Rooms (some floored with code 3 or 4) joined by L-shaped corridors, a few corridor cells code 2.
    private static Grid Rooms(string name, int w, int h, ulong seed)
    {
        var rng = new Rng(seed);
        var g = Enumerable.Repeat('1', w * h).ToArray();
        void Carve(int x0, int y0, int x1, int y1, char c)
        {
            for (var y = Math.Max(1, Math.Min(y0, y1)); y <= Math.Min(h - 2, Math.Max(y0, y1)); y++)
                for (var x = Math.Max(1, Math.Min(x0, x1)); x <= Math.Min(w - 2, Math.Max(x0, x1)); x++)
                    g[x + w * y] = c;
        }
        var centres = new List<(int x, int y)>();
        var rooms = Math.Max(3, w / 10);
        for (var i = 0; i < rooms; i++)
        {
            int rw = 4 + rng.Below(Math.Max(2, w / 5)), rh = 4 + rng.Below(Math.Max(2, h / 5));
            int x = 1 + rng.Below(Math.Max(1, w - rw - 2)), y = 1 + rng.Below(Math.Max(1, h - rh - 2));
            var floor = rng.Below(5) switch { 0 => '3', 1 => '4', _ => '0' };
            Carve(x, y, x + rw, y + rh, floor);
            centres.Add((x + rw / 2, y + rh / 2));
        }
        for (var i = 1; i < centres.Count; i++)
        {
            var (ax, ay) = centres[i - 1];
            var (bx, by) = centres[i];
            var width = rng.Below(2); // corridors one or two cells wide
            Carve(ax, ay, bx, ay + width, '0');
            Carve(bx, ay, bx + width, by, '0');
        }
        // A few penalty cells on the floors, and a few pillars.
        for (var n = 0; n < w * h / 60; n++)
        {
            var i = rng.Below(w * h);
            if (g[i] != '1') g[i] = rng.Below(3) == 0 ? '1' : '2';
        }
        return new Grid(name, $"{w},{h},{new string(g)}", w, h);
    }

    // A perfect maze on the odd lattice, then some walls opened (loops, so equal-cost choices) and
    // some passages turned into code-2 doors.
    private static Grid Maze(string name, int w, int h, ulong seed)
    {
        var rng = new Rng(seed);
        var g = Enumerable.Repeat('1', w * h).ToArray();
        int nx = (w - 1) / 2, ny = (h - 1) / 2;
        var seen = new bool[nx * ny];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        g[1 + w] = '0';
        var dirs = new int[4];
        while (stack.Count > 0)
        {
            var c = stack.Peek();
            int cx = c % nx, cy = c / nx, count = 0;
            if (cx > 0 && !seen[c - 1]) dirs[count++] = c - 1;
            if (cx < nx - 1 && !seen[c + 1]) dirs[count++] = c + 1;
            if (cy > 0 && !seen[c - nx]) dirs[count++] = c - nx;
            if (cy < ny - 1 && !seen[c + nx]) dirs[count++] = c + nx;
            if (count == 0)
            {
                stack.Pop();
                continue;
            }
            var next = dirs[rng.Below(count)];
            seen[next] = true;
            int px = next % nx, py = next / nx;
            g[(2 * px + 1) + w * (2 * py + 1)] = '0';
            g[(cx + px + 1) + w * (cy + py + 1)] = '0';
            stack.Push(next);
        }
        for (var n = 0; n < w * h / 40; n++)
        {
            int x = 1 + rng.Below(w - 2), y = 1 + rng.Below(h - 2);
            var i = x + w * y;
            if (g[i] == '1') g[i] = rng.Below(4) == 0 ? '2' : '0';
            else if (rng.Below(6) == 0) g[i] = '2';
        }
        return new Grid(name, $"{w},{h},{new string(g)}", w, h);
    }

    /// <summary>
    /// Query pairs: mostly free cells to free cells (far and near), plus blocked starts and ends,
    /// same-cell pairs and fully random pairs; unreachable ends come with the split-up maps.
    /// </summary>
    public static List<(int sx, int sy, int ex, int ey)> Queries(Grid grid, int count)
    {
        // Seeded by the grid's name (FNV-1a), so every grid asks its own questions.
        var seed = 14695981039346656037UL;
        foreach (var ch in grid.Name) seed = (seed ^ ch) * 1099511628211UL;
        var rng = new Rng(seed);
        var codes = grid.Text.Split(',')[2];
        var free = Enumerable.Range(0, codes.Length).Where(i => (codes[i] & 0xF) is 0 or 3 or 4).ToArray();
        var blocked = Enumerable.Range(0, codes.Length).Where(i => (codes[i] & 0xF) is 1 or >= 5).ToArray();
        var blue = Enumerable.Range(0, codes.Length).Where(i => (codes[i] & 0xF) == 2).ToArray();
        int Pick(int[] from) => from.Length > 0 ? from[rng.Below(from.Length)] : rng.Below(codes.Length);
        var result = new List<(int, int, int, int)>();
        for (var q = 0; q < count; q++)
        {
            var kind = q % 10;
            int a, b;
            switch (kind)
            {
                case 7: a = Pick(blocked); b = Pick(free); break;          // blocked start
                case 8: a = Pick(free); b = Pick(q % 20 == 8 ? blocked : blue); break; // blocked or code-2 end
                case 9: a = rng.Below(codes.Length); b = q % 30 == 9 ? a : rng.Below(codes.Length); break;
                default: a = Pick(free); b = Pick(q % 5 == 0 ? blue : free); break;
            }
            result.Add((a % grid.Width, a / grid.Width, b % grid.Width, b / grid.Width));
        }
        return result;
    }
}
