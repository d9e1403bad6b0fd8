using System.Globalization;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Engine.Networking;
using Moonshell.Pack.Release;

namespace Moonshell.Tools.Tests.Release;

/// <summary>The demo's update folder served by nginx, fetched with the engine's web requests the way the client forms its URLs.</summary>
public sealed class NginxServingTests : IClassFixture<DemoRelease>
{
    private readonly DemoRelease _demo;

    public NginxServingTests(DemoRelease demo) => _demo = demo;

    [NginxFact]
    public void Every_file_of_the_current_version_arrives_through_nginx_with_its_listed_crc_and_every_list_verifies()
    {
        using var site = NginxSite.Start(_demo.ServerRoot, out var error);
        Assert.True(site is not null, error);
        World.Reset();
        Debug.ConsoleEnabled = false;
        var format = site!.StampedUrlFormat;
        string Stamped(string file) => string.Format(CultureInfo.InvariantCulture, format, DateTime.UtcNow.ToFileTimeUtc() / 10) + file;

        var root = Fetch(new[] { "version.txt", "check.txt", "demo_apkversion.txt", "demo_apkurl.txt" }.SelectMany(f => new[] { f, f + ".sig" }).ToDictionary(f => f, Stamped));
        var version = root["version.txt"].Text.Split('\n')[0].Trim();
        Assert.Equal("1.0.1", version);
        var versionRoot = format + version + "/";
        var lists = Fetch(new[] { "filelist.txt", "basefilelist.txt" }.SelectMany(f => new[] { f, f + ".sig" })
            .ToDictionary(f => f, f => string.Format(CultureInfo.InvariantCulture, versionRoot, DateTime.UtcNow.ToFileTimeUtc() / 10) + f));
        foreach (var (name, body) in root.Concat(lists).Where(p => !p.Key.EndsWith(".sig", StringComparison.Ordinal)))
        {
            var signature = (root.TryGetValue(name + ".sig", out var s) ? s : lists[name + ".sig"]).Text;
            Assert.True(ListSignature.Verify(body.Data, signature, _demo.Key.PublicKeyText), name);
        }

        // Files are fetched with their CRC text in the URL format's placeholder, as the download queue does.
        var entries = FileLists.Parse(lists["filelist.txt"].Text);
        Assert.Equal(15, entries.Count);
        var files = Fetch(entries.ToDictionary(e => e.Path, e => string.Format(CultureInfo.InvariantCulture, versionRoot, e.Crc) + e.Path));
        foreach (var e in entries)
        {
            Assert.Equal(e.Crc, FirstUtil.CrcText(files[e.Path].Data));
            Assert.Equal(e.SizeKb, FileLists.SizeKb(files[e.Path].Data.Length));
        }

        // The plain form serves the same files; a missing file is an HTTP error, never a success.
        var plain = Fetch(new Dictionary<string, string> { ["news"] = site.BaseUrl + "1.0.1/Android/ui/news.ab" });
        Assert.Equal(files["Android/ui/news.ab"].Data, plain["news"].Data);
        using var missing = WebRequest.Get(site.BaseUrl + "1.0.1/Android/none.ab");
        var op = missing.SendWebRequest();
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => op.IsDone, TimeSpan.FromSeconds(20)));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (missing.Result, missing.ResponseCode));
    }

    private sealed record Body(byte[] Data, string Text);

    /// <summary>Fetches URLs with at most five requests in flight; every one must succeed.</summary>
    private static Dictionary<string, Body> Fetch(IReadOnlyDictionary<string, string> urls)
    {
        var result = new Dictionary<string, Body>(StringComparer.Ordinal);
        var waiting = new Queue<KeyValuePair<string, string>>(urls);
        var active = new List<(string Name, WebRequest Request)>();
        var runner = new HeadlessRunner();
        var until = DateTime.UtcNow.AddSeconds(60);
        while ((waiting.Count > 0 || active.Count > 0) && DateTime.UtcNow < until)
        {
            while (active.Count < 5 && waiting.TryDequeue(out var next))
            {
                var request = WebRequest.Get(next.Value);
                request.SendWebRequest();
                active.Add((next.Key, request));
            }
            runner.Run(1, 0f);
            foreach (var (name, request) in active.Where(a => a.Request.IsDone).ToList())
            {
                Assert.True(request.Result == WebRequestResult.Success, $"{request.Url}: {request.Error}");
                result[name] = new Body(request.Data!, request.Text);
                request.Dispose();
                active.RemoveAll(a => a.Name == name);
            }
            if (active.Count == 5 || waiting.Count == 0) Thread.Sleep(1);
        }
        Assert.Equal(urls.Count, result.Count);
        return result;
    }
}
