using System.Diagnostics;
using Moonshell.Engine;
using Debug = Moonshell.Engine.Debug;

namespace Moonshell.NetLab;

/// <summary>
/// HTTP assets as the scripts load them (<see cref="ResourceManager.LoadHttpAsset"/>, as bytes), all
/// asked for in one frame, in this process in the client's namespace: every file of a curl
/// configuration's URLs (at most <c>--count</c>), each checked byte for byte against the server's copy.
/// Prints how many arrived intact and the wall time.
/// </summary>
public static class AssetRun
{
    public static int Run(LabArgs args)
    {
        var root = args.Text("server-root");
        var count = args.Int("count", 20);
        var urls = File.ReadAllLines(args.Text("urls")).Where(l => l.StartsWith("url = \"", StringComparison.Ordinal))
            .Select(l => l[7..^1]).Take(count).ToList();
        var world = World.Reset();
        Debug.ConsoleEnabled = args.Has("verbose");
        var manager = ResourceManager.Instance ?? throw new InvalidOperationException("no resource manager");
        var arrived = 0;
        var intact = 0;
        var clock = Stopwatch.StartNew();
        foreach (var url in urls)
        {
            // The server keeps the file under the part of the URL after the version's placeholder.
            var relative = RelativePath(url);
            manager.LoadHttpAsset(url, 2, (obj, _) =>
            {
                arrived++;
                if (obj is byte[] bytes && relative is not null && bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(root, relative)))) intact++;
            });
        }
        var limit = TimeSpan.FromSeconds(args.Int("limit-seconds", 300));
        var last = clock.Elapsed;
        while (arrived < urls.Count && clock.Elapsed < limit)
        {
            var now = clock.Elapsed;
            world.Step((float)(now - last).TotalSeconds);
            last = now;
            Thread.Sleep(5);
        }
        Console.WriteLine($"assets asked={urls.Count} arrived={arrived} intact={intact} ms={clock.Elapsed.TotalMilliseconds:0}");
        return intact == urls.Count ? 0 : 1;
    }

    // ".../stamped/CRC/lab/2.0.0/Android/x.ab" is ROOT/2.0.0/Android/x.ab.
    private static string? RelativePath(string url)
    {
        var marker = url.IndexOf("/lab/", StringComparison.Ordinal);
        return marker < 0 ? null : url[(marker + 5)..];
    }
}
