namespace Moonshell;

/// <summary>
/// What the temporary download folder held when the update started: its files by list path with
/// their lengths, read in one walk of the folder. A start that fetches thousands of files asks
/// about each of them (passes by? part kept?); one walk answers all of those instead of two file
/// system look-ups per file, which cost the main thread about a second on 20,000 files while the
/// downloads write into the same folders. Only files left by an earlier run are in it: whatever
/// this run stores is accounted where it is stored.
/// </summary>
public sealed class StagedFiles
{
    private readonly Dictionary<string, long> _lengths;

    private StagedFiles(Dictionary<string, long> lengths) => _lengths = lengths;

    /// <summary>No files (a folder that is not there, or one that cannot be read: every file is fetched).</summary>
    public static StagedFiles None { get; } = new(new Dictionary<string, long>(StringComparer.Ordinal));

    public int Count => _lengths.Count;

    /// <summary>Reads the folder's files (all levels); an unreadable or missing folder reads as empty.</summary>
    public static StagedFiles Read(string folder)
    {
        if (!Directory.Exists(folder)) return None;
        var lengths = new Dictionary<string, long>(StringComparer.Ordinal);
        var root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        try
        {
            var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 };
            foreach (var file in new DirectoryInfo(root).EnumerateFiles("*", options))
            {
                var full = file.FullName;
                if (!full.StartsWith(root, StringComparison.Ordinal)) continue;
                var relative = full[root.Length..];
                if (Path.DirectorySeparatorChar != '/') relative = relative.Replace(Path.DirectorySeparatorChar, '/');
                lengths[relative] = file.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that cannot be walked is treated as empty: its files are fetched again, which is safe.
            return None;
        }
        return new StagedFiles(lengths);
    }

    /// <summary>True when the folder held a file under this list path.</summary>
    public bool Contains(string listPath) => _lengths.ContainsKey(listPath);

    /// <summary>The length of the file under this list path, or 0 when there was none.</summary>
    public long LengthOf(string listPath) => _lengths.TryGetValue(listPath, out var length) ? length : 0;
}
