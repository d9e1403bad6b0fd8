/*
 * Publishes one version to an update server folder in two phases. First Build checks the options,
 * fills a stage folder inside the server root with loose files, masked bundles, lists, patches and
 * digests, and renames it to the version folder. Only after that does it write the files at the
 * root, with version.txt at the end, so the pointer moves once its target exists. The helpers
 * report through one shared log, and an early return because of errors leaves the root files as
 * they were.
 */
using System.Text;
using Moonshell.Pack.Bundles;

namespace Moonshell.Pack.Release;

/// <summary>
/// Builds one resource version of the update server (docs/release.md):
/// <code>
/// ROOT/version.txt                      first line: the current version
/// ROOT/check.txt                        the check list
/// ROOT/SDK_apkversion.txt, SDK_apkurl.txt   the whole-package offer (optional)
/// ROOT/VERSION/filelist.txt             every file of the version
/// ROOT/VERSION/basefilelist.txt         the files the client needs before it starts
/// ROOT/VERSION/Android/…                bundles (script bundles masked), the manifest Android/Android
/// ROOT/VERSION/Android/lua/luamain.ab   the replacement script bundle (optional, not listed)
/// </code>
/// each list with its signature "NAME.sig" when a key is given. The version folder is put together
/// beside the root's versions and moved in whole; "version.txt" is switched last, so a client never
/// sees a version whose folder is not complete. Plain files only: any static web server serves it.
/// </summary>
public static class ServerVersionBuilder
{
    public static ReleaseResult Build(ServerVersionOptions options)
    {
        var log = new BuildLog();
        var result = new ReleaseResult(log);
        var progress = options.Progress;
        var root = Path.GetFullPath(options.ServerRoot);
        var versionDir = Path.Combine(root, options.Version);
        CheckOptions(options, root, versionDir, log);
        if (log.HasErrors) return result;

        var mask = ScriptMask.Default;
        if (options.SettingsPath is { } settingsPath)
        {
            var settings = PackageSettings.Read(settingsPath, out var error);
            if (settings is null) log.Error(error!);
            else mask = ScriptMask.From(settings, log.Errors);
        }
        else log.Warning("no package settings given: script bundles are masked with the default constants, which must be the package's too");
        // Read before the root is touched, so a bad check list stops the build without leaving
        // anything on disk.
        var checkLines = ReadCheckLines(options, root, log);
        if (log.HasErrors || checkLines is null) return result;

        Directory.CreateDirectory(root);
        // The stage lies in the server root so that the final move is a rename on one volume;
        // Directory.Move cannot cross volumes. The block ends before the root files are written.
        using (var stage = new StageFolder(root))
        {
            if (options.FilesDirectory is not null && !CopyLooseFiles(options, stage, log, progress)) return result;
            if (!options.Bundles.PrepareInto(stage.Path, options.Target, log, progress)) return result;
            ReleasePackageBuilder.MaskScriptBundles(stage, options.Target, mask, log, progress);
            if (log.HasErrors) return result;

            // Runs after masking, so the CRCs match what the server will hand out, and before the
            // lists, patches and luamain bundle are added, so none of those becomes an entry.
            foreach (var rel in stage.Files())
            {
                if (FileLists.CheckPath(rel) is { } why) log.Error($"version file {why}");
                else result.Files.Add(FileLists.Describe(rel, File.ReadAllBytes(stage.Full(rel))));
            }
            var onDemand = result.Files.Where(f => options.OnDemand.Any(p => Matches(p, f.Path))).Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
            foreach (var p in options.OnDemand.Where(p => !result.Files.Any(f => Matches(p, f.Path))))
                log.Warning($"on-demand pattern '{p}' matches no file of the version");
            result.BaseFiles.AddRange(result.Files.Where(f => !onDemand.Contains(f.Path)));

            if (options.LuaMainDirectory is not null)
            {
                var luaMain = BuildLuaMain(options, mask, stage, log, progress);
                if (luaMain is null) return result;
                // An earlier luamain line, carried over from the server's check list or supplied
                // by the caller, is dropped first, so the new CRC does not stand beside an
                // outdated one. The key is the text before the first comma.
                checkLines = checkLines.Where(l => !l.Split(',')[0].Equals(CheckLists.LuaMainKey, StringComparison.Ordinal)).ToList();
                checkLines.Add(CheckLists.LuaMainLine(options.Target + "/" + ReleaseFiles.LuaMainFile, luaMain));
            }
            if (log.HasErrors) return result;

            WriteList(stage.Full(ReleaseFiles.FileList), result.Files, options.SigningKey);
            WriteList(stage.Full(ReleaseFiles.BaseFileList), result.BaseFiles, options.SigningKey);
            progress?.WriteLine($"{ReleaseFiles.FileList}: {result.Files.Count} file(s), {result.Files.Sum(f => (long)f.SizeKb)} KB; "
                + $"{ReleaseFiles.BaseFileList}: {result.BaseFiles.Count} file(s), {result.BaseFiles.Sum(f => (long)f.SizeKb)} KB");
            // Patches from the earlier versions the folder holds, before the digest list so it names them too.
            var patches = PatchBuilder.Write(root, options.Version, stage.Path, result.Files, progress);
            if (patches.Patches > 0) options.SigningKey?.SignFile(stage.Full(Moonshell.PatchIndex.FileName));
            // The digest list says what every file's bytes are; the CRCs of the lists above cannot.
            var digested = DigestLists.Write(stage.Path);
            options.SigningKey?.SignFile(stage.Full(FileDigestList.FileName));
            progress?.WriteLine($"{FileDigestList.FileName}: {digested} file(s)");
            if (options.SigningKey is not null)
                foreach (var list in new[] { ReleaseFiles.FileList, ReleaseFiles.BaseFileList, FileDigestList.FileName, Moonshell.PatchIndex.FileName })
                    if (list != Moonshell.PatchIndex.FileName || patches.Patches > 0) result.Signed.Add(options.Version + "/" + list);

            // If the move fails, this return keeps the root files as they were, and version.txt
            // goes on naming the version it named before.
            if (!MoveIntoPlace(stage.Path, versionDir, log)) return result;
        }
        progress?.WriteLine($"version folder {versionDir}");

        // Written even when the lines came unchanged from the server, which also renews the
        // signature when there is a key. Two lines "a" and "b" give "a\nb\n"; no lines give an
        // empty file.
        WriteRootFile(root, ReleaseFiles.CheckList, string.Join("\n", checkLines) + (checkLines.Count > 0 ? "\n" : ""), options, result);
        if (options.SdkName is { } sdk)
        {
            WriteRootFile(root, sdk + ReleaseFiles.ApkVersionSuffix, options.ApkVersion + "\n", options, result);
            WriteRootFile(root, sdk + ReleaseFiles.ApkUrlSuffix, options.ApkUrl + "\n", options, result);
        }
        // The switch to the new version comes last, when its folder, check list and package offer
        // are in place. KeepCurrentVersion publishes the folder without making it current.
        if (!options.KeepCurrentVersion) WriteRootFile(root, ReleaseFiles.Version, options.Version + "\n", options, result);
        else progress?.WriteLine($"{ReleaseFiles.Version} left as it was");
        result.OutputPath = versionDir;
        return result;
    }

