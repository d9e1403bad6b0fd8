/*
 * Assembles a release package in a stage folder and writes the archive only as the last step, so
 * an earlier error leaves no package behind. Build drives the helpers in a fixed order, and each
 * step relies on the stage as the previous one left it: loose files, bundles, settings, script
 * masking, generated lists, then scrambling. Problems go into one shared log, and Build stops at
 * its checkpoints once that log has errors. The script masking step is also used by the server
 * version builder.
 */
using System.Text;
using Moonshell.Pack.Bundles;
using Moonshell.Pack.Packaging;

namespace Moonshell.Pack.Release;

/// <summary>
/// Builds the application package of a release (docs/release.md): the loose start files, the
/// target folder's bundles with the two script bundles masked, "version.txt", "Priority.txt",
/// "batfilelist.txt" and "filelist.txt" listing every file; then, when a key is given, every file
/// the shell reads through its start-up and bundle paths is XORed with it (the settings and the
/// engine's built-in resources stay plain). Nothing is written when anything is wrong.
/// </summary>
public static class ReleasePackageBuilder
{
    public static ReleaseResult Build(ReleasePackageOptions options)
    {
        var log = new BuildLog();
        var result = new ReleaseResult(log);
        var progress = options.Progress;
        if (VersionNames.Check(options.Version) is { } bad) log.Error(bad);
        if (options.FilesDirectory is { } files && !Directory.Exists(files)) log.Error($"files folder '{files}' does not exist");
        if (!Directory.Exists(options.Bundles.Directory)) log.Error($"bundle folder '{options.Bundles.Directory}' does not exist");
        if (options.PublicKey is { } pk && PublicKeys.Check(pk) is { } keyError) log.Error(keyError);
        // A package written into an input folder would be picked up as input by the next build.
        foreach (var input in new[] { options.FilesDirectory, options.Bundles.Directory })
            if (input is not null && KeyLocation.IsInside(input, options.OutputPath))
                log.Error($"the package {options.OutputPath} may not be written inside the input folder {input}");
        if (log.HasErrors) return result;

        using var stage = new StageFolder();
        if (options.FilesDirectory is not null && !CopyLooseFiles(options, stage, log, progress)) return result;
        if (!options.Bundles.PrepareInto(stage.Path, options.Target, log, progress)) return result;

        var settings = ReadSettings(options, stage, log);
        if (settings is null) return result;
        // The mask constants come from the settings that go into this same package, so bundles and
        // settings agree. Errors found while reading them go straight into the log's list and stop
        // the build after the start file check.
        var mask = ScriptMask.From(settings, log.Errors);
        if (options.PublicKey is not null)
        {
            // The key is written into the staged copy, not the source folder, and before the files
            // are listed, so the CRC of settings.json covers the final text.
            settings.SetString(ListSignature.PublicKeySetting, options.PublicKey.Trim());
            File.WriteAllBytes(stage.Full(ReleaseFiles.Settings), settings.ToBytes());
            progress?.WriteLine($"settings: {ListSignature.PublicKeySetting} set");
        }
        CheckStartFiles(options, stage, log);
        if (log.HasErrors) return result;

        // Masking comes before both lists are made, so their entries describe the masked bundles,
        // which is the form the server also holds.
        MaskScriptBundles(stage, options.Target, mask, log, progress);
        File.WriteAllText(stage.Full(ReleaseFiles.Version), "version=" + options.Version + "\n");
        WritePriority(stage, options.Target, log);
        if (!WriteBatFileList(options, stage, log)) return result;
        if (log.HasErrors) return result;

        // The list holds every file of the package but itself; CRCs are over the plain bytes,
        // because the client compares them with the server's lists.
        foreach (var rel in stage.Files())
        {
            if (rel == ReleaseFiles.FileList) continue;
            if (FileLists.CheckPath(rel) is { } why)
            {
                log.Error($"package file {why}");
                continue;
            }
            result.Files.Add(FileLists.Describe(rel, File.ReadAllBytes(stage.Full(rel))));
        }
        if (log.HasErrors) return result;
        File.WriteAllText(stage.Full(ReleaseFiles.FileList), FileLists.Format(result.Files), new UTF8Encoding(false));
        progress?.WriteLine($"{ReleaseFiles.FileList}: {result.Files.Count} file(s), {result.Files.Sum(f => (long)f.SizeKb)} KB");

        // Scrambling comes after the lists are written, so their CRCs stay those of the
        // unscrambled bytes. filelist.txt itself is scrambled too, because IsScrambled exempts
        // just settings.json and resources/.
        if (options.XorKey != 0)
        {
            var n = 0;
            foreach (var rel in stage.Files().Where(IsScrambled))
            {
                var path = stage.Full(rel);
                var data = File.ReadAllBytes(path);
                FirstUtil.SimpleXor(data, options.XorKey);
                File.WriteAllBytes(path, data);
                n++;
            }
            progress?.WriteLine($"scrambled {n} file(s) with key {options.XorKey}");
        }

        try
        {
            PackageWriter.Write(stage.Path, options.OutputPath, progress);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"could not write {options.OutputPath}: {e.Message}");
            return result;
        }
        result.OutputPath = Path.GetFullPath(options.OutputPath);
        return result;
    }

    /// <summary>
    /// Whether a package file is XORed when the package is scrambled: all but the settings and the
    /// built-in resources, which the engine reads itself before (or without) the key.
    /// </summary>
    public static bool IsScrambled(string relativePath) =>
        relativePath != ReleaseFiles.Settings && !relativePath.StartsWith(ReleaseFiles.ResourcesFolder, StringComparison.Ordinal);

    /// <summary>
    /// Refuses the folder before copying anything. Only version.txt, filelist.txt and the target
    /// folder are turned away; a batfilelist.txt or Priority.txt may be supplied, and later steps
    /// pick it up.
    /// </summary>
    private static bool CopyLooseFiles(ReleasePackageOptions options, StageFolder stage, BuildLog log, TextWriter? progress)
    {
        var root = options.FilesDirectory!;
        foreach (var generated in new[] { ReleaseFiles.Version, ReleaseFiles.FileList })
            if (File.Exists(Path.Combine(root, generated)))
                log.Error($"{Path.Combine(root, generated)}: this file is written by the release (version from --version); remove it from the files folder");
        if (Directory.Exists(Path.Combine(root, options.Target)))
            log.Error($"{Path.Combine(root, options.Target)}: bundles come from the bundle folder, not from the files folder");
        if (log.HasErrors) return false;
        var copied = stage.CopyFrom(root);
        progress?.WriteLine($"took {copied.Count} file(s) from {root}");
        return true;
    }

    /// <summary>
    /// Returns null only after logging an error, so the caller can simply stop. When a missing file
    /// is allowed, an empty JSON object is put into the stage, so it is listed and packed like a
    /// supplied one and the mask constants fall back to their defaults.
    /// </summary>
    private static PackageSettings? ReadSettings(ReleasePackageOptions options, StageFolder stage, BuildLog log)
    {
        var path = stage.Full(ReleaseFiles.Settings);
        if (!File.Exists(path))
        {
            if (!options.AllowMissingStartFiles)
            {
                log.Error($"{ReleaseFiles.Settings} is missing from the files folder (the package's build settings)");
                return null;
            }
            log.Warning($"{ReleaseFiles.Settings} is missing; the package gets an empty one");
            File.WriteAllText(path, "{}\n");
        }
        var settings = PackageSettings.Read(path, out var error);
        if (settings is null) log.Error(error!);
        return settings;
    }

    private static void CheckStartFiles(ReleasePackageOptions options, StageFolder stage, BuildLog log)
    {
        // With the target "Android" this asks for ten files: three loose ones, the manifest
        // Android/Android, four start bundles such as Android/firstui/loadingview.ab and the two
        // script bundles.
        var required = new List<string> { ReleaseFiles.GameDefine, ReleaseFiles.FirstLang, ReleaseFiles.LoadingBackground, options.Target + "/" + options.Target };
        required.AddRange(ReleaseFiles.StartBundles.Concat(ReleaseFiles.ScriptBundles).Select(b => options.Target + "/" + b));
        foreach (var rel in required)
        {
            if (File.Exists(stage.Full(rel))) continue;
            var line = $"start file {rel} is missing from the package";
            if (options.AllowMissingStartFiles) log.Warning(line);
            else log.Error(line);
        }
    }

    /// <summary>
    /// Works in place on the stage and must run once per stage, because the mask is its own inverse
    /// and a second pass would restore the plain bytes. An absent bundle is skipped without a
    /// message here; the package build reports it in CheckStartFiles.
    /// </summary>
    internal static void MaskScriptBundles(StageFolder stage, string target, ScriptMask mask, BuildLog log, TextWriter? progress)
    {
        foreach (var name in ReleaseFiles.ScriptBundles)
        {
            var path = stage.Full(target + "/" + name);
            if (!File.Exists(path)) continue;
            var data = File.ReadAllBytes(path);
            // The check needs the plain bytes, so it runs before the mask. Its errors do not stop
            // the loop; callers look at the log afterwards.
            ScriptBundleCheck.Check(name, data, log);
            mask.Apply(data);
            File.WriteAllBytes(path, data);
            progress?.WriteLine($"masked {target}/{name}");
        }
    }

    /// <summary>
    /// Makes sure the package has a Priority.txt: a missing one becomes an empty file, while a
    /// given one is only checked and never rewritten.
    /// </summary>
    private static void WritePriority(StageFolder stage, string target, BuildLog log)
    {
        var path = stage.Full(ReleaseFiles.Priority);
        if (!File.Exists(path))
        {
            File.WriteAllText(path, "");
            return;
        }
        var n = 0;
        foreach (var line in File.ReadAllText(path).Split('\n'))
        {
            n++;
            var name = line.TrimEnd('\r');
            if (name.Length == 0) continue;
            // The slice drops the target and its slash: with "Android", the name "Android/ui/a.ab"
            // is cut at 8 and the message suggests "ui/a.ab".
            if (name.StartsWith(target + "/", StringComparison.Ordinal))
                log.Error($"{ReleaseFiles.Priority} line {n}: '{name}' names a bundle without the target folder ('{name[(target.Length + 1)..]}')");
            else if (FileLists.CheckPath(name) is { } why) log.Error($"{ReleaseFiles.Priority} line {n}: {why}");
            else if (name != name.Trim()) log.Error($"{ReleaseFiles.Priority} line {n}: '{name}' has blanks around it; the client keeps them");
        }
    }

    private static bool WriteBatFileList(ReleasePackageOptions options, StageFolder stage, BuildLog log)
    {
        var path = stage.Full(ReleaseFiles.BatFileList);
        // A list named in the options wins over one from the files folder; with neither, the list
        // is generated below.
        var given = options.BatFileListPath ?? (File.Exists(path) ? path : null);
        if (given is not null)
        {
            string text;
            try
            {
                text = File.ReadAllText(given);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error($"{given}: {e.Message}");
                return false;
            }
            var problems = new List<string>();
            FileLists.Parse(text, problems);
            foreach (var p in problems) log.Error($"{given}: {p}");
            if (problems.Count > 0) return false;
            if (given != path) File.WriteAllText(path, text);
            return true;
        }
        // Hide mode takes this list as the server's: the package's own bundles, so nothing is fetched.
        var entries = stage.Files(options.Target).Select(rel => FileLists.Describe(rel, File.ReadAllBytes(stage.Full(rel))));
        // The entries are lazy, so the bundles are read and described here, while Format runs. The
        // list covers the target folder only, so it does not name itself.
        File.WriteAllText(path, FileLists.Format(entries));
        return true;
    }
}
