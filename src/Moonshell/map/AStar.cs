using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell;

/// <summary>
/// The block grid of the current map and the scripts' movement questions on it. Two cells per world
/// unit in x and z; cell (x, y) is at index x + y × <see cref="Width"/>. The path search is an
/// any-angle A*: a node may take its parent's parent as parent when the straight line between them is
/// clear, so a path is a short list of turning points. Main thread only: searches share the node pool.
/// </summary>
public class AStar : Singleton<AStar>
{
    private const float _scale = 2.0f;
    private const float _offset = 0.25f;
    private const float StraightCost = 1.0f;
    private const float DiagonalCost = 1.414f;
    private const float BluePenalty = 10.0f;
    private const float BluePenaltyRange = 4.0f;

    // (dx, dy): four straight neighbours, then four diagonal ones. The order is part of the result:
    // it decides the push order, hence ties, and the ray order of the nearest-free-cell search.
    private static readonly int[] DirX = { 0, 0, -1, 1, -1, 1, -1, 1 };
    private static readonly int[] DirY = { 1, -1, 0, 0, 1, 1, -1, -1 };

    // Walkable codes per seek status, by code 0..15.
    private static readonly bool[] FreeRun = { true, false, true, true, true, false, false, false, false, false, false, false, false, false, false, false };
    private static readonly bool[] FreeAuto = { true, false, false, true, true, false, false, false, false, false, false, false, false, false, false, false };

    private MapCell[] cells = Array.Empty<MapCell>();
    // Codes again, one byte per cell, for the questions about single cells.
    private byte[] codes = Array.Empty<byte>();
    // What the search reads of a cell, in one byte so one load answers a neighbour check:
    // Walkable (steering rule), Penalty (code 2), and the low bits the cell's clearance for lines:
    // 0 where lines are blocked, else 1 + the largest r such that every cell within r in x and y is
    // free for lines (capped at ClearanceMask; off the grid counts as blocked).
    private byte[] searchBits = Array.Empty<byte>();
    // Free run lengths for lines, see Runs.
    private ushort[] runX = Array.Empty<ushort>();
    private ushort[] runY = Array.Empty<ushort>();
    private const int Walkable = 0x80;
    private const int Penalty = 0x40;
    private const int ClearanceMask = 0x3F;
    private int cellCount;
    // Index → row without a hardware division; the search splits two indices per node.
    private RowDivider rowDivider = new(1);

    private readonly List<MapCell> directPath = new(1);
    private int[]? heapStore;
    private PriorityQueueB? openList;
    private int searchId;
    private readonly Random random = new();

    public AStar() { }

    /// <summary>
    /// How <see cref="Load"/> reaches the application's built-in resources: path → the loaded object,
    /// or null when missing. The built-in resources of the package unless replaced.
    /// </summary>
    public static Func<string, object?> ResourceLoader { get; set; } = path => Resources.Load<TextAsset>(path);

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>The resource path last given to <see cref="Load"/>.</summary>
    public string ResPath { get; private set; } = "";

    /// <summary>The map id given with the grid in force.</summary>
    public int MapId { get; private set; }

    /// <summary>The largest number of entries the open list held in the last search (diagnostics).</summary>
    public int LastOpenListPeak { get; private set; }

    // ------------------------------------------------------------------ loading

    /// <summary>Loads the block text at <paramref name="path"/> of the built-in resources.</summary>
    public bool Load(string path, int mapId)
    {
        ResPath = path ?? "";
        object? resource;
        try
        {
            resource = ResourceLoader(ResPath);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            resource = null;
        }
        return LoadBlockData(resource as TextAsset, mapId);
    }

    /// <summary>Replaces the grid with the block text of <paramref name="asset"/>; a bad text keeps the grid in force.</summary>
    public bool LoadBlockData(TextAsset? asset, int mapId)
    {
        if (asset is null)
        {
            Log.Error("找不到阻挡资源!");
            return false;
        }
        return LoadBlockText(asset.Text, mapId);
    }

