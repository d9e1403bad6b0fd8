using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>Ends a run (--until-started) once the scripts started (0) or the start-up cannot go on (1).</summary>
public sealed class StartupWatch : IEngineSystem
{
    private readonly Action<int> _done;
    private bool _fired;

    public StartupWatch(Action<int> done) => _done = done;

    public void BeforeUpdate()
    {
        if (_fired || UpdateWork.Instance is not { } driver) return;
        // Running means the scripts have started: the controller added the Lua host after the asset
        // bundle manager's start-up loads.
        var scriptsStarted = driver.Phase == StartupPhase.LuaRunning && MainControl.Instance is { ResourcesReady: true, Lua: not null };
        var code = scriptsStarted ? 0 : driver.Phase is StartupPhase.Halted or StartupPhase.PackageOffer ? 1 : -1;
        if (code < 0) return;
        _fired = true;
        // A halt keeps its reason on the loading view; once running, its last progress text is stale.
        Console.WriteLine($"moonshell: start-up {driver.Phase} {(code == 0 ? "" : driver.LastLoadInfo)}".TrimEnd());
        _done(code);
    }
}
