using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Moonshell.DevServer.Http;

namespace Moonshell.DevServer.Reports;

/// <summary>
/// The performance-monitoring service's report endpoint, "/api/apm/" + token: records every form it
/// receives. <see cref="Stall"/> makes it take the form and never answer (until the server stops).
/// </summary>
public sealed class ReportCollectorEndpoint : IDevEndpoint
{
    private readonly object _gate = new();
    private readonly List<ReceivedReport> _reports = new();
    private CancellationTokenSource _release = new();

    public ReportCollectorEndpoint(string token) => Token = token;

    public string Token { get; }

    public string Path => "/api/apm/" + Token;

    /// <summary>Record the form, then hold the request open without answering.</summary>
    public bool Stall { get; set; }

    /// <summary>Lets every stalled request answer now; later requests stall again while <see cref="Stall"/> is set.</summary>
    public void ReleaseStalled()
    {
        var old = Interlocked.Exchange(ref _release, new CancellationTokenSource());
        old.Cancel();
        old.Dispose();
    }

    /// <summary>Raised on the server's thread for every form received.</summary>
    public event Action<ReceivedReport>? Received;

    public IReadOnlyList<ReceivedReport> Reports
    {
        get
        {
            lock (_gate) return _reports.ToArray();
        }
    }

    public int Count
    {
        get
        {
            lock (_gate) return _reports.Count;
        }
    }

    public void Clear()
    {
        lock (_gate) _reports.Clear();
    }

    /// <summary>Waits until at least <paramref name="count"/> reports have arrived; false when they did not in time.</summary>
    public bool WaitFor(int count, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_reports.Count < count)
            {
                var left = end - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    public void Map(IEndpointRouteBuilder routes)
    {
        routes.MapPost(Path, async context =>
        {
            using var reader = new StreamReader(context.Request.Body, System.Text.Encoding.UTF8);
            var body = await reader.ReadToEndAsync(context.RequestAborted);
            var report = new ReceivedReport(
                context.Request.Headers.Host.ToString(),
                context.Request.ContentType,
                context.Request.Headers.Expect.Count == 0 ? null : context.Request.Headers.Expect.ToString(),
                body);
            lock (_gate)
            {
                _reports.Add(report);
                Monitor.PulseAll(_gate);
            }
            Received?.Invoke(report);
            if (Stall)
            {
                using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, Volatile.Read(ref _release).Token);
                try
                {
                    await Task.Delay(Timeout.Infinite, either.Token);
                }
                catch (OperationCanceledException)
                {
                    if (context.RequestAborted.IsCancellationRequested) return;
                }
            }
            context.Response.StatusCode = StatusCodes.Status200OK;
            await context.Response.WriteAsync("ok");
        });
    }
}
