using System.Net;
using System.Net.Sockets;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>The client executable with its development servers: the demo release updated and started end to end.</summary>
public class AppStartupTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-app-startup-").FullName;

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

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    [Fact]
    public void The_app_serves_the_demo_release_itself_updates_through_signed_lists_and_starts_the_scripts()
    {
        var port = FreePort();
        using var key = SigningKey.Generate();
        var build = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(_root, "demo"), new DemoSources(RepoFiles.Root))
        {
            UpdateUrl = $"http://127.0.0.1:{port}/update/",
            SigningKey = key,
        });
        Assert.True(build.Succeeded, string.Join("\n", build.Log.Errors));

        // The update folder is found beside the package, where the release tool put it.
        using var app = new AppProcess("--headless", "--package", build.PackagePath, "--dev-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_root, "data"), "--until-started");
        Assert.True(app.WaitForExit(90) == 0, app.Output);
        Assert.Equal(1, app.Count($"dev servers: update files {build.ServerRoot}"));
        Assert.Equal(1, app.Count("1.0.1/basefilelist.txt signature ok"));
        Assert.Equal(1, app.Count("download all done."));
        Assert.Equal(1, app.Count("moonshell: start-up LuaRunning"));
        Assert.Equal(1, app.Count("LuaStart: FirstInit, scripts of resource version 1.0.1"));
    }
}
