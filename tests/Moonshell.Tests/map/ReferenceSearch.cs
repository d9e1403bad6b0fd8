/*
 * Answers line-of-sight and path queries on a block map given as text. The constructor decodes the
 * map and the queries only read it, so one instance can serve many of them. Path tries the direct
 * line with Clear, then runs a best-first search on its own nodes and heap, calling Clear again to
 * see whether a neighbour can hang straight from the current node's parent. Equal costs are
 * settled by direction order and heap order, so changing either can change the path returned.
 */
namespace Moonshell.Tests.map;

/// <summary>
/// The any-angle search written out step by step in its plainest form (fresh nodes, a plain heap,
/// status fields reset every time), to check the pooled search against. Edge steps do not wrap.
/// </summary>
internal sealed class ReferenceSearch
{
    private sealed class Node
    {
        public float F, G, H;
        public int X, Y;
        public Node? Parent;
        /// <summary>
        /// 0 is not reached yet, 1 waits in the heap, 2 is expanded; the start stays 0 until its
        /// expansion ends.
        /// </summary>
        public int Status;
    }

    /// <summary>
    /// Path relies on this order: indices below 4 are straight steps, the rest diagonal.
    /// </summary>
    private static readonly (int dx, int dy)[] Dirs = { (0, 1), (0, -1), (-1, 0), (1, 0), (-1, 1), (1, 1), (-1, -1), (1, -1) };
    private readonly int _w, _h;
    private readonly int[] _codes;

    public ReferenceSearch(string blockText)
    {
        var f = blockText.Split(',');
        _w = int.Parse(f[0]);
        _h = int.Parse(f[1]);
        // The low four bits of a digit character are its value: '3' is 0x33 and gives 3.
        _codes = f[2].Select(c => c & 0xF).ToArray();
    }

    /// <summary>
    /// x needs its own range check, since x = -1 would otherwise read the last cell of the row
    /// above.
    /// </summary>
    private bool Walk(int x, int y) => x >= 0 && y >= 0 && x < _w && y < _h && _codes[x + _w * y] is 0 or 2 or 3 or 4;
    /// <summary>
    /// Code 2 is missing here but allowed in Walk: such a cell can be stepped on, but no line may
    /// pass through it.
    /// </summary>
    private bool Line(int x, int y) => x >= 0 && y >= 0 && x < _w && y < _h && _codes[x + _w * y] is 0 or 3 or 4;

    /// <summary>
    /// Steps along the longer axis while e decides when to move on the other. From (0,0) to (3,1),
    /// e starts at -1 and the cells tested are (0,0), (1,0) and (2,1). The target itself is not
    /// tested. Equal points give false, because the walk moves away until a cell fails.
    /// </summary>
    public bool Clear(int fx, int fy, int tx, int ty)
    {
        int dx = tx - fx, dy = ty - fy;
        int sx = dx > 0 ? 1 : -1, sy = dy > 0 ? 1 : -1;
        int ax = Math.Abs(dx), ay = Math.Abs(dy);
        int x = fx, y = fy;
        if (ay < ax)
        {
            var e = 2 * ay - ax;
            while (true)
            {
                if (!Line(x, y)) return false;
                var was = e >= 0;
                if (was) y += sy;
                x += sx;
                e += was ? 2 * (ay - ax) : 2 * ay;
                if (x == tx) return true;
            }
        }
        else
        {
            var e = 2 * ax - ay;
            while (true)
            {
                if (!Line(x, y)) return false;
                y += sy;
                var was = e >= 0;
                if (was) x += sx;
                e += was ? 2 * (ax - ay) : 2 * ax;
                if (y == ty) return true;
            }
        }
    }

