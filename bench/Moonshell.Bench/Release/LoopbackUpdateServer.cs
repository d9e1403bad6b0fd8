using System.Globalization;
using Moonshell.DevServer.Update;
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Release;

namespace Moonshell.Bench.Release;

/// <summary>
/// A real update server for benchmarks: a server folder written by the release tool (version.txt,
/// check.txt, the version's lists and files) with <c>count</c> files of <c>size</c> bytes of
/// incompressible data, served by the system's nginx on 127.0.0.1. A start-up benchmark points a
/// package's update URL at <see cref="UpdateUrlFormat"/>; the fetch benchmarks take <see cref="FileUrls"/>.
/// </summary>
public sealed class LoopbackUpdateServer : IDisposable
{
    public const string Version = "2.0.0";

    private readonly string _folder;

    private LoopbackUpdateServer(string folder, NginxSite site, List<FileListEntry> files)
    {
        _folder = folder;
        Site = site;
        Files = files;
    }

    public NginxSite Site { get; }

    /// <summary>The version's files (the manifest first), as listed in its file list.</summary>
    public IReadOnlyList<FileListEntry> Files { get; }

    public string ServerRoot => Path.Combine(_folder, "server");

    /// <summary>The update URL format of a package that should update from this server ("http://127.0.0.1:PORT/stamped/{0}/").</summary>
    public string UpdateUrlFormat => Site.StampedUrlFormat;

    /// <summary>Every file's URL as the download queue forms it: the version root with the file's CRC text in the placeholder.</summary>
    public IReadOnlyList<string> FileUrls => Files
        .Select(f => string.Format(CultureInfo.InvariantCulture, UpdateUrlFormat + Version + "/", f.Crc) + f.Path)
        .ToList();

    public static LoopbackUpdateServer Start(int count, int size, int seed = 1)
    {
        var folder = Directory.CreateTempSubdirectory("moonshell-bench-update-").FullName;
        var built = Path.Combine(folder, "built");
        // The manifest comes from a real (empty) build, so the folder is a complete resource version.
        Directory.CreateDirectory(Path.Combine(folder, "empty"));
        var manifest = BundleBuilder.Build(new BundleBuildOptions(Path.Combine(folder, "empty"), built));
        if (!manifest.Succeeded) throw new InvalidOperationException(string.Join("\n", manifest.Log.Errors));
        var random = new Random(seed);
        var data = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(data);
            var path = Path.Combine(built, "Android", "bench", $"f{i:0000}.ab");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        var result = ServerVersionBuilder.Build(new ServerVersionOptions(Version, BundleInput.Built(built), Path.Combine(folder, "server")));
        if (!result.Succeeded) throw new InvalidOperationException(string.Join("\n", result.Log.Errors));
        var site = NginxSite.Start(Path.Combine(folder, "server"), out var error)
            ?? throw new InvalidOperationException(error);
        return new LoopbackUpdateServer(folder, site, result.Files);
    }

    public void Dispose()
    {
        Site.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
