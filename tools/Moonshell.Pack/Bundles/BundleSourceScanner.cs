/*
 * Finds the bundles of a source folder and the assets in each, logging problems instead of
 * throwing for them. Scan picks FromList or FromFolders; both pass each file through AddAsset,
 * which classifies it and adds it to its BundleSource. Scan then checks the rules that need the
 * whole picture: unique asset names, one bundle per file, and no mixing of scenes with other
 * assets. Faulty entries are skipped and scanning goes on, so the returned list can be incomplete
 * and is only fit to build from when the log has no errors.
 */
using System.Text.Json;

namespace Moonshell.Pack.Bundles;

/// <summary>
/// Reads a bundle source folder (docs/bundle-format.md, "Source folder"). With a "bundles.json" at
/// its top, that file alone says which files go into which bundle; without one, every folder that
/// directly holds files is one bundle named after its path. "NAME.meta" beside a file describes it;
/// hidden files are left out.
/// </summary>
public static class BundleSourceScanner
{
    public const string BundleListFile = "bundles.json";
    public const string MetaExtension = ".meta";

    public static List<BundleSource> Scan(string sourceDirectory, BuildLog log)
    {
        var root = Path.GetFullPath(sourceDirectory);
        if (!Directory.Exists(root))
        {
            log.Error($"source folder '{sourceDirectory}' does not exist");
            return new List<BundleSource>();
        }
        var list = Path.Combine(root, BundleListFile);
        var bundles = File.Exists(list) ? FromList(root, list, log) : FromFolders(root, log);
        // Maps each file to the bundle that holds it and spans all bundles, while the names map
        // below starts afresh for each one: two bundles may use the same asset name, but not the
        // same file.
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            var names = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var a in b.Assets)
            {
                // The first asset keeps the name and later ones are reported against it. A file
                // that is listed twice in one bundle is caught here too, as its name repeats.
                if (names.TryGetValue(a.Name, out var other))
                    log.Error($"{a.RelativePath}: asset name '{a.Name}' is also used by {other} in bundle '{b.Name}'");
                else names[a.Name] = a.RelativePath;
                // A repeat within the same bundle passes, because the name check above has already
                // reported it.
                if (seen.TryGetValue(a.RelativePath, out var otherBundle) && otherBundle != b.Name)
                    log.Error($"{a.RelativePath}: is listed in bundle '{otherBundle}' and in bundle '{b.Name}'");
                else seen[a.RelativePath] = b.Name;
            }
            var scenes = b.Assets.Count(a => a.Type == Moonshell.Engine.Assets.Serialization.BundleAssetTypes.Scene);
            // Either no asset or all of them may be scenes: 0 of 3 and 3 of 3 pass, 2 of 3 is an
            // error.
            if (scenes > 0 && scenes < b.Assets.Count)
                log.Error($"bundle '{b.Name}': a bundle with scenes may hold nothing but scenes");
        }
        return bundles;
    }

    /// <summary>
    /// Makes one bundle per folder from the files directly in it; subfolders become bundles of
    /// their own. The sorted dictionary fixes the bundle order by final name.
    /// </summary>
    private static List<BundleSource> FromFolders(string root, BuildLog log)
    {
        var byName = new SortedDictionary<string, BundleSource>(StringComparer.Ordinal);
        foreach (var dir in AllFolders(root))
        {
            var files = AssetFiles(dir, log).ToList();
            // Folders with only subfolders, hidden files or meta files give no bundle.
            if (files.Count == 0) continue;
            var relativeDir = Relative(root, dir);
            // An empty relative path is the source folder itself, which has no path to name a
            // bundle after.
            if (relativeDir.Length == 0)
            {
                foreach (var f in files)
                    if (!string.Equals(Path.GetFileName(f), BundleListFile, StringComparison.Ordinal))
                        log.Warning($"{Relative(root, f)}: files at the top of the source folder belong to no bundle; ignored");
                continue;
            }
            var name = BundleNames.Normalize(relativeDir, out var error);
            if (name is null)
            {
                log.Error($"{relativeDir}/: {error}");
                continue;
            }
            // Names are lowered, so on a file system that respects case "UI/Login" and "ui/login"
            // both give "ui/login.ab". The folder visited first keeps the name.
            if (byName.ContainsKey(name))
            {
                log.Error($"{relativeDir}/: another folder differing only in case also gives bundle '{name}'");
                continue;
            }
            var bundle = new BundleSource(name);
            foreach (var f in files) AddAsset(root, f, bundle, log);
            byName[name] = bundle;
        }
        return byName.Values.ToList();
    }

    /// <summary>
    /// Reads the bundles in the order of the list. A bad entry is logged and skipped, so one run
    /// can report faults in several entries.
    /// </summary>
    private static List<BundleSource> FromList(string root, string listPath, BuildLog log)
    {
        var result = new List<BundleSource>();
        var doc = SourceJson.Read(listPath, BundleListFile, log);
        if (doc is null) return result;
        // The elements read below, also those inside the lazy Strings calls, belong to the
        // document, so it is disposed only after the loop.
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var array) || array.ValueKind != JsonValueKind.Array)
            {
                log.Error($"{BundleListFile}: must be an object with a \"bundles\" list");
                return result;
            }
            var names = new HashSet<string>(StringComparer.Ordinal);
            var i = 0;
            foreach (var item in array.EnumerateArray())
            {
                // The index counts from zero and advances for skipped entries too, so it matches
                // the position in the list.
                var where = $"{BundleListFile}: bundles[{i++}]";
                if (item.ValueKind != JsonValueKind.Object)
                {
                    log.Error($"{where} must be an object");
                    continue;
                }
                foreach (var p in item.EnumerateObject())
                    if (p.Name is not ("name" or "files" or "dependencies")) log.Error($"{where}: unknown key \"{p.Name}\"");
                // A missing name or one that is not text becomes null, which Normalize reports as
                // an empty bundle name.
                var raw = item.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                var name = BundleNames.Normalize(raw, out var error);
                if (name is null)
                {
                    log.Error($"{where}: {error}");
                    continue;
                }
                // Compares normalized names, so "Login" and "login.ab" count as the same bundle.
                if (!names.Add(name))
                {
                    log.Error($"{where}: bundle '{name}' is listed twice");
                    continue;
                }
                var bundle = new BundleSource(name);
                foreach (var dep in Strings(item, "dependencies", where, log))
                {
                    // Normalized like the bundle names, so that BundleBuilder can look
                    // dependencies up by exact match. The bundle itself and repeats are dropped
                    // without a message.
                    var depName = BundleNames.Normalize(dep, out error);
                    if (depName is null) log.Error($"{where}: dependency: {error}");
                    else if (depName != name && !bundle.DeclaredDependencies.Contains(depName)) bundle.DeclaredDependencies.Add(depName);
                }
                foreach (var entry in Strings(item, "files", where, log))
                {
                    // Resolves ".." parts before the inside test. An absolute entry replaces the
                    // root in Path.Combine, so it has to pass that test as well.
                    var full = Path.GetFullPath(Path.Combine(root, entry));
                    if (!IsInside(root, full))
                    {
                        log.Error($"{where}: '{entry}' lies outside the source folder");
                        continue;
                    }
                    if (Directory.Exists(full))
                    {
                        // A listed folder brings its whole tree into this one bundle, unlike
                        // FromFolders, where each subfolder is a bundle.
                        foreach (var dir in AllFolders(full))
                            foreach (var f in AssetFiles(dir, log)) AddAsset(root, f, bundle, log);
                    }
                    else if (File.Exists(full)) AddAsset(root, full, bundle, log);
                    else log.Error($"{where}: '{entry}' does not exist");
                }
                // Only a warning, so the empty bundle still takes part in the build.
                if (bundle.Assets.Count == 0) log.Warning($"{where}: bundle '{name}' has no files");
                result.Add(bundle);
            }
        }
        return result;
    }

    /// <summary>
    /// Yields the usable texts of an optional list; a missing key gives none and no error. As an
    /// iterator it logs only while the caller loops over it.
    /// </summary>
    private static IEnumerable<string> Strings(JsonElement item, string key, string where, BuildLog log)
    {
        if (!item.TryGetProperty(key, out var v)) yield break;
        if (v.ValueKind != JsonValueKind.Array)
        {
            log.Error($"{where}: \"{key}\" must be a list of texts");
            yield break;
        }
        foreach (var s in v.EnumerateArray())
        {
            if (s.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(s.GetString())) yield return s.GetString()!;
            else log.Error($"{where}: \"{key}\" must hold only non-empty texts");
        }
    }

    /// <summary>
    /// Classifies a file together with its meta file, whose name is the full file name plus the
    /// extension: "ok.png" goes with "ok.png.meta". When Classify gives null the file is left out.
    /// </summary>
    private static void AddAsset(string root, string file, BundleSource bundle, BuildLog log)
    {
        var relative = Relative(root, file);
        var meta = file + MetaExtension;
        var info = SourceAssetClassifier.Classify(file, relative, File.Exists(meta) ? meta : null, log);
        if (info is not null) bundle.Assets.Add(new SourceAsset(file, relative, info));
    }

    /// <summary>The folder and every folder below it, hidden ones left out, in ordinal order.</summary>
    private static IEnumerable<string> AllFolders(string dir)
    {
        yield return dir;
        // The file system promises no order, so sorting keeps the result the same from machine to
        // machine.
        foreach (var sub in Directory.GetDirectories(dir).Order(StringComparer.Ordinal))
        {
            // Skips the hidden folder with everything below it. The starting folder is not tested.
            if (Path.GetFileName(sub).StartsWith('.')) continue;
            foreach (var d in AllFolders(sub)) yield return d;
        }
    }

    /// <summary>
    /// Yields the asset files directly in one folder, sorted by path, without hidden files and meta
    /// files.
    /// </summary>
    private static IEnumerable<string> AssetFiles(string dir, BuildLog log)
    {
        var files = Directory.GetFiles(dir).Order(StringComparer.Ordinal).ToList();
        foreach (var f in files)
        {
            var name = Path.GetFileName(f);
            if (name.StartsWith('.')) continue;
            // Ignores case, so "ok.png.META" is not taken for an asset either.
            if (name.EndsWith(MetaExtension, StringComparison.OrdinalIgnoreCase))
            {
                // A meta file describes its neighbour; one without a neighbour is a leftover.
                if (!File.Exists(f[..^MetaExtension.Length]))
                    log.Warning($"{f}: no file '{Path.GetFileName(f[..^MetaExtension.Length])}' beside it; ignored");
                continue;
            }
            yield return f;
        }
    }

    /// <summary>
    /// Gives a path with forward slashes on every platform. The root relative to itself is ".",
    /// which becomes the empty text that FromFolders tests for.
    /// </summary>
    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/') is "." ? "" : Path.GetRelativePath(root, path).Replace('\\', '/');

    /// <summary>
    /// The root itself counts as inside. The separator after ".." matters, since a folder named
    /// "..old" is a legal child. On Windows a path on another drive comes back rooted, which the
    /// last test refuses.
    /// </summary>
    private static bool IsInside(string root, string full)
    {
        var rel = Path.GetRelativePath(root, full);
        return rel != ".." && !rel.StartsWith(".." + Path.DirectorySeparatorChar, StringComparison.Ordinal) && !Path.IsPathRooted(rel);
    }
}
