using System.Collections.Concurrent;

namespace Moonshell;

/// <summary>
/// The start-up downloads a worker sent before the driver reached its download step (see
/// <see cref="EarlyUpdate"/>): the five slots they run in, the fetches by list path, what the
/// temporary folder held before the first of them, and the free space measured then. The download
/// queue takes all of it over; each path's fetch is taken once, when the queue reaches the path.
/// </summary>
public sealed class EarlyDownloads
{
    private readonly Dictionary<string, VerifiedFetch> _byPath;

    internal EarlyDownloads(string loadRootFormat, FetchSlots slots, ConcurrentDictionary<string, VerifiedFetch> active,
        Dictionary<string, VerifiedFetch> byPath, StagedFiles staged, long? freeBytes)
    {
        LoadRootFormat = loadRootFormat;
        Slots = slots;
        Active = active;
        _byPath = byPath;
        Staged = staged;
        FreeBytes = freeBytes;
    }

    /// <summary>The version folder's URL format the fetches were made from.</summary>
    public string LoadRootFormat { get; }

    public FetchSlots Slots { get; }

    /// <summary>Fetches in flight, kept by the slots' workers.</summary>
    public ConcurrentDictionary<string, VerifiedFetch> Active { get; }

    /// <summary>The temporary folder before the first early fetch: what an earlier run left there.</summary>
    public StagedFiles Staged { get; }

    /// <summary>Free bytes of the data folder's volume, measured before the first early fetch (null: unknown).</summary>
    public long? FreeBytes { get; }

    public int Count
    {
        get
        {
            lock (_byPath) return _byPath.Count;
        }
    }

    /// <summary>The fetch sent early for this path, once (null when none was).</summary>
    public VerifiedFetch? Take(string path)
    {
        lock (_byPath) return _byPath.Remove(path, out var fetch) ? fetch : null;
    }

    /// <summary>Stops every early fetch nobody took: those not sent never are, running ones are aborted.</summary>
    public void AbortUntaken()
    {
        VerifiedFetch[] left;
        lock (_byPath)
        {
            left = _byPath.Values.ToArray();
            _byPath.Clear();
        }
        foreach (var fetch in left) fetch.Abort();
    }
}
