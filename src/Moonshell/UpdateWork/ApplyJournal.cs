using System.Text;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Makes the apply of a start-up update crash-safe. Before the first file moves, the journal names
/// the new list (already written beside the old one) and every file with its CRC; it goes only when
/// the new list is in place. A start that finds a journal finishes that apply before it reads any
/// list: a file still in the temporary folder with its CRC moves in, one already moved stays, and a
/// file found in neither place (its staging copy was lost or is wrong) is left out of the new list,
/// so the next update fetches it. No list ever names a file with a CRC it does not have.
/// </summary>
public static class ApplyJournal
{
    public const string FileName = "out_apply.journal";

    private const string ListKey = "list=";

    /// <summary>Called after each step of an apply with its number (0: journal written, then one per move, then the list); for crash tests.</summary>
    public static Action<int>? StepReached { get; set; }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    public static string CurrentPath => PathIn(Application.PersistentDataPath);

    /// <summary>Writes the journal, flushed to the disk; throws what the file system throws.</summary>
    public static void Write(string newListPath, IEnumerable<KeyValuePair<string, string>> arriving)
    {
        var sb = new StringBuilder();
        sb.Append(ListKey).Append(Path.GetFileName(newListPath)).Append('\n');
        foreach (var (path, crc) in arriving) sb.Append(path).Append('\t').Append(crc).Append('\n');
        AtomicFileWriter.Write(CurrentPath, new UTF8Encoding(false).GetBytes(sb.ToString()));
    }

    /// <summary>The apply is over (its list is in place, or it was undone): the journal goes.</summary>
    public static void Delete() => AtomicFileWriter.DeleteQuietly(CurrentPath);

    public static void Step(int step) => StepReached?.Invoke(step);

    /// <summary>
    /// Finishes an apply a crash interrupted (nothing to do without a journal). Returns false when
    /// the folder could not be brought into a consistent state (the start then halts as for a failed write).
    /// </summary>
    public static bool Recover(string outDir, string tempDir)
    {
        var journal = CurrentPath;
        if (!File.Exists(journal)) return true;
        string[] lines;
        try
        {
            lines = File.ReadAllLines(journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Moonshell.Engine.Debug.LogError("update journal unreadable: " + e.Message);
            return false;
        }
        FirstUtil.WriteLog("update journal found: finishing the interrupted apply");
        var listName = lines.Length > 0 && lines[0].StartsWith(ListKey, StringComparison.Ordinal) ? lines[0][ListKey.Length..] : "";
        var listPath = outDir + "filelist.txt";
        var newList = listName.Length > 0 && !listName.Contains('/') && !listName.Contains('\\') ? outDir + listName : null;
        if (newList is null || !File.Exists(newList))
        {
            // The list was renamed into place, the last step: the apply was complete.
            AtomicFileWriter.DeleteQuietly(journal);
            return true;
        }
        var dropped = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            foreach (var line in lines.Skip(1))
            {
                var tab = line.IndexOf('\t');
                if (tab <= 0) continue;
                var path = line[..tab];
                var crc = line[(tab + 1)..];
                if (!FirstUtil.IsSafeListPath(path)) continue;
                var staged = tempDir + path;
                if (File.Exists(staged))
                {
                    if (VerifiedFetch.CrcOfFile(staged) == crc)
                    {
                        FirstUtil.CreateFileDirectory(outDir + path);
                        File.Move(staged, outDir + path, overwrite: true);
                        continue;
                    }
                    AtomicFileWriter.DeleteQuietly(staged);
                }
                else if (File.Exists(outDir + path) && VerifiedFetch.CrcOfFile(outDir + path) == crc)
                {
                    // Moved before the crash (renames are whole).
                    continue;
                }
                dropped.Add(path);
            }
            if (dropped.Count > 0)
            {
                var kept = new StringBuilder();
                foreach (var line in File.ReadAllLines(newList))
                {
                    var tab = line.IndexOf('\t');
                    if (tab > 0 && dropped.Contains(line[..tab])) continue;
                    kept.Append(line).Append('\n');
                }
                AtomicFileWriter.Write(newList, new UTF8Encoding(false).GetBytes(kept.ToString()));
                FirstUtil.WriteLog("update journal: " + dropped.Count + " file(s) left for the next update");
            }
            File.Move(newList, listPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Moonshell.Engine.Debug.LogError("update journal could not be replayed: " + e.Message);
            ApmReporter.Error("Write Error:journal:::Stack:" + e.StackTrace, MsgType.WriteFileError);
            return false;
        }
        AtomicFileWriter.DeleteQuietly(journal);
        FirstUtil.WriteLog("update journal replayed");
        return true;
    }
}
