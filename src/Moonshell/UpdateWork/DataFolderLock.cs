namespace Moonshell;

/// <summary>
/// Keeps a second client off a data folder the first one uses: both would download into the same
/// temporary folder and rewrite the same lists. The lock is an exclusive lock on a file in the data
/// folder, held open for the life of the process; the system drops it when the process ends, however
/// it ends, so a crash never leaves a stale lock behind. Taking it again in the same process succeeds.
/// </summary>
public static class DataFolderLock
{
    /// <summary>The lock file's name in the data folder (beside the writable and temporary folders).</summary>
    public const string FileName = "client.lock";

    /// <summary>Shown when another client holds the folder.</summary>
    public const string InUseMessage = "另一个客户端正在使用此数据文件夹，请先关闭它 Another client is using this data folder; close it first: ";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>True when this process holds the folder now (or just took it); false when another process does.</summary>
    public static bool TryAcquire(string dataFolder, out string? problem)
    {
        problem = null;
        var path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        lock (Gate)
        {
            if (Held.ContainsKey(path)) return true;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // On Unix an exclusive share is an advisory lock on the open file; a second opener fails.
                var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                Held[path] = stream;
                return true;
            }
            catch (IOException e) when (IsLockedByOther(e))
            {
                problem = InUseMessage + Path.GetFullPath(dataFolder);
                return false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A folder that cannot hold a lock file is reported by the writes that follow.
                Moonshell.Engine.Debug.LogWarning($"data folder lock {path} not taken: {e.Message}");
                return true;
            }
        }
    }

    /// <summary>Gives the folder up (tests; a running client keeps it to the end).</summary>
    public static void Release(string dataFolder)
    {
        var path = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        lock (Gate)
        {
            if (!Held.Remove(path, out var stream)) return;
            stream.Dispose();
        }
    }

    private static bool IsLockedByOther(IOException e) =>
        // EWOULDBLOCK / EAGAIN from the lock; ERROR_SHARING_VIOLATION on Windows.
        e.HResult is 11 or 35 or unchecked((int)0x80070020) || e.Message.Contains("used by another process", StringComparison.OrdinalIgnoreCase)
        || e.Message.Contains("locked", StringComparison.OrdinalIgnoreCase);
}