    /// <summary>True when an on-demand pattern matches a version path ("Android/ui/news.ab", or "Android/ui/*").</summary>
    public static bool Matches(string pattern, string path) =>
        pattern.EndsWith('*') ? path.StartsWith(pattern[..^1], StringComparison.Ordinal) : path == pattern;

    private static void CheckOptions(ServerVersionOptions options, string root, string versionDir, BuildLog log)
    {
        if (VersionNames.Check(options.Version) is { } bad) log.Error(bad);
        else if (options.Version == "0") log.Error("version '0' means 'no resource update' to the client; write it to version.txt instead of building a folder");
        if (!Directory.Exists(options.Bundles.Directory)) log.Error($"bundle folder '{options.Bundles.Directory}' does not exist");
        if (options.FilesDirectory is { } files && !Directory.Exists(files)) log.Error($"files folder '{files}' does not exist");
        if (options.LuaMainDirectory is { } lua && !Directory.Exists(lua)) log.Error($"luamain folder '{lua}' does not exist");
        // Tested in both directions: an input inside the root would be mixed with published
        // versions, and a root inside an input could have its own output copied back in as source.
        foreach (var input in new[] { options.FilesDirectory, options.Bundles.Directory, options.LuaMainDirectory })
            if (input is not null && (KeyLocation.IsInside(input, root) || KeyLocation.IsInside(root, input)))
                log.Error($"the server folder {root} and the input folder {input} may not lie inside each other");
        if (Directory.Exists(versionDir) && !options.Replace)
            log.Error($"{versionDir} exists already; give another version, or replace it on purpose (--replace)");
        if (options.SdkName is not null || options.ApkVersion is not null || options.ApkUrl is not null)
        {
            if (string.IsNullOrEmpty(options.SdkName) || !options.SdkName.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.') || options.SdkName.StartsWith('.'))
                log.Error($"SDK name '{options.SdkName}' must be letters, digits, '_', '-' or '.' (it names the files SDK_apkversion.txt and SDK_apkurl.txt)");
            if (string.IsNullOrWhiteSpace(options.ApkVersion) || options.ApkVersion.Any(char.IsControl))
                log.Error("the whole-package offer needs a package version (one line)");
            if (!Uri.TryCreate(options.ApkUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || options.ApkUrl!.Any(char.IsControl))
                log.Error($"the whole-package URL '{options.ApkUrl}' must be an http or https URL (the client opens no other)");
        }
    }

    /// <summary>
    /// Returns null only when the list cannot be read. Faulty lines are logged and still returned,
    /// so the caller has to test the log as well. Lines given in the options come first, then a
    /// named file, then the check.txt already on the server.
    /// </summary>
    private static List<string>? ReadCheckLines(ServerVersionOptions options, string root, BuildLog log)
    {
        string text;
        if (options.CheckLines.Count > 0)
        {
            if (options.CheckListPath is not null) log.Error("give the check list as a file or as lines, not both");
            text = string.Join("\n", options.CheckLines);
        }
        else
        {
            var path = options.CheckListPath ?? Path.Combine(root, ReleaseFiles.CheckList);
            try
            {
                // A named file that is missing is still read, so that the exception becomes a
                // logged error; a server without a check.txt just starts with an empty list.
                text = File.Exists(path) || options.CheckListPath is not null ? File.ReadAllText(path) : "";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"check list {path}: {e.Message}");
                return null;
            }
        }
        var lines = text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).ToList();
        CheckLists.Check(lines, log.Errors, log.Warnings);
        return lines;
    }

