/*
 * Kills a real client process in mid-update and checks that a second process finishes the work
 * from what the first one stored. An HTTP server in the test process serves eight files and stalls
 * one of them, which fixes the moment of the kill. Both processes get the same arguments and so
 * share one data folder. The request counts taken between the two runs show which files the second
 * one fetched again.
 */
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The client process killed in the middle of its start-up update, then started again.</summary>
public class InterruptedUpdateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-interrupted-").FullName;

    /// <summary>
    /// A folder that cannot be deleted because of an I/O error is left behind rather than failing a
    /// test that has already given its result.
    /// </summary>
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

    [Fact]
    public void A_killed_update_leaves_the_writable_folder_as_it_was_and_the_next_start_reuses_what_was_stored()
    {
        var server = new UpdateServerFolder(Path.Combine(_root, "server"));
        var files = StartupPhaseTests.Files("1.0.1", 8, size: 20_000);
        server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        var updates = new UpdateFilesEndpoint(server.Root, "/update/");
        const string stalled = "Android/ui/panel5.ab";
        // The answer stops after 5000 of the file's 20,000 bytes and stays silent for two minutes,
        // far longer than the test needs to reach the kill.
        var stall = new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = 5000 };
        updates.Inject("1.0.1/" + stalled, stall);
        using var http = new DevHttpServer().Add(updates).Start();
        var package = new StartupPackage().WithMinimalGame();
        package.Define("update_url", http.BaseUrl + "update/");
        var packagePath = package.Write(_root);
        var data = Path.Combine(_root, "data");
        string[] Args() => new[] { "--headless", "--package", packagePath, "--data-dir", data, "--until-started" };
        var outDir = Path.Combine(data, "out");
        var tmpDir = Path.Combine(data, "out_tmp");

        using (var first = new AppProcess(Args()))
        {
            // Every file but the stalled one is stored in the temporary folder; then the process dies.
            first.WaitFor(p => p.Count("WriteTmpFile: Android/ui/panel") == files.Count - 1, "the other files to be stored");
            Assert.True(SpinWait.SpinUntil(() => stall.Hits >= 1, TimeSpan.FromSeconds(30)), "the stalled file was never asked for");
            // A request counted by the server does not mean its first bytes have reached the
            // client; the pause gives them time, so the kill falls inside the transfer.
            Thread.Sleep(200);
            Assert.Equal(0, first.Count(stalled + " ok!"));
            first.Kill();
        }
        // The server records a request when its answer ends, a moment after the client has it; the stalled
        // one ends only once the server notices the killed client's connection is gone.
        Assert.True(SpinWait.SpinUntil(() => updates.CountRequests("1.0.1/" + stalled) == stall.Hits
                && files.Keys.All(p => updates.CountRequests("1.0.1/" + p) >= 1), TimeSpan.FromSeconds(30)),
            "the server did not finish the killed client's requests");
        Assert.Equal("", File.ReadAllText(Path.Combine(outDir, "filelist.txt")));
        Assert.Equal("version=1.0.0\n", File.ReadAllText(Path.Combine(outDir, "version.txt")));
        // Exactly the four state files: nothing downloaded may show up in the writable folder
        // before the update as a whole can be applied.
        Assert.Equal(new[] { "filelist.txt", "initPack.txt", "packversion.txt", "version.txt" },
            Directory.GetFileSystemEntries(outDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in files.Where(f => f.Key != stalled))
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(tmpDir, path)));
        Assert.False(File.Exists(Path.Combine(tmpDir, stalled)));
        // Taken only after the wait above has seen the first run's requests recorded; a late one
        // would otherwise be charged to the second run.
        var firstRequests = files.Keys.ToDictionary(p => p, p => updates.CountRequests("1.0.1/" + p));

        updates.ClearFaults();
        using var second = new AppProcess(Args());
        Assert.True(second.WaitForExit() == 0, second.Output);
        Assert.Equal(files.Count - 1, second.Count("download pass by: Android/ui/panel"));
        foreach (var path in files.Keys.Where(p => p != stalled))
            Assert.Equal(firstRequests[path], updates.CountRequests("1.0.1/" + path));
        // One more request than before for the stalled file, and none for the seven others, which
        // the second run found in the temporary folder.
        Assert.Equal(firstRequests[stalled] + 1, updates.CountRequests("1.0.1/" + stalled));
        Assert.Equal(1, second.Count("download all done."));
        var list = FirstResource.ParseList(File.ReadAllText(Path.Combine(outDir, "filelist.txt")), "test");
        Assert.Equal(files.Count, list.Count);
        foreach (var (path, bytes) in files)
        {
            Assert.Equal(FileLists.Crc(bytes), list[path]);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(outDir, path)));
        }
        Assert.False(Directory.Exists(tmpDir));
    }
}
