/*
 * Builds square maps from a seed and picks start and goal pairs on them, so that repeated runs
 * search the same problems. Make returns "width,height,cells", with the cells in row order at
 * index x + size * y, '0' for free and '1' for blocked. Queries parses that text again, labels the
 * connected free regions by flood fill and draws its pairs from the largest one. The two share no
 * state; the text is all that passes between them.
 */
namespace Moonshell.Bench.Map;

/// <summary>Deterministic test maps as block texts, and long query pairs on them.</summary>
public static class BenchGrids
{
    public static string Make(string kind, int size, int seed = 42)
    {
        var rng = new Random(seed);
        var g = kind switch
        {
            "random20" => RandomGrid(rng, size, 0.20),
            "random35" => RandomGrid(rng, size, 0.35),
            "rooms" => Rooms(rng, size),
            "maze" => Maze(rng, size),
            _ => throw new ArgumentException(kind),
        };
        return $"{size},{size},{new string(g)}";
    }

    private static char[] RandomGrid(Random rng, int size, double blocked)
    {
        var g = new char[size * size];
        for (var i = 0; i < g.Length; i++) g[i] = rng.NextDouble() < blocked ? '1' : '0';
        return g;
    }

    // Rooms joined in a chain by L-shaped corridors two cells wide.
    private static char[] Rooms(Random rng, int size)
    {
        var g = Enumerable.Repeat('1', size * size).ToArray();
        // Clears a rectangle with both ends included, whichever corner is given first. Clamping to
        // 1..size - 2 keeps the outer border blocked.
        void Carve(int x0, int y0, int x1, int y1)
        {
            for (var y = Math.Max(1, Math.Min(y0, y1)); y <= Math.Min(size - 2, Math.Max(y0, y1)); y++)
                for (var x = Math.Max(1, Math.Min(x0, x1)); x <= Math.Min(size - 2, Math.Max(x0, x1)); x++)
                    g[x + size * y] = '0';
        }
        var centres = new List<(int x, int y)>();
        // The room count grows with the side, not the area: 512 gives 64 rooms and 1,024 gives
        // 128. They may overlap.
        var rooms = size / 8;
        for (var i = 0; i < rooms; i++)
        {
            int w = rng.Next(8, 40), h = rng.Next(8, 40);
            // The upper bounds keep x + w and y + h inside the border. With sides of up to 39, a
            // map needs a size of at least 41, or Next can get a maximum below its minimum and
            // throw.
            int x = rng.Next(1, size - w - 1), y = rng.Next(1, size - h - 1);
            Carve(x, y, x + w, y + h);
            centres.Add((x + w / 2, y + h / 2));
        }
        for (var i = 1; i < centres.Count; i++)
        {
            var (ax, ay) = centres[i - 1];
            var (bx, by) = centres[i];
            // From (10, 20) to (30, 50) this clears rows 20 and 21 for x from 10 to 30, then
            // columns 30 and 31 for y from 20 to 50. Linking each room to the one before it
            // connects them all.
            Carve(ax, ay, bx, ay + 1);
            Carve(bx, ay, bx + 1, by);
        }
        return g;
    }

    // A perfect maze: corridors one cell wide on the odd lattice, carved by a depth-first walk.
    private static char[] Maze(Random rng, int size)
    {
        var g = Enumerable.Repeat('1', size * size).ToArray();
        // Maze cell (cx, cy) lies at grid (2cx + 1, 2cy + 1). A size of 512 gives n = 255, whose
        // last cell is at 509, so columns 510 and 511 stay blocked.
        var n = (size - 1) / 2;
        var seen = new bool[n * n];
        var stack = new Stack<int>();
        stack.Push(0);
        seen[0] = true;
        g[1 + size] = '0';
        // Allocated once outside the loop, because stackalloc memory is freed only when the method
        // returns.
        Span<int> dirs = stackalloc int[4];
        while (stack.Count > 0)
        {
            // The cell is only peeked at, so it stays on the stack until it has no unseen
            // neighbour left; popping it then backtracks to the cell before.
            var c = stack.Peek();
            int cx = c % n, cy = c / n, count = 0;
            if (cx > 0 && !seen[c - 1]) dirs[count++] = c - 1;
            if (cx < n - 1 && !seen[c + 1]) dirs[count++] = c + 1;
            if (cy > 0 && !seen[c - n]) dirs[count++] = c - n;
            if (cy < n - 1 && !seen[c + n]) dirs[count++] = c + n;
            if (count == 0)
            {
                stack.Pop();
                continue;
            }
            var next = dirs[rng.Next(count)];
            seen[next] = true;
            int nx = next % n, ny = next / n;
            g[(2 * nx + 1) + size * (2 * ny + 1)] = '0';
            // Opens the wall halfway between the two cells. Cells (3, 2) and (4, 2) lie at grid
            // (7, 5) and (9, 5), and the sums give (8, 5).
            g[(cx + nx + 1) + size * (cy + ny + 1)] = '0';
            stack.Push(next);
        }
        return g;
    }

    /// <summary>
    /// Query pairs of free cells in one 4-connected region (so every eight-neighbour search finds a
    /// way), at least a third of the map apart.
    /// </summary>
    public static List<(int sx, int sy, int ex, int ey)> Queries(string blockText, int count, int seed = 7)
    {
        var f = blockText.Split(',');
        int w = int.Parse(f[0]), h = int.Parse(f[1]);
        var cells = f[2];
        var label = new int[w * h];
        // Label 0 means blocked or not yet visited, so a dummy size fills index 0 and region ids
        // start at 1.
        var sizes = new List<int> { 0 };
        var queue = new Queue<int>();
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] != '0' || label[i] != 0) continue;
            var id = sizes.Count;
            var n = 0;
            label[i] = id;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                var c = queue.Dequeue();
                n++;
                int x = c % w, y = c / w;
                void Try(int nx, int ny)
                {
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) return;
                    var k = nx + w * ny;
                    if (cells[k] != '0' || label[k] != 0) return;
                    // Labelling on entry to the queue, not on leaving it, lets each cell in only
                    // once and keeps the count in n right.
                    label[k] = id;
                    queue.Enqueue(k);
                }
                Try(x + 1, y);
                Try(x - 1, y);
                Try(x, y + 1);
                Try(x, y - 1);
            }
            sizes.Add(n);
        }
        var biggest = sizes.IndexOf(sizes.Max());
        var members = Enumerable.Range(0, label.Length).Where(i => label[i] == biggest).ToArray();
        var rng = new Random(seed);
        var result = new List<(int, int, int, int)>();
        // The distance is the sum of both axis differences, at least 170 on a map 512 wide. The
        // loop below ends only if the region holds cells that far apart.
        var minApart = w / 3;
        while (result.Count < count)
        {
            var a = members[rng.Next(members.Length)];
            var b = members[rng.Next(members.Length)];
            int ax = a % w, ay = a / w, bx = b % w, by = b / w;
            if (Math.Abs(ax - bx) + Math.Abs(ay - by) < minApart) continue;
            result.Add((ax, ay, bx, by));
        }
        return result;
    }
}
