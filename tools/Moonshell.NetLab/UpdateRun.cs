using System.Diagnostics;
using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Debug = Moonshell.Engine.Debug;
using Driver = Moonshell.UpdateWork;

namespace Moonshell.NetLab;

/// <summary>
/// The real start-up driver from a cold start to the hand-over, in this process (which the lab runs in
/// the client's namespace): start files, loading view, check and version files, lists, every listed
/// file with the download queue, CRC checks, applied. The figure is the wall time a player waits.
/// </summary>
public static class UpdateRun
{
    public static int Run(LabArgs args)
    {
        var package = args.Text("package");
        var data = args.Text("data");
        var limit = TimeSpan.FromSeconds(args.Int("limit-seconds", 900));
        if (Directory.Exists(data)) Directory.Delete(data, true);
        var world = World.Reset();
        Debug.ConsoleEnabled = args.Has("verbose");
        Application.PersistentDataPath = data;
        Application.PackagePath = package;
        Application.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var handedOver = false;
        Driver.AddMainControl = _ => handedOver = true;
        new GameObject("LoadingPart");
        new GameObject("MainCamera", typeof(Camera));
        new GameObject("MainController");
        var driver = new GameObject("UpdateWork", typeof(Driver)).GetComponent<Driver>()!;
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        var frame = TimeSpan.FromSeconds(1.0 / 60);
        while (!handedOver)
        {
            if (driver.Phase == StartupPhase.Halted)
            {
                Console.WriteLine($"update halted after {clock.Elapsed.TotalMilliseconds:0} ms: {driver.LastLoadInfo}");
                return 1;
            }
            if (clock.Elapsed > limit)
            {
                Console.WriteLine($"update not done after {limit.TotalSeconds:0} s (phase {driver.Phase})");
                return 1;
            }
            var started = clock.Elapsed;
            world.Step((float)(started - last).TotalSeconds);
            last = started;
            // The app's loop: unpaced while the start-up works, else a 60 Hz frame.
            if (FramePacing.Unthrottled) continue;
            var rest = frame - (clock.Elapsed - started);
            if (rest > TimeSpan.Zero) Thread.Sleep(rest);
        }
        var files = driver.Downloader?.doneCount ?? 0;
        Console.WriteLine($"update done ms={clock.Elapsed.TotalMilliseconds:0} files={files}");
        return 0;
    }
}
