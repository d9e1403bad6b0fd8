using System.Globalization;
using Client;
using Moonshell;

namespace Moonshell.DevServer.Game;

/// <summary>
/// The game server's command line: "--game" runs the reference server, "--load N" drives N clients
/// against it (against "--port P" when given, else against a server started in the same process).
/// </summary>
public static class GameCommand
{
    public const string Usage =
        "  --game [--port P]              run the reference game server on 127.0.0.1 (Ctrl+C stops it)\n" +
        "  --load N [--port P] [--seconds S] [--move-ms M] [--chat-ms C]\n" +
        "                                 drive N game clients; without --port a server is started here\n" +
        "  --settings FILE                protocol key table and modulus from a settings.json";

    /// <summary>Runs a game command if the arguments ask for one; false when they do not.</summary>
    public static bool TryRun(string[] args, out int exitCode)
    {
        exitCode = 0;
        var game = args.Contains("--game");
        var load = Value(args, "--load");
        if (!game && load is null) return false;
        try
        {
            exitCode = Run(args, game, load);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("moonshell-devserver: " + e.Message);
            exitCode = 2;
        }
        return true;
    }

    private static int Run(string[] args, bool game, string? load)
    {
        if (Value(args, "--settings") is { } settingsFile)
        {
            if (!File.Exists(settingsFile) || !BuildSettings.LoadJson(File.ReadAllText(settingsFile), settingsFile))
            {
                Console.Error.WriteLine("moonshell-devserver: cannot read settings " + settingsFile);
                return 2;
            }
        }
        var settings = ProtoSettings.FromBuildSettings();
        var port = Int(args, "--port", 0);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };

        if (load is null)
        {
            using var server = new GameServer(new GameServerOptions { Port = port, Settings = settings, Log = Console.WriteLine }).Start();
            Console.WriteLine($"game server listening on {server.Host}:{server.Port}; Ctrl+C stops it");
            stop.Token.WaitHandle.WaitOne();
            return 0;
        }

        var clients = int.Parse(load, NumberStyles.Integer, CultureInfo.InvariantCulture);
        GameServer? local = null;
        if (port == 0)
        {
            local = new GameServer(new GameServerOptions { Settings = settings }).Start();
            port = local.Port;
        }
        try
        {
            var options = new LoadGeneratorOptions
            {
                Port = port,
                Clients = clients,
                Duration = TimeSpan.FromSeconds(Int(args, "--seconds", 10)),
                MoveInterval = TimeSpan.FromMilliseconds(Int(args, "--move-ms", 200)),
                ChatInterval = TimeSpan.FromMilliseconds(Int(args, "--chat-ms", 2000)),
            };
            Console.WriteLine($"driving {clients} clients against 127.0.0.1:{port} for {options.Duration.TotalSeconds:F0} s");
            var report = new LoadGenerator(options).Run(stop.Token);
            Console.WriteLine(report);
            if (local is not null) Console.WriteLine($"server: bad frames {local.BadFrames}, heartbeats {local.HeartbeatsAnswered}");
            return report.Failed == 0 && report.Dropped == 0 && (local?.BadFrames ?? 0) == 0 ? 0 : 1;
        }
        finally
        {
            local?.Dispose();
        }
    }

    private static string? Value(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    private static int Int(string[] args, string name, int fallback)
    {
        var text = Value(args, name);
        if (text is null) return fallback;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) || v < 0)
            throw new FormatException($"{name} needs a whole number ≥ 0, got \"{text}\"");
        return v;
    }
}
