/*
 * Builds the demo's package and then its server versions from staged copies of the sources. Build
 * first checks the inputs, then prepares one file tree and two bundle trees in a temporary folder,
 * and passes these to the package and server builders. All steps share one BuildLog, into which
 * the builders' own logs are merged. Build stops at set points once that log holds errors, so the
 * returned result may be only partly filled.
 */
using System.Text;
using System.Text.RegularExpressions;
using Moonshell.Pack.Audio;
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Release;

namespace Moonshell.Pack.Demo;

/// <summary>
/// Builds the demo's application package and its update server folder in one call, from the
/// sources under demo/ (docs/release.md): the package holds resource version 1.0.0; the server
/// publishes 1.0.0 and the current 1.0.1, which changes the config script and a data table and adds
/// a bundle fetched on demand ("Android/ui/news.ab").
/// </summary>
public static partial class DemoBuilder
{
    public const string PackageFileName = "moonshell.pkg";

    /// <summary>The game's sound bank at the package root (the bank folder of relative bank paths).</summary>
    public const string SoundBankFileName = "game.bank";
    public const string ServerFolderName = "update";
    public const string OnDemandBundle = "Android/ui/news.ab";
    /// <summary>
    /// Placeholder in the check list source, replaced by the update URL before the list is split
    /// into lines.
    /// </summary>
    private const string UpdateUrlToken = "{update_url}";

    public static DemoBuildResult Build(DemoBuildOptions options)
    {
        var log = new BuildLog();
        var result = new DemoBuildResult(log);
        var sources = options.Sources;
        var progress = options.Progress;
        // Input errors are gathered and only then end the build, so a single run names them
        // together, before anything is written.
        foreach (var missing in sources.Missing()) log.Error($"demo source {missing} is missing");
        if (CheckUpdateUrl(options.UpdateUrl) is { } urlError) log.Error(urlError);
        var output = Path.GetFullPath(options.OutputDirectory);
        // An output folder inside a source would be copied as source material by the next build,
        // and a source inside the output folder would mix input with results.
        foreach (var dir in new[] { sources.PackageFiles, sources.Bundles, sources.ServerBundles, sources.LuaMain })
            if (KeyLocation.IsInside(dir, output) || KeyLocation.IsInside(output, dir))
                log.Error($"the output folder {output} and the demo source {dir} may not lie inside each other");
        if (log.HasErrors) return result;

        // The sources are only read; changes such as the update URL are made to the copies in this
        // folder.
        using var work = new StageFolder();
        var files = Path.Combine(work.Path, "files");
        var bundles = Path.Combine(work.Path, "bundles");
        var serverBundles = Path.Combine(work.Path, "server-bundles");
        CopyTree(sources.PackageFiles, files);
        progress?.WriteLine($"== sound bank {SoundBankFileName}");
        // A failed sound bank does not stop the build here, so that problems in the following
        // steps are logged as well; the check after staging ends it.
        if (AudioBankBuilder.TryBuildFromFolder(sources.SoundBank, out var bank, out var bankError))
            File.WriteAllBytes(Path.Combine(files, SoundBankFileName), bank);
        else
            log.Error($"{sources.SoundBank}: {bankError}");
        SetUpdateUrl(Path.Combine(files, ReleaseFiles.GameDefine), options.UpdateUrl, log);
        // Both trees start out the same, so the server's versions differ only by what is laid over
        // the second one below. The font comes from its own source path and is put in place in
        // both.
        foreach (var tree in new[] { bundles, serverBundles })
        {
            CopyTree(sources.Bundles, tree);
            var font = Path.Combine(tree, "lib", "ttffont", "gamefont", "gamefont.ttf");
            Directory.CreateDirectory(Path.GetDirectoryName(font)!);
            File.Copy(sources.GameFont, font, overwrite: true);
        }
        // Must come after the common bundles: files with the same relative path replace them, and
        // others are added. The package's tree stays untouched.
        CopyTree(sources.ServerBundles, serverBundles);
        if (log.HasErrors) return result;

        result.PackagePath = Path.Combine(output, PackageFileName);
        result.ServerRoot = Path.Combine(output, ServerFolderName);
        progress?.WriteLine($"== package {options.PackageVersion} → {result.PackagePath}");
        var package = ReleasePackageBuilder.Build(new ReleasePackageOptions(options.PackageVersion, BundleInput.Source(bundles), result.PackagePath)
        {
            FilesDirectory = files,
            XorKey = options.XorKey,
            PublicKey = options.SigningKey?.PublicKeyText,
            Progress = progress,
        });
        // Stored before the error check, so a caller can look at the package result even when it
        // failed.
        result.Package = package;
        Merge(package.Log, log);
        if (log.HasErrors) return result;

        // Carriage returns are trimmed and empty lines dropped, so a list saved with Windows line
        // ends gives the same lines.
        var checkLines = File.ReadAllText(sources.CheckList).Replace(UpdateUrlToken, options.UpdateUrl, StringComparison.Ordinal)
            .Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        // The package's version is built from the same tree as the package. The current version
        // comes second, so it ends up last in ServerVersions and is the only one given the
        // on-demand bundle and, if wanted, the script bundle.
        foreach (var (version, tree, current) in new[] { (options.PackageVersion, bundles, false), (options.ServerVersion, serverBundles, true) })
        {
            progress?.WriteLine($"== server version {version}{(current ? " (current)" : "")} → {result.ServerRoot}");
            var server = ServerVersionBuilder.Build(new ServerVersionOptions(version, BundleInput.Source(tree), result.ServerRoot)
            {
                SettingsPath = Path.Combine(files, ReleaseFiles.Settings),
                OnDemand = current ? new[] { OnDemandBundle } : Array.Empty<string>(),
                CheckLines = checkLines,
                LuaMainDirectory = current && options.IncludeLuaMain ? sources.LuaMain : null,
                SdkName = ReadDefine(Path.Combine(files, ReleaseFiles.GameDefine), "SDKName"),
                ApkVersion = options.ApkVersion,
                ApkUrl = options.ApkUrl,
                SigningKey = options.SigningKey,
                KeepCurrentVersion = !current,
                Replace = true,
                Progress = progress,
            });
            // Added before the error check, so the last element may be a version that failed.
            result.ServerVersions.Add(server);
            Merge(server.Log, log);
            if (log.HasErrors) return result;
        }
        return result;
    }

