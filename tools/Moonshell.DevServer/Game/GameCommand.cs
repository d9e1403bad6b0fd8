using Client;

namespace Moonshell.DevServer.Game;

/// <summary>The game side of the command line: the reference game server and the load generator.</summary>
public static class GameCommand
{
    /// <summary>The protocol settings the options name; null (with a message written) when the file is unreadable.</summary>
    public static ProtoSettings? LoadSettings(DevServerOptions options)
    {
        if (options.SettingsFile is null) return ProtoSettings.Defaults;
        ProtoSettings? settings;
        try
        {
            settings = ProtoSettingsFile.Parse(File.ReadAllText(options.SettingsFile));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"moonshell-devserver: cannot read {options.SettingsFile}: {e.Message}");
            return null;
        }
        if (settings is null) Console.Error.WriteLine($"moonshell-devserver: {options.SettingsFile} is not a JSON object");
        return settings;
    }

    /// <summary>Starts the reference game server when the options ask for it.</summary>
    public static GameServer? StartServer(DevServerOptions options, ProtoSettings settings)
    {
        if (options.GamePort is not { } port) return null;
        var server = new GameServer(new GameServerOptions { Port = port, Settings = settings, Log = Console.WriteLine }).Start();
        Console.WriteLine($"  game server: {server.Host}:{server.Port}");
        return server;
    }

    /// <summary>Runs the load generator and prints its report; exit code 0 when every client kept its session.</summary>
    public static int RunLoad(DevServerOptions options, ProtoSettings settings)
    {
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        GameServer? local = null;
        var port = options.LoadPort ?? 0;
        if (port == 0)
        {
            try
            {
                local = new GameServer(new GameServerOptions { Port = options.GamePort ?? 0, Settings = settings }).Start();
            }
            catch (System.Net.Sockets.SocketException e)
            {
                Console.Error.WriteLine($"moonshell-devserver: cannot start the game server: {e.Message}");
                return 1;
            }
            port = local.Port;
        }
        try
        {
            var load = new LoadGeneratorOptions { Port = port, Clients = options.LoadClients, Duration = TimeSpan.FromSeconds(options.LoadSeconds), Settings = settings };
            Console.WriteLine($"moonshell-devserver: driving {load.Clients} game clients against 127.0.0.1:{port} for {options.LoadSeconds} s");
            var report = new LoadGenerator(load).Run(stop.Token);
            Console.WriteLine(report);
            if (local is not null) Console.WriteLine($"  server: bad frames {local.BadFrames}, heartbeats answered {local.HeartbeatsAnswered}");
            return report.Failed == 0 && report.Dropped == 0 && (local?.BadFrames ?? 0) == 0 ? 0 : 1;
        }
        finally
        {
            local?.Dispose();
        }
    }
}
