/*
 * Checks how a request reads local sources: plain files through file URLs, zip entries through jar
 * URLs, and URLs that cannot be fetched at all. The constructor resets the world and builds a
 * small package in a fresh temporary folder, and the tests address it through Jar. Requests mostly
 * go through WebTest.Run, which sends them and steps frames until they are done, so the asserts
 * after it see a finished request. Dispose closes the archives held in the cache before it deletes
 * the folder.
 */
using System.IO.Compression;
using System.Text;
using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Tests.Networking;

public sealed class WebRequestLocalTests : IDisposable
{
    private readonly string _dir;
    private readonly string _package;
    /// <summary>
    /// Reference copy of the uncompressed entry, compared byte by byte with what the requests
    /// return.
    /// </summary>
    private readonly byte[] _bundle;

    /// <summary>
    /// xUnit builds a new instance for each test case, so a test may delete or replace the package
    /// without touching another's.
    /// </summary>
    public WebRequestLocalTests()
    {
        WebTest.Fresh();
        _dir = Directory.CreateTempSubdirectory("moonshell-local-").FullName;
        Application.PersistentDataPath = Path.Combine(_dir, "data");
        _bundle = new byte[70_000];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(_bundle);
        _package = Path.Combine(_dir, "app pkg.apk");
        // The block must end before any request runs: the zip directory is written only when the
        // archive is disposed.
        using (var zip = ZipFile.Open(_package, ZipArchiveMode.Create))
        {
            Add(zip, "assets/version.txt", "version=2"u8.ToArray(), CompressionLevel.Optimal);
            Add(zip, "assets/Android/a.ab", _bundle, CompressionLevel.NoCompression);
            // A name ending in a slash and no data make this a folder entry, which the
            // missing-entry test asks for.
            zip.CreateEntry("assets/Android/");
        }
        // Lies beside the package, where the entry paths with ".." would lead if they were
        // followed on disk.
        File.WriteAllText(Path.Combine(_dir, "outside.txt"), "secret");
    }

    public void Dispose()
    {
        // Comes before the delete, because an archive still held open can block removal of its
        // folder on some systems.
        WebRequest.CloseCachedArchives();
        Directory.Delete(_dir, true);
    }

    private static void Add(ZipArchive zip, string name, byte[] data, CompressionLevel level)
    {
        // Disposed on return, as an archive in create mode allows just one entry open for writing
        // at a time.
        using var s = zip.CreateEntry(name, level).Open();
        s.Write(data);
    }

    /// <summary>
    /// Puts the path in unescaped, so the space in "app pkg.apk" reaches the request as it is.
    /// </summary>
    private string Jar(string entry) => "jar:file://" + _package + "!/" + entry;

    /// <summary>
    /// Where paths begin with a slash, the prefixes give four and three slashes in a row, and both
    /// must reach the same file.
    /// </summary>
    [Theory]
    [InlineData("file:///")]
    [InlineData("file://")]
    public void A_file_url_reads_the_file_from_disk(string prefix)
    {
        var path = Path.Combine(_dir, "out", "中文 name.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The file starts with the 3-byte UTF-8 mark. Text must come back without it, while
        // DownloadedBytes counts it: 3 + 12 = 15.
        File.WriteAllBytes(path, Encoding.UTF8.GetPreamble().Concat("hello 世界"u8.ToArray()).ToArray());

        using var request = WebTest.Run(WebRequest.Get(prefix + path));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("hello 世界", request.Text);
        Assert.Equal(new FileInfo(path).Length, request.DownloadedBytes);
    }

    [Fact]
    public void A_percent_escaped_file_url_is_read_too()
    {
        var path = Path.Combine(_dir, "with space.txt");
        File.WriteAllText(path, "x");

        // AbsoluteUri writes the space as %20, so the file is found only if the request decodes
        // the path.
        using var request = WebTest.Run(WebRequest.Get(new Uri(path).AbsoluteUri));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("x", request.Text);
    }

    [Theory]
    [InlineData("missing.txt")]
    [InlineData("")] // the folder itself
    public void A_missing_local_file_is_a_connection_error_naming_the_path(string name)
    {
        var path = Path.Combine(_dir, name);

        using var request = WebTest.Run(WebRequest.Get("file:///" + path));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The error holds the normalised path with a single leading slash, whatever number of
        // slashes the URL had.
        Assert.Equal("File not found: " + Path.GetFullPath("/" + path.TrimStart('/')), request.Error);
        Assert.Equal(404, request.ResponseCode);
        Assert.Null(request.Data);
    }

    /// <summary>
    /// Empty and "." segments are dropped, so the three spellings name one entry.
    /// </summary>
    [Theory]
    [InlineData("assets/version.txt")]
    [InlineData("assets//version.txt")]
    [InlineData("./assets/version.txt")]
    public void A_jar_url_reads_an_entry_of_the_archive(string entry)
    {
        using var request = WebTest.Run(WebRequest.Get(Jar(entry)));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("version=2", request.Text);
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void A_stored_jar_entry_keeps_every_byte_and_many_reads_share_the_archive()
    {
        // ToArray matters: a lazy query would create new requests on each pass, and those checked
        // would not be those sent.
        var requests = Enumerable.Range(0, 12).Select(_ => WebRequest.Get(Jar("assets/Android/a.ab"))).ToArray();
        foreach (var r in requests) r.SendWebRequest();
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => requests.All(r => r.IsDone), WebTest.Patience));

        foreach (var r in requests)
        {
            Assert.Equal(WebRequestResult.Success, r.Result);
            Assert.Equal(_bundle, r.Data);
            Assert.Equal(_bundle.Length, r.DownloadedBytes);
            r.Dispose();
        }
    }

