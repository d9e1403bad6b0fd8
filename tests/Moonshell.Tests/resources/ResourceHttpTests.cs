/*
 * Exercises the ResourceManager calls that take an address or a sound bank instead of an asset
 * name: LoadHttpAsset and its variants, WebPost and GetBankPath. The constructor puts the same
 * three files on the server, in the package and in the writable folder and then starts the client;
 * Url picks one of the copies, and Fetch loads it and waits for the callback. Reports and logs are
 * compared to tell which loaders speak up on failure.
 */
using System.Text;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;

namespace Moonshell.Tests.resources;

public sealed class ResourceHttpTests : IDisposable
{
    private readonly ResourceFixture _f = new();
    /// <summary>
    /// Width and height differ, so swapped dimensions would show.
    /// </summary>
    private readonly byte[] _png = TestBundles.Png(3, 2);
    private readonly byte[] _bundle = TestBundles.Bundle("http/remote.ab", null, BundleAsset.Text("Remote", "remote text"));

    public ResourceHttpTests()
    {
        // The files must be in place before Start, which writes the package and hands the
        // dictionaries over.
        foreach (var place in new[] { Place.Server, Place.Package, Place.Downloaded })
        {
            // The accented letter takes two bytes in UTF-8, so a wrong text decoding would show.
            _f.AddFile(place, "web/note.txt", Encoding.UTF8.GetBytes("héllo"));
            _f.AddFile(place, "web/image.png", _png);
            _f.AddFile(place, "web/remote.ab", _bundle);
        }
        _f.Start();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A source other than "server" and "jar" falls to the last case, the copy in the writable
    /// folder; OutDir ends with a slash, so the parts are simply joined.
    /// </summary>
    private string Url(string source, string file) => source switch
    {
        "server" => _f.ServerBaseUrl + ResourceFixture.Version + "/web/" + file,
        "jar" => Util.GetStreamingAssetsPathNoTarget() + "web/" + file,
        _ => "file://" + _f.OutDir + "web/" + file,
    };

    private (object? Obj, string? Path) Fetch(string url, int type)
    {
        var calls = new ResourceFixture.Calls();
        _f.Manager.LoadHttpAsset(url, type, calls.Callback);
        // The callback must not run inside the call itself; it comes while frames are pumped, even
        // for local files.
        Assert.Empty(calls.List);
        Assert.True(_f.Pump(() => calls.Count == 1));
        return calls.List[0];
    }

    [Theory]
    [InlineData("server")]
    [InlineData("jar")]
    [InlineData("file")]
    public void Each_load_type_gives_text_bytes_texture_or_bundle(string source)
    {
        // The type number selects the result: 1 text, 2 bytes, 3 texture, 4 bundle.
        var text = Fetch(Url(source, "note.txt"), 1);
        Assert.Equal("héllo", text.Obj);
        Assert.Equal(Url(source, "note.txt"), text.Path);

        Assert.Equal(_png, Fetch(Url(source, "image.png"), 2).Obj);

        var texture = Assert.IsType<Texture2D>(Fetch(Url(source, "image.png"), 3).Obj);
        Assert.Equal((3, 2), (texture.Width, texture.Height));

        var bundle = Assert.IsType<AssetBundle>(Fetch(Url(source, "remote.ab"), 4).Obj);
        Assert.Equal("remote text", bundle.LoadAsset<TextAsset>("Remote")!.Text);
        bundle.Unload(true);

        // A type outside 1 to 4 gives null although the file exists, and that is not reported as a
        // failure.
        Assert.Null(Fetch(Url(source, "note.txt"), 7).Obj);
        Assert.Empty(_f.ReportList());
    }

    [Fact]
    public void Failures_call_back_with_null_and_only_the_logging_loaders_log_and_report()
    {
        var missing = _f.ServerBaseUrl + "nothing.txt";

        Assert.Equal((null, missing), Fetch(missing, 1));
        Assert.Contains((ResourceReports.DownNetResFail, missing + " download error: HTTP/1.1 404 Not Found"), _f.ReportList());
        Assert.True(_f.Logged(missing + " download error: HTTP/1.1 404 Not Found"));

        _f.ClearRecords();
        var quiet = new ResourceFixture.Calls();
        // This loader fails in the same way but leaves neither a report nor a log line; the
        // records were cleared so that the earlier failure does not count.
        _f.Manager.LoadHttpAssetNotLog(missing, 2, quiet.Callback);
        Assert.True(_f.Pump(() => quiet.Count == 1));
        Assert.Null(quiet.List[0].Obj);
        Assert.Empty(_f.ReportList());
        Assert.DoesNotContain(_f.LogTexts(), t => t.Contains("nothing.txt"));

        var loggedFirst = false;
        // The log is read inside the callback, which proves that the error line was written before
        // the caller was told.
        _f.Manager.LoadHttpAssetByWWW(missing, 1, (o, p) => loggedFirst = o is null && _f.Logged("Error Path:" + missing + "||Error Msg:HTTP/1.1 404 Not Found"));
        Assert.True(_f.Pump(() => loggedFirst));
        Assert.Contains((ResourceReports.DownNetResFail, "Error Path:" + missing + "||Error Msg:HTTP/1.1 404 Not Found"), _f.ReportList());

        _f.ClearRecords();
        // The transfer itself succeeds here; a text that cannot be decoded as an image or opened
        // as a bundle is still reported as a download error.
        Assert.Null(Fetch(Url("server", "note.txt"), 3).Obj);
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.DownNetResFail && r.Text.Contains("note.txt download error: Cannot decode image"));
        Assert.Null(Fetch(Url("server", "note.txt"), 4).Obj);
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.DownNetResFail && r.Text.Contains("note.txt download error: Cannot open asset bundle"));
    }

    [Fact]
    public void WebPost_answers_with_the_response_text_or_null_reported_but_not_logged()
    {
        using var server = new DevHttpServer().Add(new EchoFormEndpoint()).Start();
        string? answer = null;
        var done = false;
        // The endpoint sends the fields back as lines, so the answer shows that non-ASCII text and
        // a number, sent as "3", survive the form encoding.
        _f.Manager.WebPost(server.BaseUrl + "echo", new WebForm().AddField("role", "勇者").AddField("lv", 3), a => (answer, done) = (a, true));
        Assert.True(_f.Pump(() => done));
        Assert.Equal("role=勇者\nlv=3", answer);

        done = false;
        // No listener is expected on this port, so the request fails without an HTTP status.
        var unreachable = "http://127.0.0.1:1/report";
        _f.Manager.WebPost(unreachable, new WebForm().AddField("a", "b"), a => (answer, done) = (a, true));
        Assert.True(_f.Pump(() => done));
        // The answer still held the text of the first post, so null here really came from the
        // second callback.
        Assert.Null(answer);
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.DownNetResFail && r.Text.StartsWith(unreachable + " Post error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(_f.LogTexts(), t => t.Contains("Post error"));
    }

    [Fact]
    public void GetBankPath_answers_at_once_for_package_and_downloaded_banks_and_after_a_checked_download_for_server_banks()
    {
        // The cast wraps after 255, so the 3000 bytes repeat 0 to 255.
        var bank = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        _f.AddFile(Place.Server, "Android/sound/Master.bank", bank);
        _f.AddFile(Place.Server, "Android/sound/Broken.bank", bank.Reverse().ToArray());
        _f.Files.Inject(ResourceFixture.Version + "/Android/sound/Broken.bank", new UpdateFault { Corrupt = true });
        // Start has already handed the dictionaries over, so entries are put in directly, with
        // keys that leave out "Android/".
        ResourceManager.serverFileDic["sound/Master.bank"] = FirstUtil.CrcText(bank);
        // The listed CRC belongs to the intact content, so the corrupted download cannot match it.
        ResourceManager.serverFileDic["sound/Broken.bank"] = FirstUtil.CrcText(bank.Reverse().ToArray());
        // Music and Voice exist as entries without a file behind them: their paths are answered
        // from the dictionaries alone.
        ResourceManager.appFileDic["sound/Music.bank"] = "1";
        ResourceManager.sdFileDic["sound/Voice.bank"] = "2";
        var answers = new List<string?>();

        _f.Manager.GetBankPath("sound/Music.bank", answers.Add);
        _f.Manager.GetBankPath("sound/Voice.bank", answers.Add);
        // No frame has run yet, so both answers came within the calls, in the order asked.
        Assert.Equal(new[] { ResourceManager.AudioStreamingAssetsPath + "sound/Music.bank", _f.OutDir + "Android/sound/Voice.bank" }, answers);

        answers.Clear();
        _f.Manager.GetBankPath("sound/Master.bank", answers.Add);
        Assert.Empty(answers);
        Assert.True(_f.Pump(() => answers.Count == 1));
        // The answer comes after the bytes were checked and stored, so the caller can open the
        // file at once.
        Assert.Equal(_f.OutDir + "Android/sound/Master.bank", answers[0]);
        Assert.Equal(bank, File.ReadAllBytes(answers[0]!));
        Assert.True(ResourceManager.sdFileDic.ContainsKey("sound/Master.bank"));
        Assert.False(ResourceManager.serverFileDic.ContainsKey("sound/Master.bank"));

        answers.Clear();
        _f.Manager.GetBankPath("sound/Broken.bank", answers.Add);
        Assert.True(_f.Pump(() => answers.Count == 1));
        // A failed check answers with null, and the file is not left on disk.
        Assert.Null(answers[0]);
        Assert.Contains(_f.ReportList(), r => r.Code == ResourceReports.CrcError && r.Text.StartsWith("sound/Broken.bank crc error! down:", StringComparison.Ordinal));
        Assert.False(File.Exists(_f.OutDir + "Android/sound/Broken.bank"));
    }
}
