namespace Moonshell.NetLab;

/// <summary>
/// One partition of the lab's link: on after a delay, off after its length, through netlab.sh's
/// nftables rules. Disposing lifts it at once, so a run that ends early never leaves the link cut.
/// </summary>
public sealed class PartitionTimer : IDisposable
{
    private readonly string _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _task;

    public PartitionTimer(string script, int seconds, double after)
    {
        _script = script;
        _task = Task.Run(async () =>
        {
            try
            {
                await Task.Delay(TimeSpan.FromSeconds(after), _stop.Token);
                Set("on");
                await Task.Delay(TimeSpan.FromSeconds(seconds), _stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
            finally
            {
                Set("off");
            }
        });
    }

    private void Set(string state) => LabProcess.Run(null, TimeSpan.FromSeconds(10), _script, "partition", state);

    public void Dispose()
    {
        _stop.Cancel();
        _task.Wait(TimeSpan.FromSeconds(15));
        _stop.Dispose();
    }
}
