/*
 * Finds shortest paths on a grid where straight steps cost 1 and diagonal steps the square root of
 * 2. The constructor parses the map once, and Path then reuses the same arrays and queue for every
 * query. One instance therefore serves one search at a time.
 */
namespace Moonshell.Bench.Map;

/// <summary>
/// The baseline: a plain textbook eight-neighbour A* (octile heuristic, binary heap with lazy
/// deletion, no corner cutting, cells 0, 2, 3, 4 walkable). Arrays are kept per grid and reset per
/// query, as a careful plain implementation would.
/// </summary>
public sealed class TextbookAStar
{
    private const float Sqrt2 = 1.41421356f;
    private readonly int _w, _h;
    private readonly bool[] _walk;
    private readonly float[] _g;
    private readonly int[] _from;
    private readonly bool[] _closed;
    private readonly PriorityQueue<int, float> _open = new();

    public TextbookAStar(string blockText)
    {
        var f = blockText.Split(',');
        _w = int.Parse(f[0]);
        _h = int.Parse(f[1]);
        // Only the low four bits of the character count: '0' is 0x30 and gives 0, walkable, while
        // '1' is 0x31 and gives 1, blocked.
        _walk = f[2].Select(c => (c & 0xF) is 0 or 2 or 3 or 4).ToArray();
        _g = new float[_w * _h];
        _from = new int[_w * _h];
        _closed = new bool[_w * _h];
    }

    private float H(int x, int y, int ex, int ey)
    {
        // As many diagonal steps as the shorter axis allows, the rest straight: for differences of
        // 5 and 2 that is 5 + 0.414 × 2, about 5.83. Obstacles only lengthen a path, so this never
        // exceeds the true cost beyond float rounding.
        int dx = Math.Abs(x - ex), dy = Math.Abs(y - ey);
        return Math.Max(dx, dy) + (Sqrt2 - 1) * Math.Min(dx, dy);
    }

    /// <summary>Every cell of the path after the start, or null.</summary>
    public List<(int x, int y)>? Path(int sx, int sy, int ex, int ey)
    {
        // _from needs no reset, because it is read only for cells that this query has reached and
        // written.
        Array.Fill(_g, float.PositiveInfinity);
        Array.Clear(_closed);
        _open.Clear();
        var start = sx + _w * sy;
        var goal = ex + _w * ey;
        _g[start] = 0;
        _from[start] = -1;
        _open.Enqueue(start, H(sx, sy, ex, ey));
        while (_open.TryDequeue(out var cur, out _))
        {
            // A cell is queued again whenever a cheaper way to it turns up, so older entries
            // surface later and are dropped here.
            if (_closed[cur]) continue;
            if (cur == goal)
            {
                var path = new List<(int, int)>();
                // The walk back stops before the start, so equal start and goal give an empty
                // list, not null.
                for (var c = goal; c != start; c = _from[c]) path.Add((c % _w, c / _w));
                path.Reverse();
                return path;
            }
            _closed[cur] = true;
            int x = cur % _w, y = cur / _w;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = x + dx, ny = y + dy;
                    if (nx < 0 || ny < 0 || nx >= _w || ny >= _h) continue;
                    var n = nx + _w * ny;
                    if (!_walk[n] || _closed[n]) continue;
                    // A diagonal step needs both cells beside it free: from (2, 2) to (3, 3),
                    // these are (3, 2) and (2, 3).
                    if (dx != 0 && dy != 0 && (!_walk[x + dx + _w * y] || !_walk[x + _w * (y + dy)])) continue;
                    var g = _g[cur] + (dx != 0 && dy != 0 ? Sqrt2 : 1f);
                    if (g >= _g[n]) continue;
                    _g[n] = g;
                    _from[n] = cur;
                    _open.Enqueue(n, g + H(nx, ny, ex, ey));
                }
        }
        return null;
    }
}
