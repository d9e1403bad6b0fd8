using Moonshell.Backend.Raylib;
using Moonshell.Backend.Raylib.Audio;
using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>
/// The client's start, from the command line to the end of the frame loop. The released executable
/// runs it alone; a development launcher runs it with its <see cref="IDevelopmentRun"/>.
/// </summary>
public static class AppMain
{
    /// <summary>Runs the client; the process's exit code.</summary>
    public static int Run(string[] args, IDevelopmentRun? development = null)
    {
        var usage = AppOptions.Usage + development?.Usage;
        var options = AppOptions.Parse(args, out var error, development);
        if (error is not null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(usage);
            return 0;
        }

        // The update's first request must not wait for the networking code to load: ready it now.
        if (options.Scene == StartupScene.Name) HttpStackWarmUp.Begin();

        // Ctrl+C and SIGTERM quit through the normal sequence from here on.
        using var quitSignals = QuitSignals.Install(World.Current);

        if (options.DataDir is not null) Application.PersistentDataPath = options.DataDir;
        if (options.Package is not null) Application.PackagePath = Path.GetFullPath(options.Package);
        if (options.Network is { } network) Application.InternetReachability = network;
        UseGivenGameServer(options);
        DevSettings.PlayerName = options.Player;
        development?.BeforeSettings(options);
        if (development is null && options.Package is null && !File.Exists(Application.PackagePath))
            Debug.LogWarning($"no package at {Application.PackagePath} (--package PATH names one; from a checkout, dotnet run --project tools/Moonshell.DevRun plays the demo)");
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

        if (development is not null)
        {
            development.AfterSettings(options);
            // Servers reused from another client name their game port; the command line's server holds.
            UseGivenGameServer(options);
        }

        // The update's network side starts now, on a worker, while the scene, the window, the font
        // and the loading view are made; the start-up driver takes what it brought at each step.
        if (options.Scene == StartupScene.Name) EarlyUpdate.Begin();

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

        development?.SceneOpened(world);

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
        if (!headless) DevConsole.Stats = DevStatsOverlay.Register(world, showErrors: development?.ShowsScriptErrors == true).Stats.Summary;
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
            frames = new HeadlessRunner(world, new FrameHostOptions { TargetFps = options.TargetFps, CountUnpacedFramesByTime = true }).RunPaced(options.Frames);
            world.RequestQuit();
        }
        else
        {
            // The audio device opens on a worker while the window is made (each takes a while); the
            // world has it before its first frame, as when it was opened first.
            var audioOutput = Task.Run(RaylibAudioOutput.OpenOrSilent);
            var audioTaken = false;
            void TakeAudioOutput()
            {
                if (audioTaken) return;
                audioTaken = true;
                Moonshell.Engine.Audio.AudioRuntime.For(world).SetOutput(audioOutput.GetAwaiter().GetResult());
            }
            var host = new RaylibHost(new RaylibHostOptions { TargetFps = options.TargetFps });
            host.WindowOpened += TakeAudioOutput;
            if (options.Screenshot is { } shot)
            {
                var at = options.Frames > 0 ? options.Frames : 5;
                host.FrameDrawn += frame =>
                {
                    if (frame == at && RaylibHost.SaveScreenshot(shot)) Console.WriteLine($"moonshell: screenshot {Path.GetFullPath(shot)}");
                };
            }
            frames = host.Run(world, options.Frames);
            // A window that did not open still hands the device to the world, which closes it.
            TakeAudioOutput();
            world.Shutdown();
        }
        Console.WriteLine($"moonshell: {frames} frames");
        return startupResult;
    }

    // The game server the command line names is the one the scripts play on.
    private static void UseGivenGameServer(AppOptions options)
    {
        if (options.GameServerHost is null) return;
        DevSettings.GameHost = options.GameServerHost;
        DevSettings.GamePort = options.GameServerPort!.Value;
    }
}
