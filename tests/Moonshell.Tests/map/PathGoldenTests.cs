using System.Numerics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using System.Text;
using Moonshell.Engine;
using static Moonshell.Tests.map.Grids;

namespace Moonshell.Tests.map;

/// <summary>
/// The search's answers on seeded grids, recorded once and checked on every run: any change of a
/// single turning point, of the order or of which equal-cost path wins shows up here. Set
/// MOONSHELL_WRITE_PATH_GOLDEN=1 to record the answers of the current search anew (only when a
/// change of answers is intended).
/// </summary>
public class PathGoldenTests
{
    private const int QueriesPerGrid = 40;

    public PathGoldenTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    // One line per search: the query, the way it was asked and the answer.
    private static string Answers(AStar map, GoldenGrids.Grid grid, out string longest)
    {
        var sb = new StringBuilder();
        var kept = new List<MapCell>();
        longest = "";
        var queries = GoldenGrids.Queries(grid, QueriesPerGrid);
        foreach (var (sx, sy, ex, ey) in queries)
        {
            var head = $"{sx},{sy}>{ex},{ey}";
            foreach (var status in new[] { SeekStatus.run, SeekStatus.auto_run, (SeekStatus)7 })
            {
                var path = Cells(map.GetPath(C(sx, sy), C(ex, ey), status));
                sb.Append(head).Append(' ').Append((int)status).Append(": ").Append(path).Append('\n');
                if (path.Length > longest.Length) longest = $"{head}: {path}";
            }
            var found = map.FindPath(C(sx, sy), C(ex, ey), kept);
            sb.Append(head).Append(" kept: ").Append(found ? Cells(kept) : "null").Append('\n');
            // World positions inside the cells, and one end pushed off the grid (clamped back).
            var points = map.GetPath(new Vector3(sx * 0.5f + 0.1f, 3, sy * 0.5f + 0.4f),
                new Vector3(ex * 0.5f + 0.49f, 0, ey * 0.5f), SeekStatus.run);
            sb.Append(head).Append(" world: ").Append(points is null ? "null" : string.Join(" ", points.Select(p => $"{p.X},{p.Y}"))).Append('\n');
        }
        var clamped = map.GetPath(new Vector3(-3, 0, -3), new Vector3(grid.Width, 0, grid.Height * 0.5f + 9), SeekStatus.run);
        sb.Append("clamped: ").Append(clamped is null ? "null" : string.Join(" ", clamped.Select(p => $"{p.X},{p.Y}"))).Append('\n');
        return sb.ToString();
    }

    // Points with the code each returned cell carries (the grid's own cell, not just its position).
    private static string Cells(List<MapCell>? path) =>
        path is null ? "null" : string.Join(" ", path.Select(c => $"{c._x},{c._y}:{c.blockType}"));

    private static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Every_recorded_path_is_found_again_point_for_point()
    {
        // One map object for all grids, so pool reuse and size changes between grids are covered.
        var map = new AStar();
        var actualHashes = new List<(string name, string hash)>();
        var actualLongest = new List<(string name, string path)>();
        var failures = new List<string>();
        foreach (var grid in GoldenGrids.All())
        {
            Assert.True(map.LoadBlockText(grid.Text, 1), grid.Name);
            var answers = Answers(map, grid, out var longest);
            // The same answers again on the warm pool: stale node state must not leak into a search.
            Assert.True(answers == Answers(map, grid, out _), $"{grid.Name}: a second run on the reused pool answers differently");
            var hash = Hash(answers);
            actualHashes.Add((grid.Name, hash));
            actualLongest.Add((grid.Name, longest));
            if (!PathGoldenData.Hashes.TryGetValue(grid.Name, out var expected)) failures.Add($"{grid.Name}: nothing recorded");
            else if (expected != hash) failures.Add($"{grid.Name}: answers changed");
            if (PathGoldenData.Longest.TryGetValue(grid.Name, out var path) && path != longest)
                failures.Add($"{grid.Name}: longest path changed\n  recorded {path}\n  now      {longest}");
        }

        if (Environment.GetEnvironmentVariable("MOONSHELL_WRITE_PATH_GOLDEN") == "1")
        {
            Write(actualHashes, actualLongest);
            return;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.Equal(PathGoldenData.Hashes.Count, actualHashes.Count);
    }

    [Fact]
    public void The_recorded_queries_cover_every_kind_of_answer()
    {
        // The record is only worth something if it holds real detours, straight answers and misses.
        var map = new AStar();
        int detours = 0, straight = 0, none = 0, blockedStarts = 0, longOnes = 0;
        foreach (var grid in GoldenGrids.All())
        {
            Assert.True(map.LoadBlockText(grid.Text, 1));
            foreach (var (sx, sy, ex, ey) in GoldenGrids.Queries(grid, QueriesPerGrid))
            {
                var path = map.GetPath(C(sx, sy), C(ex, ey), SeekStatus.run);
                if (path is null) none++;
                else if (path.Count == 1) straight++;
                else detours++;
                if (path is { Count: >= 8 }) longOnes++;
                if (map.IsBlock(sx, sy, SeekStatus.run) && path is not null) blockedStarts++;
            }
        }
        Assert.True(detours >= 150, $"detours {detours}");
        Assert.True(straight >= 10, $"straight {straight}");
        Assert.True(none >= 20, $"none {none}");
        Assert.True(blockedStarts >= 5, $"found from blocked starts {blockedStarts}");
        Assert.True(longOnes >= 40, $"paths of 8 points or more {longOnes}");
    }

    private static void Write(List<(string name, string hash)> hashes, List<(string name, string path)> longest, [CallerFilePath] string here = "")
    {
        var sb = new StringBuilder();
        sb.Append("namespace Moonshell.Tests.map;\n\n");
        sb.Append("/// <summary>Recorded answers of the path search on the seeded grids (see PathGoldenTests).</summary>\n");
        sb.Append("internal static class PathGoldenData\n{\n");
        sb.Append("    /// <summary>SHA-256 of every answer on a grid, in query order.</summary>\n");
        sb.Append("    public static readonly Dictionary<string, string> Hashes = new()\n    {\n");
        foreach (var (name, hash) in hashes) sb.Append($"        [\"{name}\"] = \"{hash}\",\n");
        sb.Append("    };\n\n");
        sb.Append("    /// <summary>The longest answer on some grids, written out, so that a change shows where it is.</summary>\n");
        sb.Append("    public static readonly Dictionary<string, string> Longest = new()\n    {\n");
        foreach (var (name, path) in longest.Where(l => l.name.EndsWith("-mid", StringComparison.Ordinal)))
            sb.Append($"        [\"{name}\"] = \"{path}\",\n");
        sb.Append("    };\n}\n");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(here)!, "PathGoldenData.cs"), sb.ToString());
    }
}
