using System.Globalization;
using System.Text;
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.NetLab;

/// <summary>
/// What the lab's update server serves and its client updates from: a server folder written by the
/// release tool and a package whose update URL points at the lab's server address. Either the demo's
/// own signed release, or <c>count</c> files of <c>size</c> random bytes. Beside them a curl
/// configuration fetching the same URLs the download queue forms.
/// </summary>
public sealed class LabRelease
{
    public required string Package { get; init; }
    public required string ServerRoot { get; init; }
    public required string CurlConfig { get; init; }
    public required int Files { get; init; }
    public required long Bytes { get; init; }

    /// <summary>Random files (the manifest of an empty build first), updated from <paramref name="updateUrlFormat"/>.</summary>
    public static LabRelease Synthetic(string folder, string updateUrlFormat, int count, int size)
    {
        const string version = "2.0.0";
        var built = Path.Combine(folder, "built");
        Directory.CreateDirectory(Path.Combine(folder, "empty"));
        var manifest = BundleBuilder.Build(new BundleBuildOptions(Path.Combine(folder, "empty"), built));
        if (!manifest.Succeeded) throw new InvalidOperationException(string.Join("\n", manifest.Log.Errors));
        var random = new Random(1);
        var data = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(data);
            var path = Path.Combine(built, "Android", "lab", $"f{i:0000}.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        var server = Path.Combine(folder, "server");
        var result = ServerVersionBuilder.Build(new ServerVersionOptions(version, BundleInput.Built(built), server));
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Log.Errors));
        var package = new StartupPackage();
        package.Define("update_url", updateUrlFormat);
        var urls = result.Files.Select(f => (Url: string.Format(CultureInfo.InvariantCulture, updateUrlFormat + version + "/", f.Crc) + f.Path, f.Path)).ToList();
        return new LabRelease
        {
            Package = package.Write(folder),
            ServerRoot = server,
            CurlConfig = WriteCurlConfig(folder, urls),
            Files = urls.Count,
            Bytes = result.Files.Sum(f => new FileInfo(Path.Combine(server, version, f.Path)).Length),
        };
    }

    /// <summary>The demo's package and signed server folder, built for <paramref name="updateUrl"/>.</summary>
    public static LabRelease Demo(string folder, string updateUrl)
    {
        var sources = new DemoSources(RepoFiles.Root);
        using var key = SigningKey.Generate();
        var result = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(folder, "demo"), sources) { UpdateUrl = updateUrl, SigningKey = key });
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Log.Errors));
        var current = result.ServerVersions[^1];
        const string serverVersion = "1.0.1";
        var version = Path.Combine(result.ServerRoot, serverVersion);
        var urls = current.Files.Select(f => (Url: updateUrl + serverVersion + "/" + f.Path, f.Path)).ToList();
        return new LabRelease
        {
            Package = result.PackagePath,
            ServerRoot = result.ServerRoot,
            CurlConfig = WriteCurlConfig(folder, urls),
            Files = urls.Count,
            Bytes = current.Files.Sum(f => new FileInfo(Path.Combine(version, f.Path)).Length),
        };
    }

    private static string WriteCurlConfig(string folder, List<(string Url, string Path)> urls)
    {
        var output = Path.Combine(folder, "curl-out");
        var config = new StringBuilder();
        foreach (var (url, path) in urls)
            config.Append("url = \"").Append(url).Append("\"\noutput = \"").Append(Path.Combine(output, path)).Append("\"\n");
        var file = Path.Combine(folder, "curl.txt");
        File.WriteAllText(file, config.ToString());
        return file;
    }
}
