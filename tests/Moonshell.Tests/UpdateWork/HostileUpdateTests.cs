/*
 * Drives the start-up update against a server that forges files, sends oversized lists, stalls
 * transfers or corrupts the manifest, and against a disk that fills up. Server content, injected
 * faults and size or rate settings are put in place before Start; RunToEnd then carries the update
 * to Halted or LuaRunning, and the asserts compare the message, the log, the request record and
 * the folders. Tests of recovery go on with Restart on the same data folder, so what the first run
 * left on disk is the input of the second.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;
using Driver = global::Moonshell.UpdateWork;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The start-up update against a hostile or failing update server: forged files, huge lists, dripping transfers, a corrupt manifest.</summary>
public class HostileUpdateTests : IDisposable
{
    private readonly StartupHarness _h = new();
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        _h.Dispose();
        _key.Dispose();
    }

    /// <summary>
    /// SignAll comes last in the chain because the signatures must cover the lists as they are
    /// finally served. The matching public key goes into the settings, so this has to run before
    /// Start. The returned map holds the genuine bytes by path, for tests to forge from or compare
    /// with.
    /// </summary>
    private Dictionary<string, byte[]> ServeSigned(int count = 3)
    {
        var files = StartupPhaseTests.Files("1.0.1", count);
        _h.Server.CheckList("ctr,x,a,b\n").ServerVersion("1.0.1").AddVersion("1.0.1", files).SignAll(_key);
        _h.Settings[ListSignature.PublicKeySetting] = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        return files;
    }

    private const string Forged = "Android/ui/panel1.ab";

    public static TheoryData<string> Forgeries => new() { "same CRC", "not in the digest list", "digest list missing", "digest list tampered" };

    [Theory]
    [MemberData(nameof(Forgeries))]
    public void A_file_whose_bytes_are_not_the_signed_ones_is_never_stored_even_with_its_signed_CRC(string how)
    {
        var files = ServeSigned();
        var original = files[Forged];
        // Appending as many zero bytes as the original has makes the forgery longer than the
        // original, so the two surely differ; WithCrc then gives it the CRC of the original, which
        // the assert after the switch confirms.
        var evil = Encoding.ASCII.GetBytes("os.execute('touch /tmp/owned') -- padding ..").Concat(new byte[original.Length]).ToArray();
        var forged = Crc32Forge.WithCrc(evil, System.IO.Hashing.Crc32.HashToUInt32(original));
        var digests = Path.Combine(_h.Server.Root, "1.0.1", FileDigestList.FileName);
        // The halt message ends with the file's path when the digest list itself is accepted and
        // the file fails against it. When the digest list is missing or its signature does not
        // match, no single file is to blame and the path is empty.
        var expectedPath = Forged;
        switch (how)
        {
            case "same CRC":
                _h.Server.Bytes("1.0.1/" + Forged, forged);
                break;
            case "not in the digest list":
                _h.Server.Bytes("1.0.1/" + Forged, forged);
                var lines = File.ReadAllLines(digests).Where(l => !l.StartsWith(Forged, StringComparison.Ordinal));
                File.WriteAllText(digests, string.Join("\n", lines) + "\n");
                // Signed again after the edit, so the signature holds and the missing entry is the
                // only thing left to refuse.
                File.WriteAllText(digests + ListSignature.Extension, ListSignature.Sign(File.ReadAllBytes(digests), _key));
                break;
            case "digest list missing":
                File.Delete(digests);
                expectedPath = "";
                break;
            default:
                _h.Server.Bytes("1.0.1/" + Forged, forged);
                // The digest now fits the forged bytes, but the signature file is left as it was,
                // so the list fails its own check before any file is compared with it.
                File.WriteAllText(digests, File.ReadAllText(digests).Replace(FileDigestList.Digest(original), FileDigestList.Digest(forged)));
                expectedPath = "";
                break;
        }
        Assert.Equal(FileLists.Crc(original), FileLists.Crc(forged));

        var driver = _h.Start();

        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal(FirstLang.FIRST_MSG_8 + expectedPath, driver.LastLoadInfo);
        _h.WaitForReport(MsgType.ListSignatureFail);
        // The trailing wildcard also catches a leftover under a longer name, such as
        // panel1.ab.tmp, anywhere in the data folder.
        Assert.Empty(Directory.GetFiles(_h.DataDir, "panel1.ab*", SearchOption.AllDirectories));
        Assert.Equal("", _h.OutFile("filelist.txt"));
        Assert.Equal(0, _h.HandOvers);
    }

    [Fact]
    public void With_the_signed_digests_every_file_is_checked_and_the_update_runs()
    {
        var files = ServeSigned(4);
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.Logged("1.0.1/" + FileDigestList.FileName + " signature ok"));
        foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
    }

    /// <summary>
    /// The second value is the name of a FirstLang field, which the test looks up by reflection to
    /// get the message expected for that list.
    /// </summary>
    public static TheoryData<string, string> HugeLists => new()
    {
        { "check.txt", "FIRST_MSG_4" },
        { "version.txt", "FIRST_MSG_4" },
        { "1.0.1/filelist.txt", "FIRST_MSG_8" },
        { "1.0.1/basefilelist.txt", "FIRST_MSG_8" },
    };

    [Theory]
    [MemberData(nameof(HugeLists))]
    public void A_list_above_the_size_cap_halts_with_its_message_and_is_refused_while_it_arrives(string list, string slot)
    {
        _h.Server.CheckList("ctr,x,a,b\n").ServerVersion("1.0.1").AddVersion("1.0.1", StartupPhaseTests.Files("1.0.1", 2));
        var path = Path.Combine(_h.Server.Root, list);
        // Starts like the real list, then goes on for 8 MB.
        using (var stream = new FileStream(path, FileMode.Append))
            for (var i = 0; i < 8 * 1024; i++) stream.Write(Encoding.ASCII.GetBytes(new string('9', 1023) + "\n"));
        // The padding is 8192 lines of 1024 bytes, 8 MB in all, against a cap of 262144 bytes, so
        // the list passes the cap after about a thirty-second of its length. The log line checked
        // below repeats the cap as a number.
        _h.Settings[InputLimits.MaxListBytesSetting] = 256 * 1024;

        var driver = _h.Start();

        Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
        Assert.Equal((string)typeof(FirstLang).GetField(slot)!.GetValue(null)!, driver.LastLoadInfo);
        Assert.True(_h.Logged("Response too large: more than 262144 bytes"), string.Join("\n", _h.Texts));
        Assert.DoesNotContain(_h.Updates.Requests, r => r.Path.Contains("Android/", StringComparison.Ordinal));
    }

    public static TheoryData<string> SlowTransfers => new() { "drip", "deadline" };

    [Theory]
    [MemberData(nameof(SlowTransfers))]
    public void A_dripping_or_endless_transfer_ends_as_a_connection_error_and_the_fourth_try_halts(string how)
    {
        var files = StartupPhaseTests.Files("1.0.1", 2);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        const string slow = "Android/ui/panel0.ab";
        // At 100 ms a step the transfer is meant to fall below the rate minimum; at 1 ms it keeps
        // flowing, so that the deadline has to end it.
        var fault = new UpdateFault { Drip = TimeSpan.FromMilliseconds(how == "drip" ? 100 : 1) };
        _h.Updates.Inject("1.0.1/" + slow, fault);
        if (how == "drip")
        {
            _h.Settings[InputLimits.RateWindowSetting] = 1;
            _h.Settings[InputLimits.MinBytesPerWindowSetting] = 1024;
        }
        else
        {
            // Fast enough for the rate rule, but never done within the deadline.
            _h.Settings[InputLimits.MinBytesPerWindowSetting] = 0;
            // With a minimum of 0 bytes per window no transfer can be too slow, which leaves the
            // one-second deadline as the only limit that can strike.
            _h.Settings[InputLimits.TransferDeadlineSetting] = 1;
        }
        var clock = Stopwatch.StartNew();

        var driver = _h.Start();

        Assert.Equal(StartupPhase.Halted, _h.RunToEnd(60));
        Assert.Equal(FirstLang.FIRST_MSG_12 + slow, driver.LastLoadInfo);
        // One first try and three repeats: each of them reaches the faulty file, and the fourth
        // failure halts the start-up.
        Assert.Equal(4, fault.Hits);
        Assert.True(_h.Logged(how == "drip" ? "Transfer too slow: fewer than 1024 bytes in 1 s" : "Transfer deadline of 1 s passed"), string.Join("\n", _h.Texts));
        // Four tries cut off after about a second each stay far below this bound, while a limit
        // that did not work would let the run go on past it.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(40), "took " + clock.Elapsed);
        Assert.False(File.Exists(Path.Combine(_h.OutDir, slow)));
    }

    [Fact]
    public void A_corrupt_dependency_manifest_is_stored_with_its_own_CRC_so_the_next_start_fetches_it_again()
    {
        var files = StartupPhaseTests.Files("1.0.1", 2);
        var manifest = FileLists.Content("manifest", 900);
        // Added before AddVersion, so the server's lists carry the CRC of the healthy manifest
        // while the fault below spoils only the bytes sent.
        files["Android/Android"] = manifest;
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        _h.Updates.Inject("1.0.1/Android/Android", new UpdateFault { Corrupt = true });
        _h.Start();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        var stored = File.ReadAllBytes(Path.Combine(_h.OutDir, "Android/Android"));
        Assert.NotEqual(manifest, stored);
        var list = FirstResource.ParseList(_h.OutFile("filelist.txt"), "test");
        // The local list must record what is really on disk. With the server's CRC here, the next
        // comparison would find no difference and the corrupt manifest would stay for good.
        Assert.Equal(FileLists.Crc(stored), list["Android/Android"]);

        // A healthy server and an unchanged version: only the manifest is fetched again.
        _h.Updates.ClearFaults();
        // The first run's list is carried over into the prepared state. Its panel entries equal
        // the server's and only the manifest's CRC differs, hence the single download expected
        // below.
        _h.PrepareOut("1.0.0", "1.0.0", "0", _h.OutFile("filelist.txt"));
        var before = _h.Updates.Requests.Count(r => r.Path.EndsWith("/Android/Android", StringComparison.Ordinal));
        _h.Restart();
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
        Assert.True(_h.Logged("need download: 1"), string.Join("\n", _h.Texts));
        Assert.Equal(before + 1, _h.Updates.Requests.Count(r => r.Path.EndsWith("/Android/Android", StringComparison.Ordinal)));
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(_h.OutDir, "Android/Android")));
        Assert.Equal(FileLists.Crc(manifest), FirstResource.ParseList(_h.OutFile("filelist.txt"), "test")["Android/Android"]);
    }

    [SmallVolumeFact]
    public void A_volume_full_at_the_list_rewrite_halts_and_the_next_start_applies_what_was_downloaded()
    {
        // A small volume of its own for the data folder.
        var volume = SmallVolume.Mount(_h.DataDir, 512);
        try
        {
            var files = StartupPhaseTests.Files("1.0.1", 4, size: 20_000);
            _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
            var stored = 0;
            // The counter rises only on WriteTmpFile lines, because the second operand is not
            // evaluated for others. With four files the volume is filled once, on the fourth such
            // line.
            void FillWhenLastStored(string text, string stack, Moonshell.Engine.LogType type)
            {
                // Every file is in out_tmp/: now the volume is full, exactly before the apply.
                if (text.StartsWith("WriteTmpFile:", StringComparison.Ordinal) && ++stored == files.Count) volume.Fill("filler");
            }
            Moonshell.Engine.Debug.LogMessageReceived += FillWhenLastStored;
            Driver driver;
            try
            {
                driver = _h.Start();
                Assert.Equal(StartupPhase.Halted, _h.RunToEnd());
            }
            finally
            {
                // The event is static and would outlive this test, so the handler is removed even
                // when an assert fails; otherwise log lines of later tests would call it.
                Moonshell.Engine.Debug.LogMessageReceived -= FillWhenLastStored;
            }
            Assert.Equal(FirstLang.FIRST_MSG_20 + "filelist.txt", driver.LastLoadInfo);
            Assert.DoesNotContain(_h.Texts, t => t.Contains("download all done", StringComparison.Ordinal));
            Assert.Equal(0, _h.HandOvers);
            Assert.Equal("", _h.OutFile("filelist.txt"));
            Assert.Equal("version=1.0.0\n", _h.OutFile("version.txt"));
            // The failed apply must leave the downloads whole in the temporary folder, since the
            // second start takes them from there instead of the server.
            foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.TmpDir, path)));
            Assert.Empty(Directory.GetFiles(_h.DataDir, "*.tmp", SearchOption.AllDirectories));
            _h.WaitForReport(MsgType.WriteFileError);

            // Space again: the recovery start fetches nothing, applies, and keeps its state files.
            File.Delete(Path.Combine(_h.DataDir, "filler"));
            // Marks where the first run's requests end, so the slice checked below holds only
            // those of the recovery start.
            var requests = _h.Updates.Requests.Count;
            _h.Restart();
            Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd());
            Assert.Equal(files.Count, _h.Texts.Count(t => t.StartsWith("download pass by:", StringComparison.Ordinal)));
            Assert.DoesNotContain(_h.Updates.Requests.ToArray()[requests..], r => r.Path.Contains("Android/", StringComparison.Ordinal));
            Assert.Equal("version=1.0.0\n", _h.OutFile("version.txt"));
            Assert.Equal(files.Count, FirstResource.ParseList(_h.OutFile("filelist.txt"), "test").Count);
            foreach (var (path, bytes) in files) Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_h.OutDir, path)));
            Assert.Empty(Directory.GetFiles(_h.DataDir, "*.tmp", SearchOption.AllDirectories));
        }
        finally
        {
            // The client is stopped and the folder lock released before the volume is disposed,
            // because a file still open on a mounted volume can keep it from being unmounted.
            _h.World.Shutdown();
            DataFolderLock.Release(_h.DataDir);
            volume.Dispose();
        }
    }
}
