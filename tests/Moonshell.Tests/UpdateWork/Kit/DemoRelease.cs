using System.Net;
using System.Net.Sockets;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>The demo built by the release tool into a temporary folder for a free dev port, and client processes started on it.</summary>
public sealed class DemoRelease : IDisposable
{
    private readonly SigningKey _key = SigningKey.Generate();

    public DemoRelease(string? demoRoot = null)
    {
        Root = Directory.CreateTempSubdirectory("moonshell-demo-release-").FullName;
        Port = FreePort();
        Build = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(Root, "demo"), new DemoSources(demoRoot ?? RepoFiles.Root))
        {
            UpdateUrl = $"http://127.0.0.1:{Port}/update/",
            SigningKey = _key,
        });
        Assert.True(Build.Succeeded, string.Join("\n", Build.Log.Errors));
    }

    public string Root { get; }

    public int Port { get; }

    public DemoBuildResult Build { get; }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>A client on the package with its own data folder and free ports (headless unless <paramref name="windowed"/>).</summary>
    public AppProcess Start(string dataDir, bool windowed = false, bool pipeInput = false, params string[] more)
    {
        var args = new List<string> { "--package", Build.PackagePath, "--dev-port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(Root, dataDir), "--game-port", "0" };
        if (!windowed) args.Add("--headless");
        args.AddRange(more);
        return new AppProcess(pipeInput, args.ToArray());
    }

    public void Dispose()
    {
        _key.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
