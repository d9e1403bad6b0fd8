namespace Moonshell;

/// <summary>
/// Writes files so that a reader never sees half of one: the bytes go to a unique name beside the
/// target, are flushed, and the finished file is moved over the target in one rename. A failed
/// write removes its temporary file.
/// </summary>
public static class AtomicFileWriter
{
    /// <summary>A fresh temporary name beside <paramref name="path"/>; unique, so two writers never share one.</summary>
    public static string TempNameFor(string path) => path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary>Replaces <paramref name="path"/> with the bytes, creating its folder; throws what the file system throws.</summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        FirstUtil.CreateFileDirectory(path);
        var temp = TempNameFor(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
    }

    /// <summary>
    /// The first half of <see cref="Write"/>: the bytes in a new temporary file beside
    /// <paramref name="path"/>, flushed; the caller moves it over the target (or deletes it) later.
    /// Throws what the file system throws, leaving no temporary file behind.
    /// </summary>
    public static string WriteBeside(string path, ReadOnlySpan<byte> bytes, bool flushToDisk = true)
    {
        FirstUtil.CreateFileDirectory(path);
        var temp = TempNameFor(path);
        try
        {
            using var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            stream.Write(bytes);
            stream.Flush(flushToDisk);
        }
        catch
        {
            DeleteQuietly(temp);
            throw;
        }
        return temp;
    }

    /// <summary>Opens a new temporary file beside <paramref name="path"/>, creating the folder when it is missing.</summary>
    public static FileStream CreateTemp(string path, out string tempPath)
    {
        tempPath = TempNameFor(path);
        try
        {
            return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        }
        catch (IOException e) when (e is DirectoryNotFoundException or FileNotFoundException)
        {
            // Thousands of files share a few folders: make the folder only when the open says it is missing.
            // When another fetch makes it at the same moment the error reads "file not found" instead.
            FirstUtil.CreateFileDirectory(path);
            return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
        }
    }

    /// <summary>Deletes a temporary file; a leftover is harmless (its name is unique and never listed).</summary>
    public static void DeleteQuietly(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
