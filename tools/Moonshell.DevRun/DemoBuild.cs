using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Moonshell.Engine;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;

namespace Moonshell.DevRun;

/// <summary>
/// The demo package and its update server folder for a run from a checkout without a package of
/// its own: built with the release tool from demo/ into the launcher's folder, signed with a key that
/// lives only for the build (its public key goes into the package), and built again when a demo
/// source was added, changed or removed, or the update URL changed.
/// </summary>
public static class DemoBuild
{
    private const string StampFile = "build-stamp.txt";

    /// <summary>The built demo (package path, server folder), or null when there is no checkout or the build failed.</summary>
    /// <param name="demoRoot">The folder holding demo/ (null: the checkout the launcher runs from); a root of its own builds into ROOT/demo-build.</param>
    public static (string Package, string ServerRoot, string Root, string Output)? Ensure(string updateUrl, string? demoRoot = null)
    {
        var repo = demoRoot is not null ? Path.GetFullPath(demoRoot) : DemoSources.FindRepositoryRoot();
        if (repo is null) return null;
        var sources = new DemoSources(repo);
        if (sources.Missing().Any())
        {
            if (demoRoot is not null) Debug.LogError($"demo build: {demoRoot} lacks {string.Join(", ", sources.Missing())}");
            return null;
        }
        var output = demoRoot is not null ? Path.Combine(repo, "demo-build") : Path.Combine(AppContext.BaseDirectory, "demo-build");
        var package = Path.Combine(output, DemoBuilder.PackageFileName);
        var server = Path.Combine(output, DemoBuilder.ServerFolderName);
        var stamp = Stamp(repo, updateUrl);
        var stampPath = Path.Combine(output, StampFile);
        if (File.Exists(package) && Directory.Exists(server) && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
            return (package, server, repo, output);

        Console.WriteLine($"moonshell: building the demo package and update folder into {output}");
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        using var key = SigningKey.Generate();
        var result = DemoBuilder.Build(new DemoBuildOptions(output, sources) { UpdateUrl = updateUrl, SigningKey = key });
        if (!result.Succeeded)
        {
            foreach (var e in result.Log.Errors) Debug.LogError("demo build: " + e);
            return null;
        }
        File.WriteAllText(stampPath, stamp);
        return (result.PackagePath, result.ServerRoot, repo, output);
    }

    // Every demo source by path, size and time, and the URL the package was built for: a source
    // added, changed or removed gives another stamp.
    private static string Stamp(string repo, string updateUrl)
    {
        var demo = Path.Combine(repo, "demo");
        var text = new StringBuilder(updateUrl).Append('\n');
        foreach (var file in Directory.GetFiles(demo, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(file);
            text.Append(Path.GetRelativePath(demo, file)).Append('\t').Append(info.Length.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(info.LastWriteTimeUtc.Ticks.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