    [Theory]
    [InlineData("assets/nope.txt")]
    [InlineData("assets/Android/")] // a folder entry is no file
    public void A_missing_jar_entry_is_a_connection_error_naming_it(string entry)
    {
        using var request = WebTest.Run(WebRequest.Get(Jar(entry)));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The trailing slash is cut from the name, so "assets/Android/" is reported as
        // "assets/Android".
        Assert.Equal($"File not found: {_package}!/{entry.TrimEnd('/')}", request.Error);
        Assert.Equal(404, request.ResponseCode);
    }

    [Fact]
    public void A_missing_archive_is_a_connection_error_naming_it()
    {
        var missing = Path.Combine(_dir, "none.apk");

        using var request = WebTest.Run(WebRequest.Get("jar:file://" + missing + "!/assets/version.txt"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // With no archive to open, the message names the archive alone and not the entry.
        Assert.Equal("File not found: " + missing, request.Error);
    }

    [Fact]
    public void A_file_that_is_no_archive_is_a_connection_error()
    {
        var bogus = Path.Combine(_dir, "bogus.apk");
        File.WriteAllText(bogus, "this is not a zip archive");

        using var request = WebTest.Run(WebRequest.Get("jar:file://" + bogus + "!/assets/version.txt"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // Only the start is compared; what follows the path is left open.
        Assert.StartsWith("Cannot read archive: " + bogus, request.Error);
    }

    /// <summary>
    /// These fail with a message of their own instead of "File not found", and it repeats the entry
    /// as given. "assets/.." climbs no higher than the archive's root and is refused too, as are
    /// backslashes, a drive letter, a leading slash and an empty entry.
    /// </summary>
    [Theory]
    [InlineData("../outside.txt")]
    [InlineData("assets/../../outside.txt")]
    [InlineData("assets/..")]
    [InlineData("/etc/passwd")]
    [InlineData("assets\\..\\..\\outside.txt")]
    [InlineData("C:/outside.txt")]
    [InlineData("")]
    public void A_jar_entry_path_that_leaves_the_archive_is_refused(string entry)
    {
        using var request = WebTest.Run(WebRequest.Get(Jar(entry)));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Invalid archive entry path: " + entry, request.Error);
        Assert.Null(request.Data);
    }

    [Fact]
    public void An_archive_replaced_on_disk_is_read_anew()
    {
        // This first read opens the old archive, so the second one shows whether a cached copy is
        // given up.
        Assert.Equal("version=2", WebTest.Run(WebRequest.Get(Jar("assets/version.txt"))).Text);
        File.Delete(_package);
        using (var zip = ZipFile.Open(_package, ZipArchiveMode.Create))
            Add(zip, "assets/version.txt", "version=3 and longer"u8.ToArray(), CompressionLevel.Optimal);
        // Sets the write time a minute ahead, so the new file differs in time even where the clock
        // of the file system is coarse.
        File.SetLastWriteTimeUtc(_package, DateTime.UtcNow.AddMinutes(1));

        Assert.Equal("version=3 and longer", WebTest.Run(WebRequest.Get(Jar("assets/version.txt"))).Text);
    }

    [Theory]
    [InlineData("ftp://example.org/a.txt?token=s3cret", "Unsupported URL scheme: ftp", "unsupported URL scheme 'ftp'")]
    [InlineData("not a url", "Malformed URL", "URL without a scheme")]
    [InlineData("", "Malformed URL", "URL without a scheme")]
    [InlineData("http://", "Malformed URL", "malformed http URL")]
    public void A_url_that_cannot_be_fetched_ends_as_an_error_with_a_log_line(string url, string error, string logged)
    {
        var lines = new List<string>();
        // The lock allows log lines to arrive from a thread other than the test's.
        void Hook(string text, string stack, LogType type) { lock (lines) lines.Add(text); }
        Debug.LogMessageReceived += Hook;
        try
        {
            using var request = WebTest.Run(WebRequest.Get(url));

            Assert.Equal(WebRequestResult.ConnectionError, request.Result);
            Assert.Equal(error, request.Error);
        }
        finally
        {
            // The event is static and outlives the test, so the hook must go even when an assert
            // throws.
            Debug.LogMessageReceived -= Hook;
        }
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains(logged));
            // Matters for the ftp case, whose query carries the token: the log may name the scheme
            // but not the query.
            Assert.DoesNotContain(lines, l => l.Contains("s3cret"));
        }
    }
}