    /// <summary>
    /// Filters file by file while copying, so one run can name several refused files. Files
    /// accepted before a refusal may already be in the stage, but returning false ends the build
    /// and nothing is published.
    /// </summary>
    private static bool CopyLooseFiles(ServerVersionOptions options, StageFolder stage, BuildLog log, TextWriter? progress)
    {
        var root = options.FilesDirectory!;
        var copied = stage.CopyFrom(root, rel =>
        {
            // The names are compared with the whole relative path, so sub/filelist.txt passes,
            // while the signature extension is refused at any depth.
            if (rel is ReleaseFiles.FileList or ReleaseFiles.BaseFileList or FileDigestList.FileName || rel.EndsWith(ListSignature.Extension, StringComparison.Ordinal))
            {
                log.Error($"{Path.Combine(root, rel)}: lists and signatures are written by the release; remove it from the files folder");
                return false;
            }
            // A downloaded file lands in the client's writable folder under its path: these would overwrite its own records.
            if (rel is ReleaseFiles.Version or "initPack.txt" or "packversion.txt")
            {
                log.Error($"{Path.Combine(root, rel)}: the client keeps this file itself; a version may not ship it");
                return false;
            }
            if (rel.StartsWith(options.Target + "/", StringComparison.Ordinal))
            {
                log.Error($"{Path.Combine(root, rel)}: bundles come from the bundle folder, not from the files folder");
                return false;
            }
            return true;
        });
        progress?.WriteLine($"took {copied.Count} file(s) from {root}");
        return !log.HasErrors;
    }

