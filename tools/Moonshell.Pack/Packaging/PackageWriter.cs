using System.IO.Compression;

namespace Moonshell.Pack.Packaging;

/// <summary>
/// Writes the application package (docs/package-layout.md): a zip archive holding every file of a
/// folder under "assets/". Bundles and other already compressed files are stored uncompressed, so
/// the engine opens a bundle inside the package in place. Entries are sorted and time-stamped alike,
/// so the same folder gives the same archive.
/// </summary>
public static class PackageWriter
{
    public const string AssetsFolder = "assets/";

    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase)
        { ".ab", ".png", ".jpg", ".jpeg", ".ogg", ".mp3", ".zip", ".gz", ".mp4", ".webm", ".bank" };

    /// <summary>Packs <paramref name="sourceDirectory"/> into <paramref name="packagePath"/>; returns the number of files.</summary>
    public static int Write(string sourceDirectory, string packagePath, TextWriter? progress = null)
    {
        var root = Path.GetFullPath(sourceDirectory);
        var output = Path.GetFullPath(packagePath);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"source folder '{sourceDirectory}' does not exist");
        var rel = Path.GetRelativePath(root, output);
        if (!rel.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(rel))
            throw new IOException($"the package '{packagePath}' may not be written inside the folder it packs");

        var files = Directory.GetFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (Full: f, Entry: AssetsFolder + Path.GetRelativePath(root, f).Replace('\\', '/')))
            .Where(f => !f.Entry.Split('/').Any(p => p.StartsWith('.')))
            .OrderBy(f => f.Entry, StringComparer.Ordinal)
            .ToList();
        var dir = Path.GetDirectoryName(output);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = output + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var zip = new ZipArchive(stream, ZipArchiveMode.Create))
            {
                var n = 0;
                foreach (var (full, entryName) in files)
                {
                    n++;
                    progress?.WriteLine($"[{n}/{files.Count}] {entryName}");
                    var data = File.ReadAllBytes(full);
                    var entry = zip.CreateEntry(entryName, IsStored(full, data) ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
                    entry.LastWriteTime = Bundles.BundleWriter.EntryTime;
                    using var s = entry.Open();
                    s.Write(data);
                }
            }
            File.Move(temp, output, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        return files.Count;
    }

    // The manifest bundle has no extension; it is recognised as a zip by its first bytes.
    private static bool IsStored(string path, byte[] data) =>
        StoredExtensions.Contains(Path.GetExtension(path))
        || (data.Length >= 4 && data[0] == 'P' && data[1] == 'K' && data[2] == 3 && data[3] == 4);
}
