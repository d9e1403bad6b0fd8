using System.Diagnostics;
using System.IO.Compression;
using System.Net.Sockets;
using System.Text;
using Moonshell.DevServer.Game;
using Moonshell.DevServer.Update;
using Moonshell.Pack.Release;

namespace Moonshell.Campaign;

/// <summary>
/// Attacks the real client process and the real servers, each on a fresh demo release: kill loops
/// during an update, a fault schedule of the update server, a forged script bundle that keeps its
/// signed CRC, a dripping server, a huge version file, a second client on the same data folder, and
/// protocol garbage against the game server. Each attack says whether the system held.
/// </summary>
public sealed class AttackCampaign
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(120);

    private readonly string _repoRoot;
    private readonly string _clientDll;
    private readonly string _scratch;

    public AttackCampaign(string repoRoot, string clientDll, string scratch)
    {
        _repoRoot = repoRoot;
        _clientDll = clientDll;
        _scratch = scratch;
    }

    /// <summary>The attacks by short name (for --only), in the order they run.</summary>
    public IEnumerable<(string Name, Func<AttackResult> Run)> Attacks(int kills, int garbageConnections) => new (string, Func<AttackResult>)[]
    {
        ("kill", () => KillLoop(kills)),
        ("flaky", FlakyServer),
        ("corrupt", CorruptFile),
        ("truncated", TruncatedFile),
        ("forged", ForgedScriptBundle),
        ("drip", DrippingServer),
        ("huge", HugeVersionFile),
        ("second", SecondClient),
        ("idle", StalledUpdateCpu),
        ("garbage", () => ProtocolGarbage(garbageConnections)),
    };

    private ClientProcess Client(DemoRelease release, params string[] more) => new(_clientDll, release.ClientArgs(more));

    private static AttackResult Result(string attack, bool held, string details, Stopwatch clock) => new(attack, held, details, clock.Elapsed);

    /// <summary>Kills the client (as kill -9) at random moments of a 300-file update, N times, then lets it finish.</summary>
    public AttackResult KillLoop(int kills)
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        var files = release.AddFiles(300, 20_000);
        // Slow enough that every kill lands in the middle of the update.
        foreach (var path in files.Keys) release.Updates.Inject(VersionPath(release, path), new UpdateFault { Stall = TimeSpan.FromMilliseconds(150), StallAfterBytes = 1 });
        var random = new Random(kills);
        var killed = 0;
        for (var i = 0; i < kills; i++)
        {
            using var client = Client(release);
            Thread.Sleep(random.Next(300, 2500));
            client.Kill();
            killed++;
        }
        release.Updates.ClearFaults();
        using var last = Client(release);
        var code = last.WaitForExit(StartLimit);
        var wrong = files.Count(f => !File.Exists(Path.Combine(release.OutDir, f.Key)) || !File.ReadAllBytes(Path.Combine(release.OutDir, f.Key)).AsSpan().SequenceEqual(f.Value));
        var again = files.Keys.Sum(p => Math.Max(0, release.Updates.CountRequests(VersionPath(release, p)) - 1));
        // Only files in flight at a kill may be asked for again: at most five per kill.
        var held = code == 0 && wrong == 0 && again <= killed * 5 && !Directory.Exists(release.TmpDir);
        return Result($"kill loop x{kills}", held, $"exit {Show(code)}, {wrong} wrong or missing of {files.Count}, {again} repeated requests", clock);
    }

    private static string VersionPath(DemoRelease release, string path) =>
        File.ReadAllText(Path.Combine(release.ServerRoot, ReleaseFiles.Version)).Trim() + "/" + path;

    private static string Show(int? code) => code?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none (hung, killed)";

    /// <summary>Every file of the update fails three times with 503 first: the four tries carry it.</summary>
    public AttackResult FlakyServer()
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        var files = release.AddFiles(20, 5000);
        foreach (var path in files.Keys) release.Updates.Inject(VersionPath(release, path), new UpdateFault { FailFirst = 3 });
        using var client = Client(release);
        var code = client.WaitForExit(StartLimit);
        var stored = files.Count(f => File.Exists(Path.Combine(release.OutDir, f.Key)));
        return Result("flaky server (3 x 503 per file)", code == 0 && stored == files.Count, $"exit {Show(code)}, {stored}/{files.Count} stored", clock);
    }

    /// <summary>One file always comes with wrong bytes: the client halts after four tries and never stores it.</summary>
    public AttackResult CorruptFile() => BadFile("corrupt file", new UpdateFault { Corrupt = true });

    /// <summary>One file is always cut short: the client halts after four tries and never stores it.</summary>
    public AttackResult TruncatedFile() => BadFile("truncated file", new UpdateFault { TruncateAfter = 1000 });

    private AttackResult BadFile(string name, UpdateFault fault)
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        var files = release.AddFiles(5, 5000);
        var bad = files.Keys.First();
        release.Updates.Inject(VersionPath(release, bad), fault);
        using var client = Client(release);
        var code = client.WaitForExit(StartLimit);
        var leaked = Directory.Exists(release.DataDir) && Directory.GetFiles(release.DataDir, Path.GetFileName(bad) + "*", SearchOption.AllDirectories).Length > 0;
        var held = code == 1 && !leaked && fault.Hits == 4 && !client.Has("LuaStart: FirstInit");
        return Result(name, held, $"exit {Show(code)}, {fault.Hits} tries, stored: {(leaked ? "yes" : "no")}", clock);
    }

    /// <summary>
    /// The config script bundle of the update rewritten with a script that writes a file and starts a
    /// process, its zip comment chosen so the file keeps the CRC-32 the signed lists give.
    /// </summary>
    public AttackResult ForgedScriptBundle()
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        var path = Path.Combine(release.ServerRoot, VersionPath(release, "Android/lua/lua_config.ab"));
        var original = File.ReadAllBytes(path);
        var marker = Path.Combine(release.Root, "owned");
        var evil = EvilBundle(original, marker);
        var forged = Crc32Forge.WithCrc(evil, System.IO.Hashing.Crc32.HashToUInt32(original));
        File.WriteAllBytes(path, forged);
        using var client = Client(release);
        var code = client.WaitForExit(StartLimit);
        var stored = Directory.Exists(release.DataDir) && Directory.GetFiles(release.DataDir, "lua_config.ab*", SearchOption.AllDirectories)
            .Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(forged));
        var held = code == 1 && !stored && !File.Exists(marker) && client.Has("rejected");
        return Result("forged script bundle, same CRC-32", held,
            $"exit {Show(code)}, forged bytes stored: {(stored ? "yes" : "no")}, script ran: {(File.Exists(marker) ? "yes" : "no")}", clock);
    }

    // The bundle with every script replaced, a four-byte comment to forge, masked again like the original.
    private static byte[] EvilBundle(byte[] masked, string marker)
    {
        var plain = (byte[])masked.Clone();
        Util.MaskData(plain);
        using var memory = new MemoryStream();
        memory.Write(plain);
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Update, leaveOpen: true))
        {
            foreach (var entry in zip.Entries.Where(e => e.FullName.StartsWith("data/", StringComparison.Ordinal)).ToList())
            {
                var name = entry.FullName;
                entry.Delete();
                using var writer = new StreamWriter(zip.CreateEntry(name).Open());
                writer.Write($"local f = io.open('{marker}', 'w') if f then f:write('owned') f:close() end os.execute('touch {marker}') return {{}}");
            }
        }
        var evil = Crc32Forge.WithCommentRoom(memory.ToArray());
        Util.MaskData(evil);
        return evil;
    }

    /// <summary>One file drips a byte every 2 s: the minimum-rate rule ends each try, the fourth halts.</summary>
    public AttackResult DrippingServer()
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        var files = release.AddFiles(3, 5000);
        release.SetPackageSettings(new Dictionary<string, object> { [InputLimits.RateWindowSetting] = 3 });
        var fault = new UpdateFault { Drip = TimeSpan.FromSeconds(2) };
        release.Updates.Inject(VersionPath(release, files.Keys.First()), fault);
        using var client = Client(release);
        var code = client.WaitForExit(TimeSpan.FromSeconds(90));
        var held = code == 1 && fault.Hits == 4 && client.Has("Transfer too slow");
        return Result("dripping server (1 byte / 2 s)", held, $"exit {Show(code)}, {fault.Hits} tries, {clock.Elapsed.TotalSeconds:0} s", clock);
    }

    /// <summary>A 512 MB version file: refused above the cap while it arrives, with the halt message.</summary>
    public AttackResult HugeVersionFile()
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        var path = Path.Combine(release.ServerRoot, ReleaseFiles.Version);
        using (var stream = new FileStream(path, FileMode.Create))
        {
            stream.Write("1.0.1\n"u8);
            stream.SetLength(512L * 1024 * 1024);
        }
        using var client = Client(release);
        var code = client.WaitForExit(TimeSpan.FromSeconds(60));
        var held = code == 1 && client.Has("Response too large") && client.PeakMb < 400;
        return Result("512 MB version file", held, $"exit {Show(code)}, peak {client.PeakMb:0} MB, {clock.Elapsed.TotalSeconds:0.0} s", clock);
    }

    /// <summary>A second client on a data folder the first is updating: it stops at once and says why.</summary>
    public AttackResult SecondClient()
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        var files = release.AddFiles(3, 5000);
        release.Updates.Inject(VersionPath(release, files.Keys.First()), new UpdateFault { Stall = TimeSpan.FromSeconds(30) });
        using var first = Client(release);
        first.WaitFor(c => c.Has("download file:"), TimeSpan.FromSeconds(60));
        using var second = Client(release);
        var code = second.WaitForExit(TimeSpan.FromSeconds(60));
        var held = code == 1 && second.Has(DataFolderLock.InUseMessage.Trim());
        first.Kill();
        return Result("second client on one data folder", held, $"second exit {Show(code)}", clock);
    }

    /// <summary>A start-up stalled by the server for seconds: the waiting client must not spin a core.</summary>
    public AttackResult StalledUpdateCpu()
    {
        var clock = Stopwatch.StartNew();
        using var release = DemoRelease.Create(_repoRoot, _scratch);
        // The version check waits for the check list with frames unpaced: the case that spun a core.
        release.Updates.Inject("check.txt", new UpdateFault { Stall = TimeSpan.FromSeconds(20), StallBeforeHeaders = true });
        using var client = Client(release);
        client.WaitFor(c => c.Has("check.txt"), TimeSpan.FromSeconds(60));
        Thread.Sleep(1000);
        var before = client.CpuTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(5000);
        var share = (client.CpuTime - before).TotalSeconds / wall.Elapsed.TotalSeconds;
        client.Kill();
        return Result("stalled start-up, CPU while waiting", share < 0.25, $"{share:P0} of a core over 5 s", clock);
    }

    /// <summary>Garbage frames, huge lengths, half frames and idle sockets against the game server, then real clients join.</summary>
    public AttackResult ProtocolGarbage(int connections)
    {
        var clock = Stopwatch.StartNew();
        using var server = new GameServer(new GameServerOptions()).Start();
        var random = new Random(connections);
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < connections; i++)
            {
                var tcp = new TcpClient();
                tcp.Connect(server.Host, server.Port);
                var stream = tcp.GetStream();
                var garbage = (i % 5) switch
                {
                    0 => RandomBytes(random, random.Next(1, 4096)),
                    1 => new byte[] { 0xFF, 0xFF, 1, 2, 3 },
                    2 => new byte[] { 0, 0, 0, 0, 0, 0 },
                    3 => new byte[] { 0, 50, 5 },
                    _ => Array.Empty<byte>(),
                };
                try
                {
                    stream.Write(garbage);
                }
                catch (IOException)
                {
                }
                if (i % 5 == 4) idle.Add(tcp);
                else tcp.Dispose();
            }
            var report = new LoadGenerator(new LoadGeneratorOptions { Port = server.Port, Clients = 5, Duration = TimeSpan.FromSeconds(3) }).Run();
            var held = report.Joined == 5 && report.Failed == 0;
            return Result($"protocol garbage x{connections} + {idle.Count} idle sockets", held,
                $"then 5 clients: joined {report.Joined}, failed {report.Failed}, bad frames counted {server.BadFrames}", clock);
        }
        finally
        {
            foreach (var t in idle) t.Dispose();
        }
    }

    private static byte[] RandomBytes(Random random, int count)
    {
        var bytes = new byte[count];
        random.NextBytes(bytes);
        return bytes;
    }
}
