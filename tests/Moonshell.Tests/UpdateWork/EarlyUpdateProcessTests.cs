/*
 * Runs the client as a child process against a local update server, kills it during its downloads,
 * then starts it again with the same arguments. Server folder, package and client data share one
 * temporary root, so whatever the first process left in out_tmp is what the second one finds. The
 * fault's hit counter tells the test when to kill, and the request counts taken between the two
 * runs show whether a stored file was fetched again.
 */
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The client process killed while its early downloads run, then started again.</summary>
public class EarlyUpdateProcessTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-early-").FullName;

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
    public void Killed_at_its_first_downloads_the_client_loses_nothing_and_the_next_start_completes()
    {
        var server = new UpdateServerFolder(Path.Combine(_root, "server"));
        var files = StartupPhaseTests.Files("1.0.1", 40, size: 20_000);
        server.ServerVersion("1.0.1").AddVersion("1.0.1", files);
        var updates = new UpdateFilesEndpoint(server.Root, "/update/");
        // A few files arrive at once; every other stalls half way, so the kill finds transfers cut short.
        var stall = new UpdateFault { Stall = TimeSpan.FromMinutes(2), StallAfterBytes = 5000 };
        updates.Inject("1.0.1/Android/ui/panel1*", stall);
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
            // A hit means a stalling transfer has been reached, so the kill lands inside the
            // download phase and not during process start.
            Assert.True(SpinWait.SpinUntil(() => stall.Hits >= 1, TimeSpan.FromSeconds(30)), "no download was asked for");
            first.Kill();
        }
        // Nothing half made: the writable folder is new or not there, and every file in the
        // temporary folder is whole and right.
        if (Directory.Exists(outDir))
        {
            Assert.Equal("", File.ReadAllText(Path.Combine(outDir, "filelist.txt")));
            Assert.Empty(Directory.GetDirectories(outDir));
        }
        var stored = files.Keys.Where(p => File.Exists(Path.Combine(tmpDir, p))).ToArray();
        foreach (var path in stored) Assert.Equal(files[path], File.ReadAllBytes(Path.Combine(tmpDir, path)));
        // The server's counters can lag behind the files on disk. Taking the snapshot below too
        // early would record too low a number and make the later equality check fail.
        Assert.True(SpinWait.SpinUntil(() => stored.All(p => updates.CountRequests("1.0.1/" + p) >= 1), TimeSpan.FromSeconds(30)));
        var firstRequests = files.Keys.ToDictionary(p => p, p => updates.CountRequests("1.0.1/" + p));

        // Left in place, the two-minute stalls would hold up the second run as well.
        updates.ClearFaults();
        using var second = new AppProcess(Args());
        Assert.True(second.WaitForExit() == 0, second.Output);
        // Each file left whole by the first run must be logged as passed by once: with 7 stored
        // files, 7 such lines and 7 unchanged request counts.
        Assert.Equal(stored.Length, second.Count("download pass by: "));
        foreach (var path in stored) Assert.Equal(firstRequests[path], updates.CountRequests("1.0.1/" + path));
        var list = FirstResource.ParseList(File.ReadAllText(Path.Combine(outDir, "filelist.txt")), "test");
        foreach (var (path, bytes) in files)
        {
            Assert.Equal(FileLists.Crc(bytes), list[path]);
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(outDir, path)));
        }
    }
}
