using Client;
using Moonshell.DevServer.Game;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Reports;
using Moonshell.DevServer.Update;
using Moonshell.Engine;

namespace Moonshell.App;

/// <summary>
/// The development servers started with the client on 127.0.0.1, so a fresh checkout runs end to
/// end: the update server over the demo's server folder, the report collector and the reference
/// game server. Each one that cannot start is reported and skipped; the client starts anyway.
/// </summary>
public sealed class DevServers : IDisposable
{
    private DevHttpServer? _http;
    private GameServer? _game;

    public UpdateFilesEndpoint? Updates { get; private set; }
    public ReportCollectorEndpoint? Reports { get; private set; }
    public string? BaseUrl => _http?.BaseUrl;
    public int? GamePort => _game?.Port;

    /// <summary>The update URL format of a package served by these servers.</summary>
    public static string UpdateUrl => $"http://127.0.0.1:{DevServerSettings.HttpPort}{DevServerSettings.UpdatePrefix}";

    /// <summary>Starts what it can; <paramref name="updateRoot"/> null leaves the update server out.</summary>
    public static DevServers Start(string? updateRoot)
    {
        var servers = new DevServers();
        var http = new DevHttpServer(DevServerSettings.HttpPort);
        if (updateRoot is not null && Directory.Exists(updateRoot))
        {
            servers.Updates = new UpdateFilesEndpoint(updateRoot, DevServerSettings.UpdatePrefix);
            http.Add(servers.Updates);
        }
        else
        {
            Debug.LogWarning("dev servers: no update folder" + (updateRoot is null ? "" : " at " + updateRoot) + "; the update server is off");
        }
        var token = ReportSettings.ReportToken;
        if (token.Length > 0 && token.All(char.IsAsciiLetterOrDigit))
        {
            servers.Reports = new ReportCollectorEndpoint(token);
            http.Add(servers.Reports);
        }
        if (servers.Updates is not null || servers.Reports is not null)
        {
            try
            {
                servers._http = http.Start();
                if (servers.Updates is not null)
                    Console.WriteLine($"dev servers: update files {servers.Updates.Root} at {http.BaseUrl.TrimEnd('/')}{servers.Updates.Prefix}");
                if (servers.Reports is not null) Console.WriteLine($"dev servers: report collector at {http.BaseUrl}api/apm/<token>");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                Debug.LogError($"dev servers: cannot listen on 127.0.0.1:{DevServerSettings.HttpPort}: {e.Message}");
                servers.Updates = null;
                servers.Reports = null;
            }
        }
        try
        {
            servers._game = new GameServer(new GameServerOptions { Port = DevServerSettings.GamePort, Settings = ProtoSettings.FromBuildSettings() }).Start();
            Console.WriteLine($"dev servers: game server at {servers._game.Host}:{servers._game.Port}");
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Debug.LogError($"dev servers: cannot start the game server on 127.0.0.1:{DevServerSettings.GamePort}: {e.Message}");
        }
        return servers;
    }

    public void Dispose()
    {
        _game?.Dispose();
        _http?.Dispose();
        _game = null;
        _http = null;
    }
}
