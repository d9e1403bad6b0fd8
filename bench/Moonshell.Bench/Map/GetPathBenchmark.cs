/*
 * Runs two path searches over one generated map and one shared list of queries. Setup loads the
 * same block text into both, so they see identical obstacles, and prints path statistics before
 * any timing starts. Each benchmark goes through all the queries in one call and returns the
 * summed number of path points, which differs between the searches because one lists turning
 * points and the other every cell.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Moonshell.Engine;

namespace Moonshell.Bench.Map;

/// <summary>
/// Long path queries on large block maps: the shell's any-angle search against a textbook
/// eight-neighbour A* on the same queries. Times are per query (OperationsPerInvoke).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 7)]
public class GetPathBenchmark
{
    /// <summary>
    /// It is both the number of queries generated and the divisor for the reported times, so the
    /// two cannot drift apart.
    /// </summary>
    private const int QueryCount = 24;

    [Params(512, 1024)]
    public int Size;

    [Params("random20", "random35", "rooms", "maze")]
    public string Kind = "";

    private AStar _astar = null!;
    private TextbookAStar _textbook = null!;
    private List<(int sx, int sy, int ex, int ey)> _queries = null!;
    /// <summary>
    /// Kept between calls so that its storage is reused, and FindPathIntoKeptList does not pay for
    /// a new result list per query.
    /// </summary>
    private readonly List<MapCell> _result = new();

    [GlobalSetup]
    public void Setup()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        var text = BenchGrids.Make(Kind, Size);
        _astar = new AStar();
        // A rejected map would leave nothing to search, so setup stops here instead of timing
        // failed queries.
        if (!_astar.LoadBlockText(text, 1)) throw new InvalidOperationException("grid rejected");
        _textbook = new TextbookAStar(text);
        _queries = BenchGrids.Queries(text, QueryCount);

        // Path lengths (world cells, Euclidean along the turning points) of both, for the report.
        double anyAngle = 0, textbook = 0;
        int anyPoints = 0, bookPoints = 0, anyFound = 0, bookFound = 0;
        // Both searches answer every query once here, outside the measured time. Each keeps its
        // own count of paths found, since its means cover only those.
        foreach (var (sx, sy, ex, ey) in _queries)
        {
            var a = _astar.GetPath(new MapCell(sx, sy), new MapCell(ex, ey), SeekStatus.run);
            if (a is not null)
            {
                anyFound++;
                anyPoints += a.Count;
                anyAngle += Length(sx, sy, a.Select(c => (c._x, c._y)));
            }
            var b = _textbook.Path(sx, sy, ex, ey);
            if (b is not null)
            {
                bookFound++;
                bookPoints += b.Count;
                textbook += Length(sx, sy, b);
            }
        }
        // Dividing by at least 1 prints 0 instead of NaN when a search finds no path.
        Console.WriteLine($"// paths {Kind} {Size}: any-angle found {anyFound}/{QueryCount}, mean length {anyAngle / Math.Max(anyFound, 1):F1}, " +
                          $"mean points {anyPoints / (double)Math.Max(anyFound, 1):F1}; textbook found {bookFound}/{QueryCount}, " +
                          $"mean length {textbook / Math.Max(bookFound, 1):F1}, mean cells {bookPoints / (double)Math.Max(bookFound, 1):F1}");
    }

    /// <summary>
    /// Measuring begins at the start cell, which the textbook path leaves out. From (0, 0) through
    /// (3, 4) to (3, 10) the sum is 5 + 6 = 11.
    /// </summary>
    private static double Length(int sx, int sy, IEnumerable<(int x, int y)> points)
    {
        double sum = 0;
        int px = sx, py = sy;
        foreach (var (x, y) in points)
        {
            sum += Math.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
            px = x;
            py = y;
        }
        return sum;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = QueryCount)]
    public int Textbook()
    {
        var n = 0;
        // A query without a path adds 0, so the loop goes on.
        foreach (var (sx, sy, ex, ey) in _queries) n += _textbook.Path(sx, sy, ex, ey)?.Count ?? 0;
        return n;
    }

    [Benchmark(OperationsPerInvoke = QueryCount)]
    public int GetPath()
    {
        var n = 0;
        foreach (var (sx, sy, ex, ey) in _queries)
            n += _astar.GetPath(new MapCell(sx, sy), new MapCell(ex, ey), SeekStatus.run)?.Count ?? 0;
        return n;
    }

    /// <summary>The same search into a kept list: shows what a search allocates besides its result.</summary>
    [Benchmark(OperationsPerInvoke = QueryCount)]
    public int FindPathIntoKeptList()
    {
        // FindPath reports success as a bool and puts the points into _result, so the count is
        // read only after a success.
        var n = 0;
        foreach (var (sx, sy, ex, ey) in _queries)
            if (_astar.FindPath(new MapCell(sx, sy), new MapCell(ex, ey), _result)) n += _result.Count;
        return n;
    }
}
