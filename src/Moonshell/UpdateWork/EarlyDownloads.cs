using System.Collections.Concurrent;

namespace Moonshell;

/// <summary>
/// The start-up downloads a worker sent before the driver reached its download step (see
/// <see cref="EarlyUpdate"/>): the five slots they run in, the fetches by list path, what the
/// temporary folder held before the first of them, and the free space measured then. Until the
/// download queue takes it over, it keeps up to <see cref="UpdateDownloader.AdmitLimit"/> fetches
/// lined up behind the slots, in list order, making the next ones as transfers end; from then on
/// the queue makes its own, and takes each path's early fetch once, when it reaches the path.
/// </summary>
public sealed class EarlyDownloads
{
    private readonly Dictionary<string, VerifiedFetch> _byPath = new(StringComparer.Ordinal);
    private readonly IReadOnlyList<string> _paths;
    private readonly Func<string, VerifiedFetch> _make;
    private int _next;
    private bool _producing = true;

    internal EarlyDownloads(string loadRootFormat, IReadOnlyList<string> paths, Func<string, VerifiedFetch> make, StagedFiles staged, long? freeBytes)
    {
        LoadRootFormat = loadRootFormat;
        _paths = paths;
        _make = make;
        Staged = staged;
        FreeBytes = freeBytes;
        Active = new ConcurrentDictionary<string, VerifiedFetch>(StringComparer.Ordinal);
        Slots = new FetchSlots(UpdateDownloader.MaxDownloadNum)
        {
            Sending = fetch => Active[fetch.Request.ListPath] = fetch,
            Ended = fetch =>
            {
                Active.TryRemove(fetch.Request.ListPath, out _);
                LineUp();
            },
        };
    }

    /// <summary>
    /// Makes and lines up the next files while fewer than the queue's own limit wait. Runs on the
    /// worker that saw a transfer end; the queue's own fetches and every slot call happen after
    /// this lock, never inside another's.
    /// </summary>
    internal void LineUp()
    {
        lock (_byPath)
        {
            while (_producing && _next < _paths.Count && Slots.Waiting < UpdateDownloader.AdmitLimit)
            {
                var path = _paths[_next++];
                var fetch = _make(path);
                _byPath[path] = fetch;
                Slots.Add(fetch);
            }
        }
    }

    /// <summary>No more files are made here: the queue makes the rest (or nobody does).</summary>
    internal void StopLiningUp()
    {
        lock (_byPath) _producing = false;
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
            _producing = false;
            left = _byPath.Values.ToArray();
            _byPath.Clear();
        }
        foreach (var fetch in left) fetch.Abort();
    }
}
