using System.Diagnostics;
using System.IO.Hashing;
using System.Text;

namespace Moonshell.Pack.Release;

/// <summary>
/// Writes the delta part of a new version folder: for every file that changed since an earlier
/// version of the server folder, a binary patch from the earlier copy, and the patch index that
/// lists them. A patch is kept only when it is clearly smaller than the file (else the client
/// fetches the file whole anyway).
/// </summary>
public static class PatchBuilder
{
    /// <summary>Earlier versions patched from: the newest few, by the time their folder was written.</summary>
    public const int MaxEarlierVersions = 3;

    /// <summary>A patch larger than this share of its file is not worth a second request.</summary>
    public const double MaxPatchShare = 0.5;

    /// <summary>Writes the patches and the index into the staged version folder; returns how many patches, with the time it took.</summary>
    public static (int Patches, long PatchBytes, TimeSpan Took) Write(string serverRoot, string version, string stageDir,
        IReadOnlyList<FileListEntry> files, TextWriter? progress)
    {
        var watch = Stopwatch.StartNew();
        var entries = new List<PatchEntry>();
        long patchBytes = 0;
        foreach (var earlier in EarlierVersions(serverRoot, version))
        {
            var old = Moonshell.FirstResource.ParseList(File.ReadAllText(Path.Combine(earlier, ReleaseFiles.FileList)), "patch");
            foreach (var file in files)
            {
                if (!old.TryGetValue(file.Path, out var oldCrc) || oldCrc == file.Crc) continue;
                if (entries.Any(e => e.Path == file.Path && e.OldCrc == oldCrc)) continue;
                var oldPath = Path.Combine(earlier, file.Path);
                if (!File.Exists(oldPath)) continue;
                var oldBytes = File.ReadAllBytes(oldPath);
                if (Crc(oldBytes) != oldCrc) continue;
                var newBytes = File.ReadAllBytes(Path.Combine(stageDir, file.Path));
                var patch = Moonshell.FilePatch.Create(oldBytes, newBytes);
                if (patch.Length > newBytes.Length * MaxPatchShare) continue;
                var rel = Moonshell.PatchIndex.PatchPathFor(file.Path, oldCrc);
                var target = Path.Combine(stageDir, rel);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, patch);
                entries.Add(new PatchEntry(file.Path, oldCrc, rel, Crc(patch), patch.Length));
                patchBytes += patch.Length;
            }
        }
        if (entries.Count > 0)
            AtomicFile.Write(Path.Combine(stageDir, Moonshell.PatchIndex.FileName), new UTF8Encoding(false).GetBytes(Moonshell.PatchIndex.Format(entries)));
        progress?.WriteLine($"{Moonshell.PatchIndex.FileName}: {entries.Count} patch(es), {patchBytes} bytes, built in {watch.Elapsed.TotalSeconds:F2} s");
        return (entries.Count, patchBytes, watch.Elapsed);
    }

    private static IEnumerable<string> EarlierVersions(string root, string version) =>
        Directory.Exists(root)
            ? Directory.GetDirectories(root)
                .Where(d => !Path.GetFileName(d).StartsWith('.') && Path.GetFileName(d) != version && File.Exists(Path.Combine(d, ReleaseFiles.FileList)))
                .OrderByDescending(d => File.GetLastWriteTimeUtc(Path.Combine(d, ReleaseFiles.FileList)))
                .Take(MaxEarlierVersions)
            : Enumerable.Empty<string>();

    private static string Crc(byte[] bytes) => Crc32.HashToUInt32(bytes).ToString("x", System.Globalization.CultureInfo.InvariantCulture);
}
