using Moonshell.Engine;
using Moonshell.Engine.Networking;

namespace Moonshell.Bench.Release;

/// <summary>
/// Fetches URLs through the engine's web requests the way the start-up download queue does: at most
/// <c>inFlight</c> at a time, the next one started in the frame in which one completes. Between
/// frames the loop waits <c>frameWait</c> (zero: frames as fast as they come; 16.7 ms: a loop held
/// to 60 frames a second by vertical sync).
/// </summary>
public static class EngineFetch
{
    /// <summary>Returns the bytes received; throws when a request fails or (with <paramref name="crc"/>) a CRC text differs.</summary>
    public static long Run(World world, IReadOnlyList<string> urls, IReadOnlyList<string>? crcs, Func<byte[], string>? crc, int inFlight, TimeSpan frameWait)
    {
        var next = 0;
        var done = 0;
        long bytes = 0;
        var active = new List<(int Index, WebRequest Request)>(inFlight);
        void TopUp()
        {
            while (active.Count < inFlight && next < urls.Count)
            {
                var request = WebRequest.Get(urls[next]);
                request.SendWebRequest();
                active.Add((next++, request));
            }
        }

        TopUp();
        while (done < urls.Count)
        {
            world.Step(0f);
            for (var i = active.Count - 1; i >= 0; i--)
            {
                var (index, request) = active[i];
                if (!request.IsDone) continue;
                if (request.Result != WebRequestResult.Success) throw new InvalidOperationException($"{request.Url}: {request.Error}");
                var data = request.Data!;
                if (crc is not null && crc(data) != crcs![index]) throw new InvalidOperationException($"{request.Url}: CRC differs");
                bytes += data.Length;
                request.Dispose();
                active.RemoveAt(i);
                done++;
            }
            // The queue starts the next download in the frame in which one finished.
            TopUp();
            if (frameWait > TimeSpan.Zero) Thread.Sleep(frameWait);
        }
        return bytes;
    }
}
