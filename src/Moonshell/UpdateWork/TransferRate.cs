using System.Diagnostics;

namespace Moonshell;

/// <summary>
/// The download speed over the last few seconds, from the running byte total sampled once a frame:
/// a fixed ring of samples, so measuring costs no allocation per frame.
/// </summary>
public sealed class TransferRate
{
    private const int Slots = 64;
    private static readonly long Window = Stopwatch.Frequency * 3;
    private static readonly long MinSpacing = Stopwatch.Frequency / 10;

    private readonly long[] _times = new long[Slots];
    private readonly long[] _bytes = new long[Slots];
    private int _count;
    private int _newest = -1;

    /// <summary>Records the bytes done so far; a sample within a tenth of a second of the last one is skipped.</summary>
    public void Sample(long totalBytes) => Sample(Stopwatch.GetTimestamp(), totalBytes);

    public void Sample(long timestamp, long totalBytes)
    {
        if (_newest >= 0 && timestamp - _times[_newest] < MinSpacing) return;
        _newest = (_newest + 1) % Slots;
        _times[_newest] = timestamp;
        _bytes[_newest] = totalBytes;
        if (_count < Slots) _count++;
    }

    /// <summary>Bytes per second over the window (0 until two samples a little apart exist).</summary>
    public double BytesPerSecond
    {
        get
        {
            if (_count < 2) return 0;
            var oldest = _newest;
            for (var i = 1; i < _count; i++)
            {
                var index = (_newest - i + Slots) % Slots;
                if (_times[_newest] - _times[index] > Window) break;
                oldest = index;
            }
            var span = _times[_newest] - _times[oldest];
            if (span < MinSpacing) return 0;
            return Math.Max(0, _bytes[_newest] - _bytes[oldest]) * (double)Stopwatch.Frequency / span;
        }
    }

    public void Reset()
    {
        _count = 0;
        _newest = -1;
    }
}
