using System.Diagnostics;

namespace Moonshell.DevServer.Update;

/// <summary>
/// A slow link shared by every answer of a server: bodies go out in small pieces, each when the link
/// has carried the bytes before it, so all downloads together take at least their size over the rate.
/// A development run paces its update files this way so a loading view's progress is seen on loopback,
/// where the files would otherwise arrive within a frame.
/// </summary>
public sealed class ResponsePacer
{
    private readonly object _gate = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _freeAt;

    public ResponsePacer(long bytesPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(bytesPerSecond, 1);
        BytesPerSecond = bytesPerSecond;
    }

    public long BytesPerSecond { get; }

    /// <summary>Bytes of one piece: about a fiftieth of a second of the rate, at least one, at most <paramref name="max"/>.</summary>
    public int PieceSize(int max) => (int)Math.Clamp(BytesPerSecond / 50, 1, max);

    /// <summary>Books <paramref name="bytes"/> on the link; how long the sender waits until they have passed.</summary>
    public TimeSpan Reserve(int bytes)
    {
        lock (_gate)
        {
            var now = _clock.Elapsed.TotalSeconds;
            if (_freeAt < now) _freeAt = now;
            _freeAt += bytes / (double)BytesPerSecond;
            return TimeSpan.FromSeconds(_freeAt - now);
        }
    }
}
