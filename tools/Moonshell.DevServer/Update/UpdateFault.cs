namespace Moonshell.DevServer.Update;

/// <summary>
/// A fault the update file server injects for matching paths, so tests can see how clients cope.
/// Several settings combine: a request first counts against <see cref="FailFirst"/>, then gets
/// <see cref="Status"/> if set, else the file with the body faults applied.
/// </summary>
public sealed class UpdateFault
{
    /// <summary>Answer every matching request with this status and a short text body.</summary>
    public int? Status { get; init; }

    /// <summary>The first N matching requests get <see cref="FailStatus"/>; later ones are served.</summary>
    public int FailFirst { get; init; }

    public int FailStatus { get; init; } = 503;

    /// <summary>Announce the full length, send the file only up to this offset, then drop the connection (a range past it gets nothing).</summary>
    public long? TruncateAfter { get; init; }

    /// <summary>Send the right length but wrong bytes (every byte inverted).</summary>
    public bool Corrupt { get; init; }

    /// <summary>Wait this long in the middle of the answer (or until the client goes away).</summary>
    public TimeSpan? Stall { get; init; }

    /// <summary>
    /// With <see cref="Stall"/>: the stall also ends when this task completes, so a test can hold an
    /// answer until something it waits for has happened instead of guessing how long that takes.
    /// </summary>
    public Task? StallReleasedBy { get; init; }

    /// <summary>Stall before anything is sent, headers included.</summary>
    public bool StallBeforeHeaders { get; init; }

    /// <summary>With <see cref="Stall"/>: the offset in the file up to which the body is sent before stalling.</summary>
    public long StallAfterBytes { get; init; }

    /// <summary>Send the body one byte at a time with this pause between bytes (a slowloris server).</summary>
    public TimeSpan? Drip { get; init; }

    /// <summary>Answer range requests with the whole file (a server without range support).</summary>
    public bool IgnoreRanges { get; init; }

    /// <summary>Answer a range request with a 206 for the whole file ("bytes 0-…"), not the range asked for.</summary>
    public bool WrongRange { get; init; }

    /// <summary>Answer a range request with the range asked for in Content-Range but the file's first bytes in the body.</summary>
    public bool LyingContentRange { get; init; }

    /// <summary>A new ETag on every answer, and ranges served whatever If-Range names (the file changing under a resume).</summary>
    public bool ChangingEtag { get; init; }

    private int _hits;

    /// <summary>Matching requests seen so far.</summary>
    public int Hits => Volatile.Read(ref _hits);

    internal int Hit() => Interlocked.Increment(ref _hits);
}
