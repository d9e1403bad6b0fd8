using Moonshell.App;
using Moonshell.Engine;
using Moonshell.Pack.Demo;

namespace Moonshell.DevRun;

/// <summary>
/// The client run from a checkout: without a package of its own the demo is built from demo/ and its
/// scripts reload when saved; the development servers (update files, report collector, reference
/// game server) start beside it on 127.0.0.1 unless --no-dev-servers.
/// </summary>
public sealed class DevelopmentRun : IDevelopmentRun
{
    private readonly DevRunOptions _options = new();
    private string? _updateRoot;
    private DevScripts? _scripts;
    private DevServers? _servers;

    public string Usage => DevRunOptions.Usage;

    public bool ShowsScriptErrors => _scripts is not null;

    public bool TryTake(string option, Func<string> value) => _options.TryTake(option, value);

    public void BeforeSettings(AppOptions options)
    {
        DevServerSettings.PortOverride = _options.DevPort;
        DevServerSettings.GamePortOverride = _options.GamePort;
        // Without servers of its own a run still tells the scripts which game server to use.
        if (_options.NoDevServers && _options.GamePort is > 0 && options.GameServerHost is null) DevSettings.GamePort = _options.GamePort.Value;
        DevServerSettings.ExternalGameServer = options.GameServerHost is not null;
        // The update folder the release tool writes beside a package (OUT/moonshell.pkg, OUT/update/).
        _updateRoot = _options.UpdateRoot is not null ? Path.GetFullPath(_options.UpdateRoot)
            : Path.Combine(Path.GetDirectoryName(Application.PackagePath) ?? ".", DemoBuilder.ServerFolderName);
        // The demo built from a checkout (or --demo-root), its scripts live from the sources.
        if (options.Package is null && !_options.NoDevServers && (_options.DemoRoot is not null || !File.Exists(Application.PackagePath))
            && DemoBuild.Ensure(DevServers.UpdateUrl, _options.DemoRoot) is { } demo)
        {
            Application.PackagePath = demo.Package;
            if (_options.UpdateRoot is null) _updateRoot = demo.ServerRoot;
            _scripts = new DevScripts(World.Current, demo.Root, demo.Output);
        }
        DevServerSettings.UpdatePace = _options.UpdatePace ?? (_scripts is not null ? DevServerSettings.DevelopmentRunPace : 0);
    }

    public void AfterSettings(AppOptions options)
    {
        if (!_options.NoDevServers) _servers = DevServers.Start(_updateRoot);
    }

    public void SceneOpened(World world) => _scripts?.Start();

    public void Dispose()
    {
        _scripts?.Dispose();
        _servers?.Dispose();
        _scripts = null;
        _servers = null;
    }
}