    /// <summary>
    /// Null when <paramref name="url"/> can be the client's update URL format: http or https, one
    /// optional "{0}" and no other braces (the client formats it), ending in "/".
    /// </summary>
    public static string? CheckUpdateUrl(string url)
    {
        var plain = url.Replace("{0}", "0", StringComparison.Ordinal);
        if (!Uri.TryCreate(plain, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return $"update URL '{url}' must be an http or https URL";
        if (plain.Contains('{') || plain.Contains('}')) return $"update URL '{url}' may hold no braces but one \"{{0}}\"";
        if (!url.EndsWith('/')) return $"update URL '{url}' must end with '/' (file names are appended to it)";
        if (url.Any(c => char.IsControl(c) || c is ';' or '|' or ',')) return $"update URL '{url}' may not hold ';', '|', ',' or control characters (the check list splits at them)";
        return null;
    }

    /// <summary>
    /// Sets the update_url line in the staged gameDefine file, replacing the first such line or
    /// appending one when there is none.
    /// </summary>
    private static void SetUpdateUrl(string gameDefine, string url, BuildLog log)
    {
        if (!File.Exists(gameDefine))
        {
            log.Error($"{gameDefine} is missing");
            return;
        }
        var text = File.ReadAllText(gameDefine);
        // "$" starts a group reference in a regex replacement, so it is doubled to stand for
        // itself. The final 1 limits the change to the first match.
        var replaced = UpdateUrlLine().Replace(text, "update_url=" + url.Replace("$", "$$", StringComparison.Ordinal), 1);
        // Unchanged text can mean that no line matched or that the line already held this URL;
        // only the first case may append, or the line would appear twice.
        if (replaced == text && !text.Contains("update_url=" + url, StringComparison.Ordinal))
            replaced = text.TrimEnd('\n') + "\nupdate_url=" + url + "\n";
        // Written without a byte order mark, which would otherwise stand in front of the first
        // key.
        File.WriteAllText(gameDefine, replaced, new UTF8Encoding(false));
    }

    /// <summary>
    /// A missing key and an empty value both give null.
    /// </summary>
    private static string? ReadDefine(string gameDefine, string key) =>
        FirstUtil.ReadDefineLines(File.ReadAllText(gameDefine)).TryGetValue(key, out var v) && v.Length > 0 ? v : null;

    /// <summary>
    /// Copies files with their subfolders over whatever is already in the target, which is what
    /// lets one tree be laid on another. Empty folders are not carried over.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, file);
            // Skips files and folders whose name starts with a dot. Only the part below the source
            // folder is tested, so a dot folder higher up in the path does no harm.
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'))) continue;
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    /// <summary>
    /// Appends a builder's messages to the common log, whose errors decide whether Build goes on
    /// and whether the result counts as a success.
    /// </summary>
    private static void Merge(BuildLog from, BuildLog into)
    {
        into.Warnings.AddRange(from.Warnings);
        into.Errors.AddRange(from.Errors);
    }

    /// <summary>
    /// Multiline lets "^" and "$" match at each line, so the key is found only at the start of a
    /// line, anywhere in the file.
    /// </summary>
    [GeneratedRegex(@"^update_url=.*$", RegexOptions.Multiline)]
    private static partial Regex UpdateUrlLine();
}