    /// <summary>
    /// Returns the turning points after the start, ending with the target, or null when start and
    /// target are equal or no route exists.
    /// </summary>
    public List<(int x, int y)>? Path(int sx, int sy, int ex, int ey)
    {
        if (sx == ex && sy == ey) return null;
        if (Clear(sx, sy, ex, ey)) return new() { (ex, ey) };
        var nodes = new Node[_w * _h];
        for (var i = 0; i < nodes.Length; i++) nodes[i] = new Node();
        // Slot 0 is a filler, so the children of k are 2k and 2k + 1, and a count of 1 means
        // empty.
        var heap = new List<int> { -1 };
        bool Less(int a, int b) => nodes[a].F < nodes[b].F;
        void Push(int i)
        {
            heap.Add(i);
            var k = heap.Count - 1;
            while (k >= 2 && Less(heap[k], heap[k / 2]))
            {
                (heap[k], heap[k / 2]) = (heap[k / 2], heap[k]);
                k /= 2;
            }
        }
        int Pop()
        {
            if (heap.Count <= 1) return -1;
            var r = heap[1];
            heap[1] = heap[^1];
            heap.RemoveAt(heap.Count - 1);
            var n = heap.Count;
            if (n > 2)
            {
                var k = 1;
                while (true)
                {
                    var c = 2 * k;
                    if (c + 1 < n && Less(heap[c + 1], heap[c])) c++;
                    if (!Less(heap[c], heap[k])) break;
                    (heap[c], heap[k]) = (heap[k], heap[c]);
                    k = c;
                    if (2 * k >= n) break;
                }
            }
            return r;
        }

        var startIdx = sx + _w * sy;
        Push(startIdx);
        var s = nodes[startIdx];
        s.G = 0;
        s.H = s.F = Math.Abs(ex - sx) + Math.Abs(ey - sy);
        s.Parent = s;
        s.X = sx;
        s.Y = sy;
        Node? end = null;
        while (true)
        {
            var idx = Pop();
            if (idx < 0) return null;
            var node = nodes[idx];
            // An improved node is pushed again while its older entry stays in the heap; the
            // leftover is dropped here.
            if (node.Status == 2) continue;
            node.X = idx % _w;
            node.Y = idx / _w;
            if (node.X == ex && node.Y == ey)
            {
                node.Status = 2;
                end = node;
                break;
            }
            for (var k = 0; k < 8; k++)
            {
                var (dx, dy) = Dirs[k];
                int nx = node.X + dx, ny = node.Y + dy;
                if (!Walk(nx, ny)) continue;
                float step;
                if (k < 4) step = node.G + 1.0f;
                else
                {
                    // A diagonal step needs both cells beside it walkable, so paths do not cut
                    // corners.
                    if (!Walk(nx + dx, ny) || !Walk(nx, ny + dy)) continue;
                    step = node.G + 1.414f;
                }
                float h = Math.Abs(ex - nx) + Math.Abs(ey - ny);
                var nb = nodes[nx + _w * ny];
                // An expanded node still competes with its G, so a cheaper route puts it back in
                // the heap.
                var cur = nb.Status is 1 or 2 ? nb.G : float.MaxValue;
                var p = node.Parent!;
                float cand;
                Node parent;
                if (Clear(p.X, p.Y, nx, ny))
                {
                    cand = p.G + (float)Math.Sqrt((nx - p.X) * (nx - p.X) + (ny - p.Y) * (ny - p.Y));
                    parent = p;
                }
                else
                {
                    // Entering code 2 by a single step costs 10 more while the target is over 4
                    // away: G = 3 and a straight step give 14 at h = 6, but 4 at h = 4. The branch
                    // above adds no such cost.
                    cand = step + (_codes[nx + _w * ny] == 2 && h > 4 ? 10.0f : 0f);
                    parent = node;
                }
                if (cand < cur)
                {
                    nb.Parent = parent;
                    nb.X = nx;
                    nb.Y = ny;
                    nb.G = cand;
                    nb.H = h;
                    // F must be set before Push, which compares the entries by it.
                    nb.F = h + cand;
                    Push(nx + _w * ny);
                    nb.Status = 1;
                }
            }
            node.Status = 2;
        }
        var path = new List<(int, int)>();
        for (var n = end; n.Parent != n; n = n.Parent!) path.Add((n.X, n.Y));
        path.Reverse();
        return path;
    }
}