    /// <summary>Builds and masks the replacement script bundle; returns its CRC text, or null.</summary>
    private static string? BuildLuaMain(ServerVersionOptions options, ScriptMask mask, StageFolder stage, BuildLog log, TextWriter? progress)
    {
        // This runs after the listing, so a bundle already at this path would be in the file list
        // with a CRC that the new file breaks.
        var target = stage.Full(options.Target + "/" + ReleaseFiles.LuaMainFile);
        if (File.Exists(target))
        {
            log.Error($"the version has a bundle {options.Target}/{ReleaseFiles.LuaMainFile} of its own; that path is kept for the replacement script bundle");
            return null;
        }
        using var work = new StageFolder();
        var sourceRoot = Path.Combine(work.Path, "src");
        // The scripts are laid out as the bundle lua/lua_main because the builder's output is read
        // back from lua/lua_main.ab below; only the copy in the stage is called luamain.ab.
        var scripts = Path.Combine(sourceRoot, "lua", "lua_main");
        Directory.CreateDirectory(scripts);
        foreach (var file in Directory.GetFiles(options.LuaMainDirectory!, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(options.LuaMainDirectory!, file);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p.StartsWith('.'))) continue;
            var to = Path.Combine(scripts, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var built = Path.Combine(work.Path, "out");
        var build = BundleBuilder.Build(new BundleBuildOptions(sourceRoot, built) { Target = options.Target });
        // The inner build has its own log, so its messages are carried over with a prefix;
        // otherwise the caller would not see why it failed.
        foreach (var w in build.Log.Warnings) log.Warning("luamain: " + w);
        foreach (var e in build.Log.Errors) log.Error("luamain: " + e);
        if (!build.Succeeded) return null;
        var data = File.ReadAllBytes(Path.Combine(built, options.Target, "lua", "lua_main.ab"));
        // Check, mask, then CRC: the check needs the plain bytes, and the CRC must describe the
        // masked file the client downloads.
        ScriptBundleCheck.Check("luamain", data, log);
        mask.Apply(data);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, data);
        var crc = FirstUtil.CrcText(data);
        progress?.WriteLine($"luamain: {options.Target}/{ReleaseFiles.LuaMainFile} ({crc})");
        return crc;
    }

    /// <summary>
    /// Signs the file after writing it, since the signature must match the bytes on disk. The
    /// encoding leaves out a byte order mark.
    /// </summary>
    private static void WriteList(string path, IEnumerable<FileListEntry> entries, SigningKey? key)
    {
        File.WriteAllText(path, FileLists.Format(entries), new UTF8Encoding(false));
        key?.SignFile(path);
    }

    /// <summary>
    /// Swaps folders by renaming, so a version being replaced is moved aside rather than deleted
    /// first. The dot in ".old-" makes ServerFolderSigner pass over a leftover.
    /// </summary>
    private static bool MoveIntoPlace(string stage, string versionDir, BuildLog log)
    {
        string? old = null;
        try
        {
            if (Directory.Exists(versionDir))
            {
                old = Path.Combine(Path.GetDirectoryName(versionDir)!, ".old-" + Guid.NewGuid().ToString("N")[..12]);
                Directory.Move(versionDir, old);
            }
            Directory.Move(stage, versionDir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // If the first move failed, versionDir is still there and nothing needs undoing; if
            // the second did, the old folder goes back.
            if (old is not null && !Directory.Exists(versionDir)) Directory.Move(old, versionDir);
            log.Error($"could not move the version folder into place at {versionDir}: {e.Message}");
            return false;
        }
        if (old is not null) Directory.Delete(old, recursive: true);
        return true;
    }

    /// <summary>
    /// Keeps the file and its signature in step: content first, then a new signature or the removal
    /// of the stale one.
    /// </summary>
    private static void WriteRootFile(string root, string name, string text, ServerVersionOptions options, ReleaseResult result)
    {
        var path = Path.Combine(root, name);
        AtomicFile.Write(path, new UTF8Encoding(false).GetBytes(text));
        var sig = path + ListSignature.Extension;
        if (options.SigningKey is not null)
        {
            options.SigningKey.SignFile(path);
            result.Signed.Add(name);
        }
        else if (File.Exists(sig))
        {
            // A signature of the earlier content would only fail; an unsigned file is honest.
            File.Delete(sig);
            result.Log.Warning($"{name}: removed its old signature (this build is unsigned)");
        }
        options.Progress?.WriteLine($"{name} written{(options.SigningKey is not null ? " and signed" : "")}");
    }
}
