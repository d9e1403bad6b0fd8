using Moonshell.DevServer.Http;
using Moonshell.DevServer.Update;
using Moonshell.Engine;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;

namespace Moonshell.Tools.Tests.Release;

/// <summary>
/// The real client process starting from the demo package and updating from the demo server folder
/// (signed): once from the development server, once from nginx with the time stamp and CRC as a
/// path part of the update URL.
/// </summary>
public sealed class DemoStartupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moonshell-demo-start-").FullName;
    private readonly SigningKey _key = SigningKey.Generate();

    public DemoStartupTests()
    {
        World.Reset();
        Moonshell.Engine.Debug.ConsoleEnabled = false;
    }

    public void Dispose()
    {
        _key.Dispose();
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private string ServerRoot => Path.Combine(_dir, "out", DemoBuilder.ServerFolderName);

    [Fact]
    public void The_client_updates_from_the_demo_folder_on_the_development_server_and_checks_every_signature()
    {
        using var server = new DevHttpServer().Add(new UpdateFilesEndpoint(ServerRoot, "/update/")).Start();
        StartsAndUpdates(server.BaseUrl + "update/");
    }

    [NginxFact]
    public void The_client_updates_from_the_demo_folder_served_by_nginx()
    {
        Directory.CreateDirectory(ServerRoot);
        using var site = NginxSite.Start(ServerRoot, out var error);
        Assert.True(site is not null, error);
        StartsAndUpdates(site!.StampedUrlFormat);
    }

    private void StartsAndUpdates(string updateUrl)
    {
        var build = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(_dir, "out"), new DemoSources(RepoPaths.Root))
        {
            UpdateUrl = updateUrl,
            SigningKey = _key,
        });
        Assert.True(build.Succeeded, string.Join("\n", build.Log.Errors));
        var data = Path.Combine(_dir, "data");

        var (code, output) = RunApp("--headless", "--until-started", "--package", build.PackagePath, "--data-dir", data);

        Assert.True(code == 0, output);
        foreach (var line in new[] { "check.txt signature ok", "version.txt signature ok", "1.0.1/filelist.txt signature ok", "1.0.1/basefilelist.txt signature ok", "need download: 4" })
            Assert.Contains(line, output);
        var server = FileLists.Parse(File.ReadAllText(Path.Combine(ServerRoot, "1.0.1", "filelist.txt"))).ToDictionary(e => e.Path, e => e.Crc);
        var local = FileLists.Parse(File.ReadAllText(Path.Combine(data, "out", "filelist.txt")));
        Assert.Equal(new[] { "Android/Android", "Android/data/tables.ab", "Android/lib/atlas/world/world_atlas.ab", "Android/lua/lua_config.ab" }, local.Select(e => e.Path));
        foreach (var e in local)
        {
            Assert.Equal(server[e.Path], e.Crc);
            Assert.Equal(e.Crc, FirstUtil.CrcText(File.ReadAllBytes(Path.Combine(data, "out", e.Path))));
        }

        // The second start finds everything in place.
        var (again, secondOutput) = RunApp("--headless", "--until-started", "--package", build.PackagePath, "--data-dir", data);
        Assert.True(again == 0, secondOutput);
        Assert.Contains("PackVersion match ok", secondOutput);
        Assert.Contains("need download: 0", secondOutput);
    }

    private static (int Code, string Output) RunApp(params string[] args) =>
        DotnetProcess.Run(RepoPaths.AppDll, args, "the app did not finish its start-up");
}
