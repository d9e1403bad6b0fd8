using System.IO.Compression;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>
/// The start-up update against the system's nginx as it is usually configured: byte ranges answered
/// for a transfer that broke off, and gzip_static for lists and uncompressed bundles, transparent
/// to the CRC checks. Bytes are counted from nginx's own access log.
/// </summary>
public class NginxTransferTests : IDisposable
{
    private readonly StartupHarness _h = new();

    public void Dispose() => _h.Dispose();

    private NginxSite Serve(string extra)
    {
        var site = NginxSite.Start(_h.Server.Root, out var error, logAccess: true, extra: extra);
        Assert.True(site is not null, error);
        _h.Package.Define("update_url", site!.StampedUrlFormat);
        return site;
    }

    [NginxFact]
    public void A_transfer_broken_off_continues_with_a_range_that_nginx_answers()
    {
        const string big = "Android/ui/big.ab";
        const int size = 3 * 1024 * 1024;
        var bytes = FileLists.Content("1.0.1/big", size);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", new Dictionary<string, byte[]> { [big] = bytes });
        // Slow enough to break off in the middle.
        using var site = Serve("limit_rate 1m;");
        var driver = _h.Start();
        var part = Path.Combine(_h.TmpDir, big + ".part");
        _h.RunUntil(() => File.Exists(part) && new FileInfo(part).Length > size / 3, "a third of the file", 30);
        driver.Downloader!.Stop();
        _h.RunFor(0.5);
        var kept = new FileInfo(part).Length;
        var sentBefore = site.BodyBytesSent();

        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd(30));
        Assert.True(_h.Logged("download resume: " + big + " from " + kept.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, big)));
        Thread.Sleep(200);
        // The second start took the rest of the file (and the small lists), not the file again.
        var sent = site.BodyBytesSent() - sentBefore;
        Assert.InRange(sent, size - kept, size - kept + 64 * 1024);
    }

    [NginxFact]
    public void Lists_and_bundles_with_a_gz_beside_them_travel_compressed_and_pass_their_checks()
    {
        // Compressible files, as text lists and uncompressed bundles are.
        var files = Enumerable.Range(0, 3).ToDictionary(i => $"Android/ui/text{i}.ab",
            i => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"line {i} of a table that compresses well\n", 20_000))));
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        foreach (var file in Directory.GetFiles(Path.Combine(_h.Server.Root, "1.0.1"), "*", SearchOption.AllDirectories))
        {
            using var output = File.Create(file + ".gz");
            using var gzip = new GZipStream(output, CompressionLevel.SmallestSize);
            gzip.Write(File.ReadAllBytes(file));
        }
        using var site = Serve("gzip_static on; gzip_vary on;");
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd(30));
        foreach (var (path, content) in files) Assert.Equal(content, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
        Thread.Sleep(200);
        var plain = files.Values.Sum(f => (long)f.Length);
        Assert.True(site.BodyBytesSent() < plain / 10, $"{site.BodyBytesSent()} bytes sent for {plain} bytes of files");
    }
}
