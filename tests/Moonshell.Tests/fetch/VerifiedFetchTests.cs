/*
 * Follows single VerifiedFetch runs from request to file on disk, checking the result code, the
 * reported CRC and what is left in the target folder. Serve puts a file where the loopback server
 * finds it, a test may inject a fault for that path, and Fetch starts the transfer and runs frames
 * until it is done. Files are served from one subfolder of a temporary root and stored in another,
 * so a stored file can only have come through a fetch or been put there by the test.
 * StoredBytesCheck is static and applies to later fetches too, so Dispose has to clear it.
 */
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Engine;

namespace Moonshell.Tests.fetch;

/// <summary>One verified fetch against the dev update server over loopback, into a temporary folder.</summary>
public sealed class VerifiedFetchTests : IDisposable
{
    private readonly World _world = World.Reset(new ManualClock());
    private readonly HeadlessRunner _runner;
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-fetch-").FullName;
    private readonly string _served;
    private readonly string _folder;
    private readonly UpdateFilesEndpoint _files;
    private readonly DevHttpServer _server;

    public VerifiedFetchTests()
    {
        _runner = new HeadlessRunner(_world);
        Debug.ConsoleEnabled = false;
        _served = Path.Combine(_root, "served");
        // Ends in a slash because the tests build target paths by plain concatenation, as in
        // _folder + "Android/ui/a.ab".
        _folder = Path.Combine(_root, "out") + "/";
        Directory.CreateDirectory(_served);
        _files = new UpdateFilesEndpoint(_served);
        _server = new DevHttpServer().Add(_files).Start();
    }

