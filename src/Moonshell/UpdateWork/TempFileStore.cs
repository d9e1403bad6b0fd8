using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Checks a downloaded file's CRC and stores it in the temporary folder on a worker thread; done at
/// the next frame boundary on the main thread. A list path that would leave the folder is refused.
/// </summary>
internal sealed class TempFileStore : AsyncOperation
{
    public enum Result
    {
        Stored,
        CrcDiffers,
        NotWritten,
    }

    // Folders already made: thousands of files share a few folders.
    private static readonly HashSet<string> MadeFolders = new(StringComparer.Ordinal);

    private TempFileStore()
    {
    }

    public Result Outcome { get; private set; }

    /// <summary>The CRC text of the bytes that arrived.</summary>
    public string Crc { get; private set; } = "";

    /// <summary>Why the file could not be written (null when it was, or when the path was refused).</summary>
    public Exception? Error { get; private set; }

    public static TempFileStore Start(string path, byte[] data, string needCrc, string tempDir, bool storeAnyway)
    {
        var store = new TempFileStore();
        var world = World.Current;
        ThreadPool.UnsafeQueueUserWorkItem(_ =>
        {
            store.Run(path, data, needCrc, tempDir, storeAnyway);
            store.CompleteAtNextFrame(world);
        }, null);
        return store;
    }

    private void Run(string path, byte[] data, string needCrc, string tempDir, bool storeAnyway)
    {
        Crc = FirstUtil.CrcText(data);
        if (Crc != needCrc && !storeAnyway)
        {
            Outcome = Result.CrcDiffers;
            return;
        }
        if (!FirstUtil.IsSafeListPath(path))
        {
            Outcome = Result.NotWritten;
            return;
        }
        try
        {
            var target = tempDir + path;
            CreateFolderOf(target);
            // Written in place: a file cut short by a crash fails its CRC at the next start and is fetched again.
            File.WriteAllBytes(target, data);
            Outcome = Result.Stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Error = e;
            Outcome = Result.NotWritten;
        }
    }

    private static void CreateFolderOf(string file)
    {
        var folder = Path.GetDirectoryName(file);
        if (string.IsNullOrEmpty(folder)) return;
        lock (MadeFolders)
        {
            if (MadeFolders.Contains(folder) && Directory.Exists(folder)) return;
            FirstUtil.CreateDirectory(folder);
            MadeFolders.Add(folder);
        }
    }
}
