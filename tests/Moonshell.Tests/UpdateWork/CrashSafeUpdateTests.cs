/*
 * Kills real client processes during an update and checks that the next start on the same data
 * folder finishes the job. Serve sets up an update server and a package pointing at it, and Args
 * builds the same command line for each run, so only the data folder decides whether a run is a
 * first start or a restart. One test cuts a download at a known byte and inspects the server's
 * record of the second request. The other stops the apply at each step in turn, starting from
 * copies of one installed folder.
 */
using System.Globalization;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>
/// The client process killed during its start-up update, for real: in the middle of a large file
/// (the next start asks only for the rest) and after every step of the apply (the next start finds
/// a consistent folder and completes).
/// </summary>
public class CrashSafeUpdateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-crashsafe-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The test that calls Serve owns Http and has to dispose it; the other values need no disposal
    /// here.
    /// </summary>
    private sealed record Setup(UpdateServerFolder Server, UpdateFilesEndpoint Updates, DevHttpServer Http, string PackagePath);

    /// <summary>
    /// The name gives each caller its own subfolder. The HTTP server is started before the package
    /// is written because its base address goes into the package as update_url.
    /// </summary>
    private Setup Serve(string name)
    {
        var server = new UpdateServerFolder(Path.Combine(_root, name, "server"));
        var updates = new UpdateFilesEndpoint(server.Root, "/update/");
        var http = new DevHttpServer().Add(updates).Start();
        var package = new StartupPackage().WithMinimalGame();
        package.Define("update_url", http.BaseUrl + "update/");
        return new Setup(server, updates, http, package.Write(Path.Combine(_root, name)));
    }

    private static string[] Args(Setup s, string data) =>
        new[] { "--headless", "--package", s.PackagePath, "--data-dir", data, "--until-started" };

    [Fact]
    public void A_client_killed_in_a_large_file_fetches_only_the_rest_after_the_restart()
    {
        var s = Serve("resume");
        using var http = s.Http;
        const string big = "Android/ui/big.ab";
        const int size = 4 * 1024 * 1024;
        var bytes = FileLists.Content("1.0.1/big", size);
        s.Server.ServerVersion("1.0.1").AddVersion("1.0.1", new Dictionary<string, byte[]> { [big] = bytes });
        // The stall lasts longer than the 60 seconds allowed below, so the client cannot get past
        // byte 2,500,000 before it is killed.
        var stall = new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = 2_500_000 };
        s.Updates.Inject("1.0.1/" + big, stall);
        var data = Path.Combine(_root, "resume", "data");
        var part = Path.Combine(data, "out_tmp", big + ".part");
        using (var first = new AppProcess(Args(s, data)))
        {
            // Waiting for the exact length makes the kill land at a known offset; bytes still on
            // their way would make the expected range below uncertain.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(part) && new FileInfo(part).Length == 2_500_000, TimeSpan.FromSeconds(60)),
                "the first 2.5 MB never reached the part: " + first.Output);
            first.Kill();
        }
        // The stalled request is recorded only when its answer ends. Clearing the record before
        // that would let it turn up later among the second client's requests.
        Assert.True(SpinWait.SpinUntil(() => s.Updates.CountRequests("1.0.1/" + big) == 1, TimeSpan.FromSeconds(30)), "the stalled answer never ended");
        s.Updates.ClearFaults();
        s.Updates.ClearRequests();

        using var second = new AppProcess(Args(s, data));
        Assert.True(second.WaitForExit() == 0, second.Output);
        var request = Assert.Single(s.Updates.Requests, r => r.Path == "1.0.1/" + big);
        // Status 206 means partial content. Of the 4,194,304 bytes only 1,694,304 are sent again,
        // starting at offset 2,500,000.
        Assert.Equal(206, request.Status);
        Assert.Equal("bytes=2500000-", request.Range);
        Assert.Equal(size - 2_500_000, request.BodyBytes);
        // The complete file is compared, since a correct range joined on at the wrong place would
        // still pass the request checks.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, "out", big)));
    }

    /// <summary>Version 1.0.1 installed, 1.0.2 changing three files in a folder the writable folder has: each moves on its own.</summary>
    private static (Dictionary<string, byte[]> Old, Dictionary<string, byte[]> New) TwoVersions(UpdateServerFolder server)
    {
        // Both versions are published at once, but the server announces 1.0.1 until the test
        // switches it. The three replaced files are 31,000, 31,001 and 31,002 bytes long against
        // 30,000 before; the other entries share their arrays with the old version.
        var old = StartupPhaseTests.Files("1.0.1", 5, size: 30_000);
        var changed = new Dictionary<string, byte[]>(old);
        for (var i = 0; i < 3; i++) changed[$"Android/ui/panel{i}.ab"] = FileLists.Content("1.0.2/" + i, 31_000 + i);
        server.ServerVersion("1.0.1").AddVersion("1.0.1", old).AddVersion("1.0.2", changed);
        return (old, changed);
    }

    [Fact]
    public void A_client_killed_after_any_step_of_the_apply_restarts_into_a_consistent_folder_and_completes()
    {
        var s = Serve("apply");
        using var http = s.Http;
        var (_, changed) = TwoVersions(s.Server);
        var installed = Path.Combine(_root, "apply", "installed");
        using (var install = new AppProcess(Args(s, installed))) Assert.True(install.WaitForExit() == 0, install.Output);
        // The switch has to follow the install, or the first client would install 1.0.2 directly
        // and leave nothing to apply.
        s.Server.ServerVersion("1.0.2");

        // Steps: 0 the journal, 1-3 the three moves, 4 the list in place.
        for (var step = 0; step <= 4; step++)
        {
            var data = Path.Combine(_root, "apply", "run" + step.ToString(CultureInfo.InvariantCulture));
            // Each step starts from its own copy of the 1.0.1 folder, so a restart that completed
            // cannot hide a failure at a later step.
            CopyFolder(installed, data);
            var env = new Dictionary<string, string> { ["MOONSHELL_KILL_AT_APPLY_STEP"] = step.ToString(CultureInfo.InvariantCulture) };
            using (var killed = new AppProcess(false, env, Args(s, data)))
            {
                killed.WaitForExit();
                // The exit code of the killed run is not checked; the missing completion line
                // shows that it did not get to the end.
                Assert.Equal(0, killed.Count("download all done."));
            }
            // The journal has to be there at every step, even at 4, when the list is already in
            // place: it is removed only after that.
            Assert.True(File.Exists(Path.Combine(data, ApplyJournal.FileName)), $"step {step}: no journal left by the killed apply");

            using var restart = new AppProcess(Args(s, data));
            Assert.True(restart.WaitForExit() == 0, $"step {step}: {restart.Output}");
            Assert.False(File.Exists(Path.Combine(data, ApplyJournal.FileName)));
            // Every listed file has the listed CRC, and the folder holds the new version.
            var list = FirstResource.ParseList(File.ReadAllText(Path.Combine(data, "out", "filelist.txt")), "test");
            // Both key sets are sorted because dictionary order carries no meaning. Equal sets
            // also show that the list has neither lost nor gained a path.
            Assert.Equal(changed.Keys.Order(StringComparer.Ordinal), list.Keys.Order(StringComparer.Ordinal));
            foreach (var (path, bytes) in changed)
            {
                Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(data, "out", path)));
                Assert.Equal(FileLists.Crc(bytes), list[path]);
            }
            Assert.False(Directory.Exists(Path.Combine(data, "out_tmp")));
        }
    }

    private static void CopyFolder(string from, string to)
    {
        // Folders are created before files because File.Copy does not create them. The target must
        // be new, since File.Copy throws when the file exists.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        // Covers a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
    }
}