    public void Dispose()
    {
        // The check is static, so one left in place would go on inspecting the fetches of later
        // tests.
        VerifiedFetch.StoredBytesCheck = null;
        _server.Dispose();
        Debug.ConsoleEnabled = true;
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The size is the random seed, so equal sizes give equal bytes. Tests that need different
    /// contents must use different sizes.
    /// </summary>
    private byte[] Serve(string path, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        var file = Path.Combine(_served, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    /// <summary>
    /// The path picks the served file and listPath the name it is stored under; they differ only
    /// when a test passes listPath. A fetch that is not done after 20 seconds fails the test here,
    /// so callers can read the result at once.
    /// </summary>
    private VerifiedFetch Fetch(string path, string needCrc, string? listPath = null, bool keepBytes = false, bool storeAnyway = false, bool staging = false)
    {
        var fetch = VerifiedFetch.Start(new FetchRequest
        {
            Url = _server.BaseUrl.TrimEnd('/') + "/" + path,
            NeedCrc = needCrc,
            Folder = _folder,
            ListPath = listPath ?? path,
            KeepBytes = keepBytes,
            StoreWhateverCrc = storeAnyway,
            Staging = staging,
        });
        Assert.True(_runner.RunRealtimeUntil(() => fetch.IsDone, TimeSpan.FromSeconds(20)), "the fetch did not complete");
        return fetch;
    }

    /// <summary>
    /// The folder may not exist when nothing was stored, and GetFiles would throw on it, so a
    /// missing folder counts as having no leftovers.
    /// </summary>
    private string[] LeftoverTemps() =>
        Directory.Exists(_folder) ? Directory.GetFiles(_folder, "*.tmp", SearchOption.AllDirectories) : Array.Empty<string>();

    public static TheoryData<string, FetchResult> Faults => new()
    {
        { "none", FetchResult.Stored },
        { "status", FetchResult.DownloadFailed },
        { "truncated", FetchResult.DownloadFailed },
        { "corrupt", FetchResult.CrcDiffers },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fetch_stores_only_right_bytes_and_never_leaves_a_partial_or_temporary_file(string fault, FetchResult expected)
    {
        var bytes = Serve("Android/ui/a.ab", 300_000);
        var target = _folder + "Android/ui/a.ab";
        // An older copy is in place: only a right new file may replace it.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, new byte[] { 1, 2, 3 });
        if (fault != "none")
        {
            _files.Inject("Android/ui/a.ab", fault switch
            {
                "status" => new UpdateFault { Status = 404 },
                "truncated" => new UpdateFault { TruncateAfter = 100_000 },
                _ => new UpdateFault { Corrupt = true },
            });
        }

        var fetch = Fetch("Android/ui/a.ab", FirstUtil.CrcText(bytes));

        Assert.Equal(expected, fetch.Result);
        // After any failure the three old bytes must still be there, which shows that the target
        // is not touched before the new file has passed.
        Assert.Equal(expected == FetchResult.Stored ? bytes : new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        Assert.Empty(LeftoverTemps());
        if (expected == FetchResult.DownloadFailed) Assert.False(string.IsNullOrEmpty(fetch.DownloadError));
        // The corrupt fault inverts each byte, so 0x0F arrives as 0xF0. Crc must describe the
        // bytes that arrived, not the ones asked for.
        if (expected == FetchResult.CrcDiffers)
            Assert.Equal(FirstUtil.CrcText(bytes.Select(b => (byte)~b).ToArray()), fetch.Crc);
        if (expected == FetchResult.Stored)
        {
            Assert.Equal(FirstUtil.CrcText(bytes), fetch.Crc);
            Assert.Equal(bytes.Length, fetch.BytesReceived);
            Assert.Equal(bytes.Length, fetch.ExpectedBytes);
            // Not asked for: the body was streamed to disk, not kept.
            Assert.Null(fetch.Bytes);
        }
    }

    /// <summary>
    /// The sizes sit on both sides of the limit: MaxHeldBytes is the last size held in memory and
    /// one byte more takes the other route. The outcome must be the same on both.
    /// </summary>
    public static TheoryData<int, string> StagedCases => new()
    {
        // Held in memory until checked, then written under its name in one go.
        { 4096, "none" }, { 4096, "truncated" }, { 4096, "corrupt" }, { 4096, "status" },
        { FetchFileSink.MaxHeldBytes, "none" }, { FetchFileSink.MaxHeldBytes, "truncated" },
        // Past the held size: through a temporary name as any other file.
        { FetchFileSink.MaxHeldBytes + 1, "none" }, { FetchFileSink.MaxHeldBytes + 1, "truncated" }, { FetchFileSink.MaxHeldBytes + 1, "corrupt" },
    };

    [Theory]
    [MemberData(nameof(StagedCases))]
    public void A_staged_file_appears_under_its_name_only_whole_and_right_in_a_folder_made_for_it(int size, string fault)
    {
        // Nothing creates Android/new under the target folder beforehand, so the fetch has to make
        // it.
        var bytes = Serve("Android/new/a.ab", size);
        var target = _folder + "Android/new/a.ab";
        if (fault != "none")
        {
            // Cutting at a third keeps the truncation inside the body at each size; for 4096 bytes
            // the transfer ends after 1365.
            _files.Inject("Android/new/a.ab", fault switch
            {
                "status" => new UpdateFault { Status = 404 },
                "truncated" => new UpdateFault { TruncateAfter = size / 3 },
                _ => new UpdateFault { Corrupt = true },
            });
        }

        var fetch = Fetch("Android/new/a.ab", FirstUtil.CrcText(bytes), staging: true);

        Assert.Equal(fault switch { "none" => FetchResult.Stored, "corrupt" => FetchResult.CrcDiffers, _ => FetchResult.DownloadFailed }, fetch.Result);
        // No older copy exists here, so after a failure the name itself must be absent, not just
        // unchanged.
        if (fault == "none") Assert.Equal(bytes, File.ReadAllBytes(target));
        else Assert.False(File.Exists(target));
        Assert.Empty(LeftoverTemps());

        // A leftover of another version under the name is replaced by the right file.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, new byte[] { 9, 9 });
        // The fault is removed first, so the second fetch gets the whole body and the same case
        // also covers recovery after a failure.
        _files.ClearFaults();
        Assert.Equal(FetchResult.Stored, Fetch("Android/new/a.ab", FirstUtil.CrcText(bytes), staging: true).Result);
        Assert.Equal(bytes, File.ReadAllBytes(target));
    }

    [Fact]
    public void Kept_bytes_come_with_a_stored_file_and_a_file_marked_to_store_anyway_is_stored_whatever_its_crc()
    {
        var bytes = Serve("Android/Android", 5000);
        var kept = Fetch("Android/Android", FirstUtil.CrcText(bytes), keepBytes: true);
        Assert.Equal(FetchResult.Stored, kept.Result);
        Assert.Equal(bytes, kept.Bytes);

        // "0" does not match these bytes, as the last fetch in this test shows by ending in
        // CrcDiffers. Only the store-anyway flag lets the file through.
        var stored = Fetch("Android/Android", "0", storeAnyway: true);
        Assert.Equal(FetchResult.Stored, stored.Result);
        Assert.Equal(bytes, File.ReadAllBytes(_folder + "Android/Android"));

        var wrong = Fetch("Android/Android", "0", keepBytes: true);
        Assert.Equal(FetchResult.CrcDiffers, wrong.Result);
    }

    [Fact]
    public void Bytes_that_cannot_be_stored_are_not_written_and_a_path_leaving_the_folder_is_refused_without_an_error()
    {
        var bytes = Serve("Android/x.ab", 2000);
        var crc = FirstUtil.CrcText(bytes);
        // A file where the folder "Android" should be: the store cannot make its folder.
        Directory.CreateDirectory(_folder);
        File.WriteAllText(_folder + "Android", "in the way");

        var blocked = Fetch("Android/x.ab", crc);
        Assert.Equal(FetchResult.NotWritten, blocked.Result);
        Assert.NotNull(blocked.WriteError);

        // The URL is good and only the list path is bad: from out/ it would land in
        // _root/escape.ab. Both cases give NotWritten, and WriteError tells them apart: set when
        // the disk operation failed, null when the path was refused.
        var refused = Fetch("Android/x.ab", crc, listPath: "../escape.ab");
        Assert.Equal(FetchResult.NotWritten, refused.Result);
        Assert.Null(refused.WriteError);
        Assert.False(File.Exists(Path.Combine(_root, "escape.ab")));

        // The CRC is judged before the store: wrong bytes are told as wrong even where nothing can be written.
        Assert.Equal(FetchResult.CrcDiffers, Fetch("Android/x.ab", "0").Result);
        Assert.Empty(LeftoverTemps());
    }

    [Fact]
    public void The_stored_bytes_check_sees_every_byte_and_can_reject_at_the_end_or_stop_the_transfer()
    {
        // The body is far larger than the cap used below, so a transfer stopped early can be told
        // from one read to its end.
        var bytes = Serve("Android/big.ab", 1_000_000);
        var crc = FirstUtil.CrcText(bytes);
        var check = new RecordingCheck();
        VerifiedFetch.StoredBytesCheck = check;

        Assert.Equal(FetchResult.Stored, Fetch("Android/big.ab", crc).Result);
        // Seen adds up the chunks and Announced is the length passed to Begin. Both must equal the
        // body, so no byte is skipped or shown twice.
        Assert.Equal(bytes.Length, check.Seen);
        Assert.Equal(bytes.Length, check.Announced);

        check.RejectAtEnd = "signature differs";
        // A new list path is used because big.ab is already stored; only a name never written can
        // show that the rejected file was kept out.
        var rejected = Fetch("Android/big.ab", crc, listPath: "Android/other.ab");
        Assert.Equal(FetchResult.Rejected, rejected.Result);
        Assert.Equal("signature differs", rejected.RejectReason);
        Assert.False(File.Exists(_folder + "Android/other.ab"));

        check.RejectAtEnd = null;
        // With RejectAtEnd cleared, the rejection can only come from Append, which gives a reason
        // once more than 100,000 bytes have been seen.
        check.CapBytes = 100_000;
        var capped = Fetch("Android/big.ab", crc, listPath: "Android/capped.ab");
        Assert.Equal(FetchResult.Rejected, capped.Result);
        Assert.False(File.Exists(_folder + "Android/capped.ab"));
        // Stopped once over the cap, not after the whole body.
        Assert.True(capped.BytesReceived < bytes.Length, $"received {capped.BytesReceived} of {bytes.Length}");
        Assert.Empty(LeftoverTemps());
    }

    [Fact]
    public void An_aborted_fetch_ends_as_a_failed_download_and_leaves_no_file()
    {
        Serve("Android/slow.ab", 200_000);
        // The stall after 50,000 of 200,000 bytes holds the transfer open, so Abort meets it half
        // way.
        _files.Inject("Android/slow.ab", new UpdateFault { Stall = TimeSpan.FromSeconds(10), StallAfterBytes = 50_000 });
        // Started directly because the Fetch helper would wait for the end. The needed CRC plays
        // no part, as the body never arrives whole.
        var fetch = VerifiedFetch.Start(new FetchRequest
        {
            Url = _server.BaseUrl.TrimEnd('/') + "/Android/slow.ab",
            NeedCrc = "1",
            Folder = _folder,
            ListPath = "Android/slow.ab",
        });
        Assert.True(_runner.RunRealtimeUntil(() => fetch.BytesReceived > 0, TimeSpan.FromSeconds(10)));
        fetch.Abort();
        Assert.True(_runner.RunRealtimeUntil(() => fetch.IsDone, TimeSpan.FromSeconds(10)));

        Assert.Equal(FetchResult.DownloadFailed, fetch.Result);
        Assert.False(File.Exists(_folder + "Android/slow.ab"));
        Assert.Empty(LeftoverTemps());
    }

    [Fact]
    public void A_local_file_url_goes_through_the_same_checks()
    {
        var bytes = Serve("Android/local.ab", 4000);
        var url = "file://" + Path.Combine(_served, "Android/local.ab");
        VerifiedFetch Run(string need)
        {
            var f = VerifiedFetch.Start(new FetchRequest { Url = url, NeedCrc = need, Folder = _folder, ListPath = "Android/local.ab" });
            Assert.True(_runner.RunRealtimeUntil(() => f.IsDone, TimeSpan.FromSeconds(10)));
            return f;
        }

        // The wrong CRC goes first: after a successful run the file would exist and its absence
        // could not be checked.
        Assert.Equal(FetchResult.CrcDiffers, Run("0").Result);
        Assert.False(File.Exists(_folder + "Android/local.ab"));
        Assert.Equal(FetchResult.Stored, Run(FirstUtil.CrcText(bytes)).Result);
        Assert.Equal(bytes, File.ReadAllBytes(_folder + "Android/local.ab"));
    }

    /// <summary>
    /// Counts what a fetch shows its check and rejects on demand. RejectAtEnd and CapBytes stay set
    /// from one fetch to the next until the test changes them, while Begin starts the counts again
    /// for each transfer.
    /// </summary>
    private sealed class RecordingCheck : IFetchCheck
    {
        public long Seen;
        public long Announced;
        public string? RejectAtEnd;
        public long CapBytes = long.MaxValue;

        public IFetchInspector Begin(FetchRequest request, long announcedLength)
        {
            Seen = 0;
            Announced = announcedLength;
            return new Inspector(this);
        }

        private sealed class Inspector(RecordingCheck owner) : IFetchInspector
        {
            /// <summary>
            /// Null lets the transfer go on and a text is the reason to reject. The chunk is
            /// counted before the comparison, so with a cap of 100,000 a total of exactly 100,000
            /// passes and 100,001 does not.
            /// </summary>
            public string? Append(ReadOnlySpan<byte> chunk)
            {
                owner.Seen += chunk.Length;
                return owner.Seen > owner.CapBytes ? "over the size cap" : null;
            }

            public string? Finish() => owner.RejectAtEnd;
        }
    }
}
