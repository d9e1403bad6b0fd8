using Moonshell;
using Moonshell.App;
using Moonshell.Backend.Raylib;
using Moonshell.Backend.Raylib.Audio;
using Moonshell.Engine;

var options = AppOptions.Parse(args, out var error);
if (error is not null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(AppOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}

// Ctrl+C and SIGTERM quit through the normal sequence from here on.
using var quitSignals = QuitSignals.Install(World.Current);

if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
if (options.Package is not null) Application.PackagePath = Path.GetFullPath(options.Package);
if (options.Network is { } network) Application.InternetReachability = network;
DevServerSettings.PortOverride = options.DevPort;
DevServerSettings.GamePortOverride = options.GamePort;
// Without servers of its own a run still tells the scripts which game server to use.
if (options.NoDevServers && options.GamePort is > 0) DevSettings.GamePort = options.GamePort.Value;
void UseGivenGameServer()
{
    if (options.GameServerHost is null) return;
    DevSettings.GameHost = options.GameServerHost;
    DevSettings.GamePort = options.GameServerPort!.Value;
}
UseGivenGameServer();
DevServerSettings.ExternalGameServer = options.GameServerHost is not null;
DevSettings.PlayerName = options.Player;
// The update folder the release tool writes beside a package (OUT/moonshell.pkg, OUT/update/).
var updateRoot = options.UpdateRoot is not null ? Path.GetFullPath(options.UpdateRoot)
    : Path.Combine(Path.GetDirectoryName(Application.PackagePath) ?? ".", Moonshell.Pack.Demo.DemoBuilder.ServerFolderName);
// A development run: the demo built from a checkout (or --demo-root), its scripts live from the sources.
DevScripts? devScripts = null;
if (options.Package is null && !options.NoDevServers && (options.DemoRoot is not null || !File.Exists(Application.PackagePath))
    && DemoBuild.Ensure(DevServers.UpdateUrl, options.DemoRoot) is { } demo)
{
    Application.PackagePath = demo.Package;
    if (options.UpdateRoot is null) updateRoot = demo.ServerRoot;
    devScripts = new DevScripts(World.Current, demo.Root, demo.Output);
}
DevServerSettings.UpdatePace = options.UpdatePace ?? (devScripts is not null ? DevServerSettings.DevelopmentRunPace : 0);
BuildSettings.LoadFromPackage(Application.PackagePath);
// Crash tests of the update's apply: the process kills itself right after the step named here.
if (int.TryParse(Environment.GetEnvironmentVariable("MOONSHELL_KILL_AT_APPLY_STEP"), out var killAtApplyStep))
    ApplyJournal.StepReached = step =>
    {
        if (step == killAtApplyStep) System.Diagnostics.Process.GetCurrentProcess().Kill();
    };
InputLimits.Apply();
// The start-up's exit paths end the process the way the scripts' exit does.
FirstUtil.QuitApplication = LuaCallShellUtil.ExitApp;

using var devServers = options.NoDevServers ? null : DevServers.Start(updateRoot);
// Servers reused from another client name their game port; the command line's server holds.
UseGivenGameServer();

var world = World.Current;
StartupScene.Register();
GalleryScene.Register();
WidgetGalleryScene.Register();
EffectsScene.Register();
if (!SceneManager.LoadScene(options.Scene))
{
    Console.Error.WriteLine($"unknown scene '{options.Scene}'");
    return 2;
}

devScripts?.Start();

// The terminal, or whatever feeds standard input, is the developer console (see DevConsole).
if (Console.IsInputRedirected) Console.WriteLine("moonshell: console: reading commands from standard input (not a terminal); help lists them");
DevConsole.StartReader(Console.In, Console.WriteLine);

var startupResult = 0;
if (options.UntilStarted) world.AddSystem(new StartupWatch(code =>
{
    startupResult = code;
    world.RequestQuit();
}));

var headless = options.Headless;
if (!headless && !RaylibHost.DisplayAvailable())
{
    Debug.LogWarning("no display found: running headless");
    headless = true;
}

// F3 and F4 toggle the developer overlays (block tiles, click-target outlines).
DevOverlays.Register(world, windowed: !headless);
// F2 the frame-rate panel; the latest script error in a development run (F1 dismisses it).
if (!headless) DevConsole.Stats = DevStatsOverlay.Register(world, showErrors: devScripts is not null).Stats.Summary;
else
{
    var headlessStats = new FrameStats();
    world.AddSystem(headlessStats);
    DevConsole.Stats = headlessStats.Summary;
}

int frames;
if (headless)
{
    // The console's click, drag, type and key lines drive it.
    Input.Source = new ScriptedInput();
    frames = HeadlessLoop.Run(world, options.TargetFps, options.Frames);
    world.RequestQuit();
}
else
{
    Moonshell.Engine.Audio.AudioRuntime.For(world).SetOutput(RaylibAudioOutput.OpenOrSilent());
    var host = new RaylibHost(new RaylibHostOptions { TargetFps = options.TargetFps });
    if (options.Screenshot is { } shot)
    {
        var at = options.Frames > 0 ? options.Frames : 5;
        host.FrameDrawn += frame =>
        {
            if (frame == at && RaylibHost.SaveScreenshot(shot)) Console.WriteLine($"moonshell: screenshot {Path.GetFullPath(shot)}");
        };
    }
    frames = host.Run(world, options.Frames);
    world.Shutdown();
}
devScripts?.Dispose();
Console.WriteLine($"moonshell: {frames} frames");
return startupResult;
