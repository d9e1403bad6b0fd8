using Moonshell.DevServer.Update;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>A test that runs the system's nginx: skipped, with the reason, when nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxSite.FindExecutable() is null)
            Skip = "nginx is not installed: apt-get install nginx (as .ci/run does) to serve the update folder with a static web server";
    }
}

/// <summary>The demo's signed release, served by nginx, brought up to date by the real start-up and handed to its scripts.</summary>
public class NginxStartupTests : IDisposable
{
    private readonly StartupHarness _h = new() { RealHandOver = true };

    public void Dispose() => _h.Dispose();

    [NginxFact]
    public void The_demo_release_served_by_nginx_updates_the_client_and_its_scripts_start()
    {
        var served = Path.Combine(_h.Root, "nginx-root");
        Directory.CreateDirectory(served);
        using var site = NginxSite.Start(served, out var error);
        Assert.True(site is not null, error);
        using var key = SigningKey.Generate();
        var build = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(_h.Root, "demo"), new DemoSources(RepoFiles.Root))
        {
            // The stamped form: every request carries a time stamp or the file's CRC in a path part.
            UpdateUrl = site!.StampedUrlFormat,
            SigningKey = key,
        });
        Assert.True(build.Succeeded, string.Join("\n", build.Log.Errors));
        CopyTree(build.ServerRoot, served);

        var driver = _h.Start(build.PackagePath);
        Assert.Equal(StartupPhase.LuaRunning, _h.RunToEnd(60));
        _h.RunUntil(() => MainLua.Instance?.Env is not null, "the scripts", 60);

        Assert.True(ListSignature.IsConfigured);
        foreach (var list in new[] { "check.txt", "version.txt", "1.0.1/filelist.txt", "1.0.1/basefilelist.txt" })
            Assert.True(_h.Logged(list + " signature ok"), list);
        Assert.Equal("1.0.1", FirstUtil.OutVersion);
        Assert.Equal(string.Format(site.StampedUrlFormat, "x").Replace("/x/", "/{0}/") + "1.0.1/", FirstUtil.LoadRootPath);
        Assert.True(_h.Logged("download all done."));
        // The scripts that run are the server's current version, fetched by the start-up.
        var version = MainLua.Instance!.Env!.DoString("return package.loaded['GameConfig'].version")[0];
        Assert.Equal("1.0.1", version);
        Assert.Empty(_h.ErrorsAtHandOver!);
        Assert.False(Directory.Exists(_h.TmpDir));
        Assert.NotEqual("", _h.OutFile("filelist.txt"));
        Assert.Equal(100, driver.Progress);
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }
}
