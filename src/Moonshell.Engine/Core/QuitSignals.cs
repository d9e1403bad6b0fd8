using System.Runtime.InteropServices;

namespace Moonshell.Engine;

/// <summary>
/// Ctrl+C, SIGINT and SIGTERM end the run the way the window's close button does: the quit request
/// reaches the frame loop at its next frame, so the scripts' destroy calls run, files are flushed and
/// the development servers stop, and the process exits 0. A second signal while that quit is under
/// way ends the process at once (a script stuck in a loop never reaches the next frame).
/// </summary>
public sealed class QuitSignals : IDisposable
{
    /// <summary>Exit code of the second signal's immediate exit (128 + SIGINT, as shells report it).</summary>
    public const int ImmediateExitCode = 130;

    private readonly World _world;
    private readonly List<PosixSignalRegistration> _registrations = new();
    private int _received;

    private QuitSignals(World world) => _world = world;

    public static QuitSignals Install(World world)
    {
        var signals = new QuitSignals(world);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
        {
            try
            {
                signals._registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException)
            {
                Debug.LogWarning($"quit signals: {signal} cannot be caught here ({e.Message})");
            }
        }
        return signals;
    }

    private void OnSignal(PosixSignalContext context)
    {
        // The runtime's own handling would end the process without the quit sequence.
        context.Cancel = true;
        if (Interlocked.Increment(ref _received) > 1)
        {
            Console.Error.WriteLine("moonshell: second quit signal, exiting now");
            Environment.Exit(ImmediateExitCode);
            return;
        }
        Console.WriteLine($"moonshell: {context.Signal} received, quitting (again to exit at once)");
        _world.Post(() => _world.RequestQuit());
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _registrations.Clear();
    }
}