    /// <summary>
    /// Replaces the grid with a block text "width,height,cells" (cells row by row from row 0, one
    /// character each, code = character &amp; 0xF). Fields after the third are ignored. A text that
    /// cannot be a grid is logged and keeps the grid in force.
    /// </summary>
    public bool LoadBlockText(string? text, int mapId)
    {
        if (text is null)
        {
            Log.Error("找不到阻挡资源!");
            return false;
        }
        var fields = text.Split(',');
        if (fields.Length < 3)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "阻挡数据格式错误! 需要 宽,高,数据 三段, 实际 {0} 段", fields.Length));
            return false;
        }
        if (!int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var width) ||
            !int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var height))
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "阻挡宽高不是整数! width:{0} height:{1}", Clip(fields[0]), Clip(fields[1])));
            return false;
        }
        if (width <= 0 || height <= 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "阻挡宽高必须大于0! width:{0} height:{1}", width, height));
            return false;
        }
        var data = fields[2];
        if ((long)width * height != data.Length)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture,
                "阻挡宽高和数据数不匹配! width:{0} height:{1} length: {2}", width, height, data.Length));
            return false;
        }

        var count = width * height;
        var newCells = new MapCell[count];
        var newCodes = new byte[count];
        var newAuto = new byte[count];
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            for (var x = 0; x < width; x++)
            {
                var code = data[row + x] & 0xF;
                newCells[row + x] = new MapCell(code, x, y);
                newCodes[row + x] = (byte)code;
                newAuto[row + x] = FreeAuto[code] ? (byte)1 : (byte)0;
            }
        }
        cells = newCells;
        codes = newCodes;
        searchBits = Clearance(newAuto, width, height);
        (runX, runY) = Runs(newAuto, width, height);
        for (var i = 0; i < count; i++)
        {
            var code = newCodes[i];
            if (FreeRun[code]) searchBits[i] |= Walkable;
            if (code == (int)BlockType.blue) searchBits[i] |= Penalty;
        }
        Width = width;
        Height = height;
        cellCount = count;
        rowDivider = new RowDivider(width);
        MapId = mapId;
        return true;
    }

    private static string Clip(string s) => s.Length <= 16 ? s : s[..16] + "…";

    // ------------------------------------------------------------------ cells and positions

    /// <summary>The cell at index <paramref name="idx"/>; the caller keeps the index in the grid.</summary>
    public MapCell GetCell(int idx) => cells[idx];

    public bool IsInGrid(int x, int y) => (uint)x < (uint)Width && (uint)y < (uint)Height;

    /// <summary>
    /// Blocked at a world position. A position outside the grid is blocked, also one left of or
    /// beyond the last column, which the cell index alone would carry into a neighbouring row.
    /// </summary>
    public bool IsBlock(Vector3 pos, SeekStatus seekStatus)
    {
        if (!TryWorldToCell(pos, out var x, out var z)) return true;
        return IsBlock(codes[x + Width * z], seekStatus);
    }

    /// <summary>Blocked by the cell's own code (the grid is not read).</summary>
    public bool IsBlock(MapCell pos, SeekStatus seekStatus) => IsBlock(pos.blockType, seekStatus);

    /// <summary>Blocked at cell (x, y); a cell outside the grid is blocked.</summary>
    public bool IsBlock(int x, int y, SeekStatus seekStatus)
    {
        if (!IsInGrid(x, y)) return true;
        return IsBlock(codes[x + Width * y], seekStatus);
    }

    /// <summary>Blocked by the code alone.</summary>
    public bool IsBlock(int blockType, SeekStatus seekStatus)
    {
        if ((uint)blockType >= (uint)BlockType.max) return true;
        return seekStatus switch
        {
            SeekStatus.run => !FreeRun[blockType],
            SeekStatus.auto_run => !FreeAuto[blockType],
            _ => true,
        };
    }

    /// <summary>Cell of a world position, clamped into the grid.</summary>
    public int GetIdx(Vector3 startPos, out int x, out int z)
    {
        x = ClampCoord(Trunc(startPos.X), Width);
        z = ClampCoord(Trunc(startPos.Z), Height);
        return x + Width * z;
    }

    public int GetIdx(MapCell pos) => pos._x + Width * pos._y;

    public int GetIdx(int x, int z) => x + Width * z;

    /// <summary>Centre of cell (x, z).</summary>
    public Vector3 GetVector3Pos(int x, int z) => new(x / _scale + _offset, 0, z / _scale + _offset);

    /// <summary>The four corners of cell (x, z) at <paramref name="height"/>, counter-clockwise from the minimum corner.</summary>
    public Vector3[] GetVector3Positions(int x, int z, float height)
    {
        var x0 = x / _scale;
        var z0 = z / _scale;
        var w = GetIdxWidth();
        return new[]
        {
            new Vector3(x0, height, z0),
            new Vector3(x0 + w, height, z0),
            new Vector3(x0 + w, height, z0 + w),
            new Vector3(x0, height, z0 + w),
        };
    }

    /// <summary>A cell's side in world units.</summary>
    public float GetIdxWidth() => 1 / _scale;

    public bool IsSafetyArea(Vector3 pos) => TryWorldToCell(pos, out var x, out var z) && codes[x + Width * z] == (int)BlockType.green;

    public bool IsHidingPlace(Vector3 pos) => TryWorldToCell(pos, out var x, out var z) && codes[x + Width * z] == (int)BlockType.grep;

    private static int Trunc(float v) => (int)(v * _scale); // toward zero; NaN gives 0, huge values saturate

    private static int ClampCoord(int v, int size) => v < 0 ? 0 : v >= size ? Math.Max(size - 1, 0) : v;

    // World position → cell when the position lies on the grid; negative coordinates are off the
    // grid even where truncation toward zero would give column or row 0.
    private bool TryWorldToCell(Vector3 pos, out int x, out int z)
    {
        x = Trunc(pos.X);
        z = Trunc(pos.Z);
        if (!(pos.X >= 0) || !(pos.Z >= 0)) return false;
        return IsInGrid(x, z);
    }

    // ------------------------------------------------------------------ straight lines

    /// <summary>
    /// Bresenham walk from <paramref name="from"/> toward <paramref name="to"/>: clear when no cell on
    /// the way is blocked under <paramref name="seekStatus"/>. The start cell is tested, the end cell
    /// never; a line from a cell to itself is never clear.
    /// </summary>
    public bool IsLineClear(MapCell from, MapCell to, SeekStatus seekStatus) =>
        IsLineClear(from._x, from._y, to._x, to._y, seekStatus);

    public bool IsLineClear(int fromX, int fromY, int toX, int toY, SeekStatus seekStatus)
    {
        var free = seekStatus switch
        {
            SeekStatus.run => FreeRun,
            SeekStatus.auto_run => FreeAuto,
            _ => null,
        };
        if (free is null) return false;
        // Lines between grid cells under the automatic-run rule take the search's own test.
        if (seekStatus == SeekStatus.auto_run && IsInGrid(fromX, fromY) && IsInGrid(toX, toY))
            return LineClearInside(fromX, fromY, toX, toY);
        return LineClear(fromX, fromY, toX, toY, free);
    }

    private bool LineClear(int x, int y, int toX, int toY, bool[] free)
    {
        var dx = toX - x;
        var dy = toY - y;
        var sx = dx > 0 ? 1 : -1;
        var sy = dy > 0 ? 1 : -1;
        var adx = Math.Abs(dx);
        var ady = Math.Abs(dy);
        var width = Width;
        var height = Height;
        var grid = codes;
        if (ady < adx)
        {
            var e = 2 * ady - adx;
            while (true)
            {
                if ((uint)x >= (uint)width || (uint)y >= (uint)height || !free[grid[x + width * y]]) return false;
                if (e >= 0)
                {
                    y += sy;
                    e += 2 * (ady - adx);
                }
                else
                {
                    e += 2 * ady;
                }
                x += sx;
                if (x == toX) return true;
            }
        }
        else
        {
            var e = 2 * adx - ady;
            while (true)
            {
                if ((uint)x >= (uint)width || (uint)y >= (uint)height || !free[grid[x + width * y]]) return false;
                y += sy;
                if (e >= 0)
                {
                    x += sx;
                    e += 2 * (adx - ady);
                }
                else
                {
                    e += 2 * adx;
                }
                if (y == toY) return true;
            }
        }
    }

    // ------------------------------------------------------------------ path search

    /// <summary>
    /// Turning points (column, row) after the start up to and including the end, or null when there is
    /// no path. Both positions are first clamped into the grid.
    /// </summary>
    public Vector2Int[]? GetPath(Vector3 startPos, Vector3 endPos, SeekStatus seekStatus)
    {
        if (cellCount == 0) return null;
        var s = GetIdx(startPos, out _, out _);
        var e = GetIdx(endPos, out _, out _);
        if ((uint)s >= (uint)cellCount || (uint)e >= (uint)cellCount) return null;
        var path = GetPath(cells[s], cells[e], seekStatus);
        if (path is null) return null;
        var points = new Vector2Int[path.Count];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector2Int(path[i]._x, path[i]._y);
        return points;
    }

    /// <summary>
    /// Turning points after <paramref name="start"/> up to and including <paramref name="end"/>, or
    /// null. Walkable cells follow the steering rule, straight lines the automatic-run rule, whatever
    /// <paramref name="seekStatus"/> says. A straight path returns a shared one-element list that the
    /// next search clears: copy it to keep it.
    /// </summary>
    public List<MapCell>? GetPath(MapCell start, MapCell end, SeekStatus seekStatus)
    {
        directPath.Clear();
        if (start == end) return null;
        // Cells off the grid would alias other cells through their index.
        if (!IsInGrid(start._x, start._y) || !IsInGrid(end._x, end._y)) return null;
        if (LineClearInside(start._x, start._y, end._x, end._y))
        {
            directPath.Add(end);
            return directPath;
        }
        var result = new List<MapCell>();
        return Search(start, end, result) ? result : null;
    }

    /// <summary>
    /// Same answer as <see cref="GetPath(MapCell, MapCell, SeekStatus)"/>, written into
    /// <paramref name="result"/> (cleared first): no list is allocated. False when there is no path.
    /// </summary>
    public bool FindPath(MapCell start, MapCell end, List<MapCell> result)
    {
        result.Clear();
        directPath.Clear();
        if (start == end) return false;
        if (!IsInGrid(start._x, start._y) || !IsInGrid(end._x, end._y)) return false;
        if (LineClearInside(start._x, start._y, end._x, end._y))
        {
            directPath.Add(end);
            result.Add(end);
            return true;
        }
        return Search(start, end, result);
    }

    private void PreparePool()
    {
        if (nodes.Length != cellCount)
        {
            nodes = new SearchNode[cellCount];
            totals = new float[cellCount];
            marks = new byte[cellCount];
            heapStore = new int[Math.Max(cellCount, 2)];
            openList = null;
            searchId = 0;
        }
        openList ??= new PriorityQueueB(CompareNodeF, heapStore!);
        openList.Clear();
        if (++searchId >= MaxSearchId)
        {
            // Wrapped: forget every node's search so that none reads as open or closed by accident.
            Array.Clear(marks);
            searchId = 1;
        }
    }

    // The open list orders by the nodes' current totals (read at every comparison, never cached
    // in the heap: an entry whose node improved later compares with the new total).
    private bool CompareNodeF(int a, int b) => totals[a] < totals[b];

    // Search ids live in the top six bits of a mark byte; wrapping clears the marks (a memset
    // every 63 searches, far cheaper than the cache misses of a wider mark).
    private const int MaxSearchId = 64;
    // Per cell: search id × 4 + status; a mark left by an older search reads as none. Apart from
    // the nodes so that the first look at a cell the search has not reached touches one byte.
    private byte[] marks = Array.Empty<byte>();
    // One per cell, allocated once per grid size; see SearchNode.
    private SearchNode[] nodes = Array.Empty<SearchNode>();
    // The nodes' totals apart from the rest: the open list reads them at every comparison, and
    // packed densely more of them stay in the cache.
    private float[] totals = Array.Empty<float>();

    private bool Search(MapCell start, MapCell end, List<MapCell> result)
    {
        LastOpenListPeak = 0;
        PreparePool();
        var heap = openList!;
        var all = nodes;
        var f = totals;
        var mark = marks;
        var id = searchId << 2;
        var open = id | (int)PathNodeStatus.open;
        var closed = id | (int)PathNodeStatus.closed;
        var width = Width;
        var height = Height;
        var bits = searchBits;
        var divider = rowDivider;
        var endX = end._x;
        var endY = end._y;
        var endIdx = endX + width * endY;

        var startIdx = start._x + width * start._y;
        ref var startNode = ref all[startIdx];
        startNode.G = 0;
        float startTotal = Math.Abs(endX - start._x) + Math.Abs(endY - start._y);
        f[startIdx] = startTotal;
        startNode.Parent = startIdx;
        startNode.Sight = uint.MaxValue;
        mark[startIdx] = (byte)id; // status none: the start is pushed, not opened
        heap.Push(startIdx, startTotal, f);
        var peak = 1;

        var found = false;
        while (true)
        {
            var idx = heap.Pop(f);
            if ((uint)idx >= (uint)cellCount) break;
            ref var node = ref all[idx];
            if (mark[idx] == closed) continue;
            if (idx == endIdx)
            {
                mark[idx] = (byte)closed;
                found = true;
                break;
            }

            var nodeY = divider.Divide(idx);
            var nodeX = idx - nodeY * width;
            var nodeG = node.G;
            var parentIdx = node.Parent;
            var parentY = divider.Divide(parentIdx);
            var parentX = parentIdx - parentY * width;
            var parentG = all[parentIdx].G;
            var key = (uint)parentIdx << 1;
            // The neighbours that may be entered, one bit per direction, worked out without
            // branches; they are then visited in direction order, as before.
            var allowed = nodeX >= 2 && nodeY >= 2 && nodeX < width - 2 && nodeY < height - 2
                ? AllowedInside(bits, idx, width)
                : AllowedNearEdge(nodeX, nodeY);
            while (allowed != 0)
            {
                var k = BitOperations.TrailingZeroCount(allowed);
                allowed &= allowed - 1;
                var nx = nodeX + DirX[k];
                var ny = nodeY + DirY[k];
                var nIdx = nx + width * ny;
                var nBits = bits[nIdx];
                var stepCost = nodeG + StepCost[k];

                float h = Math.Abs(endX - nx) + Math.Abs(endY - ny);
                ref var neighbour = ref all[nIdx];
                int m = mark[nIdx];
                var seen = m == open || m == closed;
                var current = seen ? neighbour.G : float.MaxValue;

                // Both answers of the line test, worked out before it: when neither would improve
                // the neighbour, the (long) test cannot change anything and is skipped.
                var ex = nx - parentX;
                var ey = ny - parentY;
                var viaParent = parentG + MathF.Sqrt(ex * ex + ey * ey);
                var viaNode = stepCost;
                if ((nBits & Penalty) != 0 && h > BluePenaltyRange) viaNode += BluePenalty;
                if (!(viaParent < current) && !(viaNode < current)) continue;

                // A line answer stored in this search: the cell was reached, or is about to be.
                bool clear;
                if (seen && (neighbour.Sight & ~1u) == key)
                {
                    clear = (neighbour.Sight & 1u) != 0;
                }
                else
                {
                    clear = LineClearInside(parentX, parentY, nx, ny);
                    neighbour.Sight = key | (clear ? 1u : 0u);
                }
                var candidate = clear ? viaParent : viaNode;
                if (!(candidate < current)) continue;

                neighbour.Parent = clear ? parentIdx : idx;
                neighbour.G = candidate;
                var total = h + candidate;
                f[nIdx] = total;
                mark[nIdx] = (byte)open;
                heap.Push(nIdx, total, f);
                if (heap.num - 1 > peak) peak = heap.num - 1;
            }
            mark[idx] = (byte)closed;
        }

        // The heap may have grown; keep the larger store for the next search.
        heapStore = heap.a;
        LastOpenListPeak = peak;
        if (!found) return false;

        // Count the way back first, so the list is sized once and filled from its end.
        var count = 0;
        for (var at = endIdx; all[at].Parent != at && count < cellCount; at = all[at].Parent) count++;
        var first = result.Count;
        CollectionsMarshal.SetCount(result, first + count);
        var points = CollectionsMarshal.AsSpan(result).Slice(first);
        var back = endIdx;
        for (var n = count - 1; n >= 0; n--)
        {
            points[n] = cells[back];
            back = all[back].Parent;
        }
        return true;
    }

    // Direction k's step cost: straight, then diagonal.
    private static readonly float[] StepCost = { StraightCost, StraightCost, StraightCost, StraightCost, DiagonalCost, DiagonalCost, DiagonalCost, DiagonalCost };

    // Bit k set when the node at idx may step in direction k: the neighbour is walkable, and for a
    // diagonal the cells one further along x and along y from it too. The node lies at least two
    // cells inside every edge, so no cell read here is off the grid.
    private static uint AllowedInside(byte[] bits, int idx, int width)
    {
        ref var c = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(bits), idx);
        var up = width;
        return W(ref c, up)
            | W(ref c, -up) << 1
            | W(ref c, -1) << 2
            | W(ref c, 1) << 3
            | (W(ref c, up - 1) & W(ref c, up - 2) & W(ref c, 2 * up - 1)) << 4
            | (W(ref c, up + 1) & W(ref c, up + 2) & W(ref c, 2 * up + 1)) << 5
            | (W(ref c, -up - 1) & W(ref c, -up - 2) & W(ref c, -2 * up - 1)) << 6
            | (W(ref c, -up + 1) & W(ref c, -up + 2) & W(ref c, -2 * up + 1)) << 7;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static uint W(ref byte cell, int offset) => (uint)Unsafe.Add(ref cell, offset) >> 7; // Walkable is the top bit

    // The same near the edges, where a cell off the grid counts as not walkable.
    private uint AllowedNearEdge(int x, int y)
    {
        uint result = 0;
        for (var k = 0; k < 8; k++)
        {
            var dx = DirX[k];
            var dy = DirY[k];
            if (!WalkableAt(x + dx, y + dy)) continue;
            if (k >= 4 && (!WalkableAt(x + 2 * dx, y + dy) || !WalkableAt(x + dx, y + 2 * dy))) continue;
            result |= 1u << k;
        }
        return result;
    }

    private bool WalkableAt(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height && (searchBits[x + Width * y] & Walkable) != 0;

    // Chessboard distance to the nearest line-blocked cell, in two passes (each cell takes the
    // smallest of its already visited eight neighbours plus one).
    private static byte[] Clearance(byte[] free, int width, int height)
    {
        var d = new byte[free.Length];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = x + width * y;
                if (free[i] == 0) continue;
                var m = x == 0 || y == 0 || x == width - 1 || y == height - 1
                    ? 1
                    : Math.Min(Math.Min(d[i - 1], d[i - width - 1]), Math.Min(d[i - width], d[i - width + 1])) + 1;
                d[i] = (byte)Math.Min(m, ClearanceMask);
            }
        for (var y = height - 1; y >= 0; y--)
            for (var x = width - 1; x >= 0; x--)
            {
                var i = x + width * y;
                if (d[i] <= 1) continue;
                var m = Math.Min(Math.Min(d[i + 1], d[i + width + 1]), Math.Min(d[i + width], d[i + width - 1])) + 1;
                if (m < d[i]) d[i] = (byte)m;
            }
        return d;
    }

    // The straight-line test for two cells inside the grid under the automatic-run rule. The walk
    // stays in the rectangle between them, so it needs no edge checks and steps a flat index.
    // Step t of the walk visits the cell t along the major axis and floor((2·minor·t + major) /
    // (2·major)) along the minor one (what the error term adds up to), t = 0 … major − 1, so the walk
    // can jump: a cell with clearance c has only free cells within c − 1 in x and y, and the next
    // c − 1 steps stay within that square.
    private bool LineClearInside(int x, int y, int toX, int toY)
    {
        var dx = toX - x;
        var dy = toY - y;
        if (dx == 0 && dy == 0) return false; // would walk off the grid
        var width = Width;
        var sx = dx > 0 ? 1 : -1;
        var sy = dy > 0 ? 1 : -1;
        var adx = Math.Abs(dx);
        var ady = Math.Abs(dy);
        var start = x + width * y;
        int major, minor, majorStep, minorStep;
        ushort[] runs;
        if (ady < adx)
        {
            major = adx;
            minor = ady;
            majorStep = sx;
            minorStep = sy * width;
            runs = runX;
        }
        else
        {
            major = ady;
            minor = adx;
            majorStep = sy * width;
            minorStep = sx;
            runs = runY;
        }
        if (2 * minor <= major && major >= MinRunLine && major < 1 << 15) return SegmentsClear(start, major, minor, majorStep, minorStep, runs);
        ref var bits = ref MemoryMarshal.GetArrayDataReference(searchBits);
        var twoMinor = 2 * minor;
        var twoMajor = 2 * major;
        var t = 0;
        var i = start;
        // Error term of step t, kept for single steps: e >= 0 means the next step moves the minor axis.
        var e = twoMinor - major;
        while (true)
        {
            var c = Unsafe.Add(ref bits, i) & ClearanceMask;
            if (c == 0) return false;
            if (c == 1)
            {
                if (++t >= major) return true;
                // Without branches: the sign of e picks the minor step.
                var up = ~(e >> 31);
                i += majorStep + (minorStep & up);
                e += twoMinor - (twoMajor & up);
            }
            else
            {
                t += c;
                if (t >= major) return true;
                // 2·minor·t + major stays below 2^31 while major < 2^15: int division then.
                var k = major < 1 << 15 ? (twoMinor * t + major) / twoMajor : (int)((2L * minor * t + major) / (2L * major));
                i = start + t * majorStep + k * minorStep;
                e = (int)(2L * minor * (t + 1) - major - 2L * major * k);
            }
        }
    }

    // Shorter lines step cell by cell over the bytes the neighbour checks have just read; the run
    // tables are worth their cache misses only for longer ones.
    private const int MinRunLine = 12;

    // A flat line visits runs of cells along its major axis, one run per minor step: step t is the
    // last of run k when 2·minor·(t + 1) − major − 2·major·k >= 0 first holds. Each run is checked
    // with one look-up of the free run length at its lowest cell.
    private static bool SegmentsClear(int start, int major, int minor, int majorStep, int minorStep, ushort[] runs)
    {
        ref var run = ref MemoryMarshal.GetArrayDataReference(runs);
        var t = 0;
        var k = 0;
        var i = start;
        while (true)
        {
            var last = minor == 0 ? major - 1 : Math.Min(major - 1, (major * (2 * k + 1) - 1) / (2 * minor));
            var length = last - t + 1;
            var lowest = majorStep > 0 ? i : i + (length - 1) * majorStep;
            if (Unsafe.Add(ref run, lowest) < length) return false;
            t = last + 1;
            if (t >= major) return true;
            k++;
            i = start + t * majorStep + k * minorStep;
        }
    }

    // Free run lengths for lines from each cell toward +x (within its row) and toward +y (within its
    // column), capped at ushort.MaxValue.
    private static (ushort[] x, ushort[] y) Runs(byte[] free, int width, int height)
    {
        var rx = new ushort[free.Length];
        var ry = new ushort[free.Length];
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            var n = 0;
            for (var x = width - 1; x >= 0; x--)
            {
                n = free[row + x] == 0 ? 0 : Math.Min(n + 1, ushort.MaxValue);
                rx[row + x] = (ushort)n;
            }
        }
        for (var x = 0; x < width; x++)
        {
            var n = 0;
            for (var y = height - 1; y >= 0; y--)
            {
                var i = x + width * y;
                n = free[i] == 0 ? 0 : Math.Min(n + 1, ushort.MaxValue);
                ry[i] = (ushort)n;
            }
        }
        return (rx, ry);
    }

    // ------------------------------------------------------------------ free cells and walks

    /// <summary>Centre of the nearest free cell to a world position (clamped into the grid).</summary>
    public Vector3 GetNearestDisBlockPos(Vector3 pos, SeekStatus seekStatus)
    {
        if (cellCount == 0) return GetVector3Pos(Trunc(pos.X), Trunc(pos.Z));
        var idx = GetIdx(pos, out _, out _);
        var cell = GetNearestDisBlockPos(cells[idx], seekStatus);
        return GetVector3Pos(cell._x, cell._y);
    }

    /// <summary>Centre of the nearest free cell to cell (x, z); a cell off the grid starts from the nearest grid cell.</summary>
    public Vector3 GetNearestDisBlockPos(int x, int z, SeekStatus seekStatus)
    {
        if (cellCount == 0) return GetVector3Pos(x, z);
        var cx = ClampCoord(x, Width);
        var cz = ClampCoord(z, Height);
        var cell = GetNearestDisBlockPos(cells[cx + Width * cz], seekStatus);
        return GetVector3Pos(cell._x, cell._y);
    }

    /// <summary>Centre of the nearest free cell to the cell at <paramref name="idx"/>; an index off the grid is clamped into it.</summary>
    public Vector3 GetNearestDisBlockPos(int idx, SeekStatus seekStatus)
    {
        if (cellCount == 0) return GetVector3Pos(0, 0);
        idx = Math.Clamp(idx, 0, cellCount - 1);
        var cell = GetNearestDisBlockPos(cells[idx], seekStatus);
        return GetVector3Pos(cell._x, cell._y);
    }

    /// <summary>
    /// The cell itself when its own code is free, else the first free grid cell along the eight rays
    /// from it, ring by ring, rays in neighbour order; the cell itself when none is found. Rays stop
    /// at the grid's edges.
    /// </summary>
    public MapCell GetNearestDisBlockPos(MapCell pos, SeekStatus seekStatus)
    {
        if (!IsBlock(pos, seekStatus)) return pos;
        var free = seekStatus switch
        {
            SeekStatus.run => FreeRun,
            SeekStatus.auto_run => FreeAuto,
            _ => null,
        };
        if (free is null) return pos;
        var rings = Math.Max(Width, Height);
        for (var r = 0; r < rings; r++)
        {
            for (var k = 0; k < 8; k++)
            {
                var x = (long)pos._x + (long)r * DirX[k];
                var y = (long)pos._y + (long)r * DirY[k];
                if (x < 0 || x >= Width || y < 0 || y >= Height) continue;
                var idx = (int)x + Width * (int)y;
                if (free[codes[idx]]) return cells[idx];
            }
        }
        return pos;
    }

    /// <summary>Centre of a random grid cell, free or not.</summary>
    public Vector3 GetRandomDisBlockPos()
    {
        var x = Width > 0 ? random.Next(0, Width) : 0;
        var y = Height > 0 ? random.Next(0, Height) : 0;
        return GetVector3Pos(x, y);
    }

    /// <summary>
    /// The last free cell of a straight walk from (startX, startY) in steps of <paramref name="dir"/>;
    /// the start when the first step is blocked or the direction is zero. A start off the grid is
    /// first brought to the nearest grid cell, so the answer is always on the grid (when there is one).
    /// </summary>
    public Vector2Int GetJoystickPath(int startX, int startY, Vector2Int dir)
    {
        if (cellCount == 0) return new Vector2Int(startX, startY);
        long x = ClampCoord(startX, Width);
        long y = ClampCoord(startY, Height);
        if (dir.X == 0 && dir.Y == 0) return new Vector2Int((int)x, (int)y);
        while (IsFree(x + dir.X, y + dir.Y))
        {
            x += dir.X;
            y += dir.Y;
        }
        return new Vector2Int((int)x, (int)y);
    }

    private bool IsFree(long x, long y) =>
        x >= 0 && x < Width && y >= 0 && y < Height && FreeRun[codes[(int)x + Width * (int)y]];
}
