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

    /// <summary>
    /// A free port for a client process to listen on. It is picked below the kernel's ephemeral range,
    /// which port-0 listeners and outgoing connections draw from: on a busy machine one of those could
    /// take a port from that range between this check and the client's own bind, seconds later.
    /// </summary>
    public static int FreePort()
    {
        var (low, _) = EphemeralRange();
        if (low > 12_000)
        {
            for (var i = 0; i < 200; i++)
            {
                var port = Random.Shared.Next(10_000, low);
                if (port is 18080 or 18090) continue; // the client's default ports
                try
                {
                    using var probe = new TcpListener(IPAddress.Loopback, port);
                    probe.Start();
                    return port;
                }
                catch (SocketException)
                {
                }
            }
        }
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static (int Low, int High) EphemeralRange()
    {
        try
        {
            var parts = File.ReadAllText("/proc/sys/net/ipv4/ip_local_port_range").Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (0, 0);
        }
    }

    /// <summary>A development run on the package (its servers serve the package's update folder) with its own data folder and free ports (headless unless <paramref name="windowed"/>).</summary>
    public AppProcess Start(string dataDir, bool windowed = false, bool pipeInput = false, params string[] more)
    {
        var args = new List<string> { "--package", Build.PackagePath, "--dev-port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(Root, dataDir), "--game-port", "0" };
        if (!windowed) args.Add("--headless");
        args.AddRange(more);
        return AppProcess.Development(pipeInput, args.ToArray());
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
