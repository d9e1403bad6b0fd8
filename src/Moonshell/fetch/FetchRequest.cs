namespace Moonshell;

/// <summary>What to fetch, what it must hash to, and where it goes.</summary>
public sealed class FetchRequest
{
    public required string Url { get; init; }

    /// <summary>The CRC text the bytes must have (lower-case hexadecimal without leading zeros).</summary>
    public required string NeedCrc { get; init; }

    /// <summary>The folder the file is stored under, ending with a slash.</summary>
    public required string Folder { get; init; }

    /// <summary>The file's path below <see cref="Folder"/> as the file lists write it; a path that would leave the folder is never written.</summary>
    public required string ListPath { get; init; }

    /// <summary>The path the version's signed digest list names the file by (the list path unless set).</summary>
    public string? DigestPath { get; init; }

    /// <summary>What the log lines call the file (the list path unless set).</summary>
    public string? Name { get; init; }

    /// <summary>Store the bytes even when their CRC differs (the dependency manifest).</summary>
    public bool StoreWhateverCrc { get; init; }

    /// <summary>Also keep the bytes in memory for the caller (a bundle opened from memory).</summary>
    public bool KeepBytes { get; init; }

    /// <summary>
    /// The folder is a staging area whose files are checked against their CRC again before anything
    /// uses them (the start-up update's temporary folder): the file is not flushed to the disk before
    /// it is moved into place, since one lost there to a power cut fails that check and is fetched
    /// again. A body of known length up to 256 KB is held in memory until it passed its checks and
    /// then written under its name in one write (no temporary name, no rename); a larger one goes
    /// through a temporary name. Either way a transfer cut short leaves nothing under the name.
    /// </summary>
    public bool Staging { get; init; }

    /// <summary>
    /// A transfer cut short leaves its bytes for the next try, which asks only for the rest (a range
    /// request naming the first answer's validator). The whole file's CRC still decides.
    /// </summary>
    public bool Resumable { get; init; }

    public string LogName => Name ?? ListPath;

    /// <summary>The full path of the file, or null when the list path would leave the folder.</summary>
    public string? TargetPath => FirstUtil.IsSafeListPath(ListPath) ? Folder + ListPath : null;
}
