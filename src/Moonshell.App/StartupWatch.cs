using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>Ends a run (--until-started) once the start-up handed over (0) or cannot go on (1).</summary>
public sealed class StartupWatch : IEngineSystem
{
    private readonly Action<int> _done;
    private bool _fired;

    public StartupWatch(Action<int> done) => _done = done;

    public void BeforeUpdate()
    {
        if (_fired || UpdateWork.Instance is not { } driver) return;
        var code = driver.Phase switch
        {
            StartupPhase.LuaRunning => 0,
            StartupPhase.Halted or StartupPhase.PackageOffer => 1,
            _ => -1,
        };
        if (code < 0) return;
        _fired = true;
        Console.WriteLine($"moonshell: start-up {driver.Phase} {driver.LastLoadInfo}".TrimEnd());
        _done(code);
    }
}
