using System.Diagnostics;
using Moonshell.Engine;
using Debug = Moonshell.Engine.Debug;

namespace Moonshell.NetLab;

/// <summary>
/// The runtime hot update as the game starts it after the hand-over: every bundle of the synthetic
/// release on the server list, none downloaded yet, <c>--workers</c> workers
/// (<see cref="ResourceManager.StartHotUpdate"/>), in this process in the client's namespace. Each
/// stored file is compared byte for byte with the server's copy. Prints the counts and the wall time.
/// </summary>
public static class HotUpdateRun
{
    private const string Version = "2.0.0";

    public static int Run(LabArgs args)
    {
        var root = args.Text("server-root");
        var format = args.Text("url-format");
        var data = args.Text("data");
        var workers = args.Int("workers", ResourceManager.MaxLoadNum);
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var world = World.Reset();
        Debug.ConsoleEnabled = args.Has("verbose");
        Application.PersistentDataPath = data;
        FirstUtil.ResetForNewRun();
        ResourceManager.ResetForNewRun();
        Directory.CreateDirectory(FirstUtil.OutDir);
        FirstUtil.newVersion = Version;
        GameDefine.LoadRootPath = format + Version + "/";
        var listed = FirstResource.ParseList(File.ReadAllText(Path.Combine(root, Version, "filelist.txt")), "lab");
        var names = new List<string>();
        foreach (var (path, crc) in listed)
        {
            if (!path.StartsWith("Android/lab/", StringComparison.Ordinal)) continue;
            var name = path["Android/".Length..];
            ResourceManager.serverFileDic[name] = crc;
            names.Add(name);
        }
        var manager = ResourceManager.Instance ?? throw new InvalidOperationException("no resource manager");
        manager.hotUpdateList.AddRange(names);
        manager.updateInfo = new HotUpdateInfo { AllCount = names.Count };
        var clock = Stopwatch.StartNew();
        manager.StartHotUpdate(workers);
        var limit = TimeSpan.FromSeconds(args.Int("limit-seconds", 600));
        var last = clock.Elapsed;
        while (manager.IsHotUpdating && clock.Elapsed < limit)
        {
            var now = clock.Elapsed;
            world.Step((float)(now - last).TotalSeconds);
            last = now;
            Thread.Sleep(2);
        }
        var intact = names.Count(n =>
        {
            var stored = Path.Combine(FirstUtil.OutDir, "Android", n);
            return File.Exists(stored) && File.ReadAllBytes(stored).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(root, Version, "Android", n)));
        });
        Console.WriteLine($"hotupdate files={names.Count} intact={intact} workers={workers} done={!manager.IsHotUpdating} ms={clock.Elapsed.TotalMilliseconds:0}");
        return intact == names.Count && !manager.IsHotUpdating ? 0 : 1;
    }
}
