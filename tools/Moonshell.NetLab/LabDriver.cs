/*
 * Measures one network profile and reports it as "row:" lines and an exit code. Run builds the
 * releases, starts nginx and the game server, waits until both answer, then times updates against
 * curl, loads assets, hot-updates and chats, all against those two servers. The clients are this
 * same assembly started again with another verb; their results come back as exit codes and printed
 * text, which the regular expressions pick out. A failed measurement clears the ok flag and the
 * run goes on, while an InvalidOperationException or IOException inside the try skips the
 * remaining steps.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Moonshell.DevServer.Update;

namespace Moonshell.NetLab;

/// <summary>
/// Runs one profile's measurements inside a lab made by netlab.sh (its NETLAB_* variables): nginx and
/// the game server in the servers' namespace, the client's start-up update next to curl --parallel 5
/// in the client's namespace (alternating, several runs, min and median), then two chat clients on
/// session links; under "tunnel" every measured run meets one 10 s partition at a random moment.
/// Prints "row:" lines for the table and exits 1 when an update, a curl run or the chat failed.
/// </summary>
public static partial class LabDriver
{
    private const int HttpPort = 8080;
    private const int GamePort = 7000;

    public static int Run(LabArgs args)
    {
        // These reads stand before the try, so a missing variable ends the program with an
        // exception, before any folder or process exists.
        var profile = Env("NETLAB_PROFILE");
        var clientNs = Env("NETLAB_NS_CLIENT");
        var serverNs = Env("NETLAB_NS_SERVER");
        var address = Env("NETLAB_SERVER_ADDR");
        var script = Env("NETLAB_SCRIPT");
        var partition = int.Parse(Env("NETLAB_PARTITION_SECONDS"), CultureInfo.InvariantCulture);
        // A short run measures once, with 20 files, and leaves out the demo release; explicit
        // --runs and --files still win.
        var isShort = args.Has("short");
        var runs = args.Int("runs", isShort ? 1 : 3);
        var files = args.Int("files", isShort ? 20 : 2000);
        var lines = args.Int("lines", 200);
        var self = typeof(LabDriver).Assembly.Location;
        // Unseeded, so the partitions fall at different moments in each run of the driver.
        var random = new Random();
        var work = Directory.CreateTempSubdirectory("moonshell-labwork-").FullName;
        var ok = true;
        // Holds the processes that outlive a single step, so that the finally block can stop them;
        // LabProcess.Run disposes its own.
        var processes = new List<LabProcess>();
        try
        {
            var www = Directory.CreateDirectory(Path.Combine(work, "www")).FullName;
            var releases = new List<(string Name, LabRelease Release)>();
            if (!isShort)
            {
                var demo = LabRelease.Demo(Path.Combine(work, "demo"), $"http://{address}:{HttpPort}/update/demo/");
                Directory.CreateSymbolicLink(Path.Combine(www, "demo"), demo.ServerRoot);
                releases.Add(("demo release", demo));
            }
            // The doubled braces leave a literal {0} in the URL, which LabRelease fills with each
            // file's CRC. The link name below must equal the last URL folder, "lab", as "demo"
            // does above.
            var lab = LabRelease.Synthetic(Path.Combine(work, "lab"), $"http://{address}:{HttpPort}/stamped/{{0}}/lab/", files, 50 * 1024);
            Directory.CreateSymbolicLink(Path.Combine(www, "lab"), lab.ServerRoot);
            releases.Add(($"{files} × 50 KB", lab));

            processes.Add(StartNginx(serverNs, www, address, Path.Combine(work, "nginx")));
            var game = LabProcess.Start(serverNs, "dotnet", self, "serve-game", "--bind", address, "--port", GamePort.ToString(CultureInfo.InvariantCulture));
            processes.Add(game);
            // The thrown message carries the game server's output, and the catch below turns it
            // into a failed run.
            if (!WaitForServers(clientNs, address, game)) throw new InvalidOperationException("the servers did not come up:\n" + game.Output);

            foreach (var (name, release) in releases)
            {
                var client = new List<double>();
                var curl = new List<double>();
                for (var run = 0; run < runs; run++)
                {
                    // Alternate who goes first, so a warmer cache or a calmer machine favours neither.
                    for (var turn = 0; turn < 2; turn++)
                    {
                        // Run 0 goes client then curl, since (0+0)%2 is 0 and (0+1)%2 is 1; run 1
                        // goes curl then client.
                        var curlTurn = (run + turn) % 2 == 1;
                        // Each turn gets its own cut, starting 0.5 to 3.5 s in; it is disposed at
                        // the end of the turn, so it cannot reach into the next one.
                        using var cut = partition > 0 ? Partition(script, partition, random.NextDouble() * 3 + 0.5) : null;
                        if (curlTurn)
                        {
                            // This is the folder WriteCurlConfig names in its output lines. It is
                            // emptied so that curl starts from nothing, as the update verb does by
                            // deleting its --data folder.
                            var outDir = Path.Combine(Path.GetDirectoryName(release.CurlConfig)!, "curl-out");
                            if (Directory.Exists(outDir)) Directory.Delete(outDir, true);
                            var r = LabProcess.Run(clientNs, TimeSpan.FromMinutes(30), "curl",
                                "--parallel", "--parallel-max", "5", "--create-dirs", "--fail", "--silent", "--show-error", "--config", release.CurlConfig);
                            // A failed run adds no time, so the figures cover successful runs and
                            // the two lists can differ in length.
                            if (r.Code != 0) Fail(ref ok, $"curl failed ({r.Code}): {r.Output}");
                            else curl.Add(r.Elapsed.TotalMilliseconds);
                        }
                        else
                        {
                            var r = LabProcess.Run(clientNs, TimeSpan.FromMinutes(30), "dotnet", self, "update",
                                "--package", release.Package, "--data", Path.Combine(work, "data"));
                            // The matched line only proves that the update reached the hand-over.
                            // The time recorded is that of the whole process, runtime start
                            // included, measured the same way as curl's.
                            var m = DoneLine().Match(r.Output);
                            if (r.Code != 0 || !m.Success) Fail(ref ok, $"update of the {name} failed ({r.Code}): {r.Output}");
                            else client.Add(r.Elapsed.TotalMilliseconds);
                        }
                    }
                }
                Console.WriteLine($"row: update | {profile} | {name} | {release.Files} files, {release.Bytes / 1048576.0:0.0} MB | client {Figures(client)} | curl {Figures(curl)} | ratio {Ratio(client, curl)}");
            }

            // HTTP assets as the scripts load them, under the profile's loss (and partition).
            using (partition > 0 ? Partition(script, partition, random.NextDouble() * 2 + 0.5) : null)
            {
                // The curl configuration doubles as the list of URLs here. The synthetic release
                // is used because it exists in short runs too.
                var r = LabProcess.Run(clientNs, TimeSpan.FromMinutes(10), "dotnet", self, "assets",
                    "--urls", lab.CurlConfig, "--server-root", lab.ServerRoot, "--count", "20");
                var line = AssetLine().Match(r.Output);
                if (r.Code != 0 || !line.Success) Fail(ref ok, $"HTTP assets failed ({r.Code}): {r.Output}");
                Console.WriteLine($"row: assets | {profile} | {(line.Success ? line.Value : "none")}");
            }

            // The runtime hot update of the same release, under the profile (and its partition).
            using (partition > 0 ? Partition(script, partition, random.NextDouble() * 2 + 0.5) : null)
            {
                // The URL format goes over with {0} unfilled, because the hot update appends the
                // version itself and needs a CRC for each file.
                var r = LabProcess.Run(clientNs, TimeSpan.FromMinutes(30), "dotnet", self, "hotupdate",
                    "--server-root", lab.ServerRoot, "--url-format", $"http://{address}:{HttpPort}/stamped/{{0}}/lab/", "--data", Path.Combine(work, "hot"));
                var line = HotUpdateLine().Match(r.Output);
                if (r.Code != 0 || !line.Success) Fail(ref ok, $"hot update failed ({r.Code}): {r.Output}");
                Console.WriteLine($"row: hotupdate | {profile} | {(line.Success ? line.Value : "none")}");
            }

            // Two players chat through the profile; under "tunnel" the link breaks for the partition.
            var chatLimit = (30 + partition * 3 + lines / 10).ToString(CultureInfo.InvariantCulture);
            // The limit grows with the work: 200 lines give 30 + 0 + 20 = 50 s without a partition
            // and 30 + 30 + 20 = 80 s with one of 10 s.
            var ann = LabProcess.Start(clientNs, "dotnet", self, "chat", "--host", address, "--port", GamePort.ToString(CultureInfo.InvariantCulture),
                "--name", "ann", "--peer", "bob", "--lines", lines.ToString(CultureInfo.InvariantCulture), "--limit-seconds", chatLimit);
            var bob = LabProcess.Start(clientNs, "dotnet", self, "chat", "--host", address, "--port", GamePort.ToString(CultureInfo.InvariantCulture),
                "--name", "bob", "--peer", "ann", "--lines", lines.ToString(CultureInfo.InvariantCulture), "--limit-seconds", chatLimit);
            processes.Add(ann);
            processes.Add(bob);
            // The cut is armed only after this wait, so that it breaks established sessions rather
            // than the first connection.
            if (partition > 0) WaitForJoins(new[] { (ann, "ann"), (bob, "bob") }, TimeSpan.FromSeconds(int.Parse(chatLimit, CultureInfo.InvariantCulture)));
            using (partition > 0 ? Partition(script, partition, random.NextDouble() * 2.5 + 0.5) : null)
            {
                // The extra 30 s let a client reach its own limit and report what is missing
                // before the driver gives up on it. A client that overruns is stopped in the
                // finally block.
                var limit = TimeSpan.FromSeconds(int.Parse(chatLimit, CultureInfo.InvariantCulture) + 30);
                foreach (var c in new[] { ann, bob })
                {
                    if (!c.WaitForExit(limit)) Fail(ref ok, "a chat client did not finish");
                    else if (c.ExitCode != 0) Fail(ref ok, "chat incomplete: " + c.Output.Trim());
                }
            }
            // The server prints its session lines only after SIGTERM, so it must end before its
            // output is read.
            game.Terminate(TimeSpan.FromSeconds(10));
            var sessions = game.Output.Split('\n').Where(l => l.StartsWith("session ", StringComparison.Ordinal) || l.StartsWith("server ", StringComparison.Ordinal)).ToList();
            // The second test asks for a line with bad-frames=0, so a server that ended without
            // its summary fails too.
            if (sessions.Any(l => l.Contains("contiguous=False", StringComparison.Ordinal)) || !sessions.Any(l => l.Contains("bad-frames=0", StringComparison.Ordinal)))
                Fail(ref ok, "the server saw gaps or refused frames: " + string.Join(" / ", sessions));
            foreach (var c in new[] { ann, bob })
                Console.WriteLine($"row: chat | {profile} | {ChatLine().Match(c.Output).Value.Trim()}");
            Console.WriteLine($"row: server | {profile} | {string.Join(" / ", sessions.Select(s => s.Trim()))}");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Fail(ref ok, e.Message);
        }
        finally
        {
            // The processes stop first, because nginx serves from the work folder and keeps its
            // log there.
            foreach (var p in processes) p.Dispose();
            try
            {
                // A folder that cannot be deleted does not change the result.
                Directory.Delete(work, true);
            }
            catch (IOException)
            {
            }
        }
        Console.WriteLine(ok ? "netlab: " + profile + " passed" : "netlab: " + profile + " FAILED");
        return ok ? 0 : 1;
    }

    private static string Env(string name) =>
        Environment.GetEnvironmentVariable(name) ?? throw new InvalidOperationException($"{name} is not set: run this through netlab.sh run PROFILE -- …");

    /// <summary>
    /// Nothing sets ok back to true, so one failure decides the exit code while later steps still
    /// print their rows.
    /// </summary>
    private static void Fail(ref bool ok, string why)
    {
        ok = false;
        Console.WriteLine("netlab: " + why);
    }

    private static LabProcess StartNginx(string ns, string root, string address, string work)
    {
        Directory.CreateDirectory(work);
        var conf = Path.Combine(work, "nginx.conf");
        File.WriteAllText(conf, NginxSite.Configuration(root, HttpPort, work, Environment.UserName == "root", address));
        // The -e option gives nginx a log path in the work folder from the start, before it has
        // read the configuration.
        return LabProcess.Start(ns, NginxSite.FindExecutable() ?? "nginx", "-p", work + "/", "-e", Path.Combine(work, "error.log"), "-c", conf);
    }

    // Both chat clients have joined and see each other (or one of them ended, or the limit passed: the chat reports that itself).
    private static void WaitForJoins((LabProcess Process, string Name)[] chats, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        // A client that has exited counts as ready, so a crash does not use up the whole limit;
        // its exit code is checked later.
        while (clock.Elapsed < limit && !chats.All(c => c.Process.HasExited || c.Process.Output.Contains($"chat {c.Name} joined", StringComparison.Ordinal)))
            Thread.Sleep(50);
    }

    private static bool WaitForServers(string clientNs, string address, LabProcess game)
    {
        // The pauses alone add up to 15 s; if each curl also used its full 5 s, the wait would
        // last 60 × 5.25 = 315 s.
        for (var i = 0; i < 60; i++)
        {
            // Asking from the client's namespace tests the link as well as nginx. The game server
            // is judged by its "listening" line, which it prints after Start.
            var r = LabProcess.Run(clientNs, TimeSpan.FromSeconds(5), "curl", "-s", "-o", "/dev/null", "-w", "%{http_code}", $"http://{address}:{HttpPort}/update/");
            // Any HTTP status is an answer (the folder itself is not listed); 000 is none.
            var answered = r.Output.Trim() is { Length: 3 } code && code != "000";
            if (answered && game.Output.Contains("listening", StringComparison.Ordinal)) return true;
            Thread.Sleep(250);
        }
        return false;
    }

    /// <summary>Cuts the link after <paramref name="after"/> seconds for <paramref name="seconds"/>; disposing ends the cut early and waits for nothing.</summary>
    private static IDisposable Partition(string script, int seconds, double after) => new PartitionTimer(script, seconds, after);

    /// <summary>
    /// The median is the element at Count / 2: 1200, 900 and 1000 sort to 900, 1000, 1200 and give
    /// 1000. With an even count it is the upper of the middle two.
    /// </summary>
    private static string Figures(List<double> ms)
    {
        if (ms.Count == 0) return "none";
        var sorted = ms.Order().ToList();
        return $"min {sorted[0]:0} ms, median {sorted[sorted.Count / 2]:0} ms";
    }

    /// <summary>
    /// Divides the client's median by curl's, picked as in Figures: 1200 ms against 1000 ms gives
    /// 1.20, and a value below 1 means the client was faster.
    /// </summary>
    private static string Ratio(List<double> client, List<double> curl)
    {
        if (client.Count == 0 || curl.Count == 0) return "none";
        return (client.Order().ElementAt(client.Count / 2) / curl.Order().ElementAt(curl.Count / 2)).ToString("0.00", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The halted and timed-out messages of the update verb do not match this.
    /// </summary>
    [GeneratedRegex(@"update done ms=(\d+)")]
    private static partial Regex DoneLine();

    /// <summary>
    /// The dot stops at a line feed, so the match is the rest of that one line and can go into a
    /// row as it is.
    /// </summary>
    [GeneratedRegex(@"hotupdate files=.*")]
    private static partial Regex HotUpdateLine();

    [GeneratedRegex(@"assets asked=.*")]
    private static partial Regex AssetLine();

    /// <summary>
    /// Without a match the value is empty, and the chat row is printed with no figures.
    /// </summary>
    [GeneratedRegex(@"name=.*")]
    private static partial Regex ChatLine();
}
