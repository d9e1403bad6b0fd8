using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>
/// What a development launcher adds to a run of the client: options of its own, a package built for
/// the run, the servers the run plays against, live scripts. The released client runs without one,
/// so it carries none of the tools these need; each step is called at its place in the start.
/// </summary>
public interface IDevelopmentRun : IDisposable
{
    /// <summary>The launcher's options, listed after the client's.</summary>
    string Usage { get; }

    /// <summary>True when the option is the launcher's (its value read through <paramref name="value"/>); a bad value throws <see cref="ArgumentException"/>.</summary>
    bool TryTake(string option, Func<string> value);

    /// <summary>Before the package's settings load: may put a package of the run's own in place.</summary>
    void BeforeSettings(AppOptions options);

    /// <summary>After the settings loaded, before the scene opens: the servers of the run.</summary>
    void AfterSettings(AppOptions options);

    /// <summary>After the scene opened.</summary>
    void SceneOpened(World world);

    /// <summary>True when the latest script error stays on screen (the scripts are the developer's own).</summary>
    bool ShowsScriptErrors { get; }
}
