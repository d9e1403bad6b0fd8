using System.Net.Http.Json;
using Client;
using Moonshell.DevServer.Game;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Reports;
using Moonshell.DevServer.Update;
using Moonshell.Engine;

namespace Moonshell.DevRun;

/// <summary>
/// The development servers started with the client on 127.0.0.1, so a fresh checkout runs end to
/// end: the update server over the demo's server folder, the report collector and the reference
/// game server. A second client started beside a running one uses that one's servers when they
/// answer for the same update folder; a game port in use is replaced by a free one. Each server that
/// cannot start is reported in one line and skipped; the client starts anyway.
/// </summary>
public sealed class DevServers : IDisposable
{
    private DevHttpServer? _http;
    private GameServer? _game;

    public UpdateFilesEndpoint? Updates { get; private set; }
    public ReportCollectorEndpoint? Reports { get; private set; }
    public string? BaseUrl => _http?.BaseUrl;

    /// <summary>The game server's port this run uses: its own, or the running servers' it reuses.</summary>
    public int? GamePort { get; private set; }

    /// <summary>True when another client's servers answered on the HTTP port and serve the same folder.</summary>
    public bool Reused { get; private set; }

    /// <summary>
    /// The update URL format of a package served by these servers: the "{0}" path part carries the
    /// time stamp or the file's CRC, so no cache between client and server can hand out a stale copy.
    /// </summary>
    public static string UpdateUrl => $"http://127.0.0.1:{DevServerSettings.HttpPort}/stamped/{{0}}/";

    /// <summary>Starts what it can; <paramref name="updateRoot"/> null leaves the update server out.</summary>
    public static DevServers Start(string? updateRoot)
    {
        var servers = new DevServers();
        var port = DevServerSettings.HttpPort;
        var http = new DevHttpServer(port);
        var info = new DevServerInfoEndpoint();
        http.Add(info);
        if (updateRoot is not null && Directory.Exists(updateRoot))
        {
            servers.Updates = new UpdateFilesEndpoint(updateRoot, DevServerSettings.UpdatePrefix).WithStampedPrefix();
            servers.Updates.BytesPerSecond = DevServerSettings.UpdatePace;
            http.Add(servers.Updates);
            info.UpdateRoot = servers.Updates.Root;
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
        string? httpLine = null;
        try
        {
            servers._http = http.Start();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            var running = Probe(port);
            servers.Updates = null;
            servers.Reports = null;
            if (running is not null && running.GamePort > 0 && SameFolder(running.UpdateRoot, info.UpdateRoot))
            {
                servers.Reused = true;
                servers.GamePort = running.GamePort;
                Console.WriteLine($"dev servers: another client's servers answer on 127.0.0.1:{port} (update files {running.UpdateRoot}, "
                    + $"game server 127.0.0.1:{running.GamePort}); this client uses them");
                DevSettings.GamePort = running.GamePort;
                return servers;
            }
            httpLine = running is not null
                ? $"dev servers: 127.0.0.1:{port} is another client's server for {running.UpdateRoot ?? "no update folder"}; "
                  + "the update server and report collector are off here (--dev-port N serves this one elsewhere)"
                : $"dev servers: cannot listen on 127.0.0.1:{port} ({e.Message}); the update server and report collector are off "
                  + "(--dev-port N serves them elsewhere)";
        }
        servers.StartGameServer(info);
        if (httpLine is not null) Debug.LogWarning(httpLine);
        else servers.PrintStarted();
        return servers;
    }

    private void StartGameServer(DevServerInfoEndpoint info)
    {
        if (DevServerSettings.ExternalGameServer)
        {
            Console.WriteLine($"dev servers: the scripts play on the game server {DevSettings.GameHost}:{DevSettings.GamePort}; none started here");
            return;
        }
        var wanted = DevServerSettings.GamePort;
        var settings = ProtoSettings.FromBuildSettings();
        string? moved = null;
        try
        {
            _game = new GameServer(new GameServerOptions { Port = wanted, Settings = settings }).Start();
        }
        catch (System.Net.Sockets.SocketException) when (wanted != 0 && DevServerSettings.GamePortOverride == wanted && Answers(wanted))
        {
            // A port asked for on the command line is where the developer's own game server runs.
            GamePort = wanted;
            info.GamePort = wanted;
            DevSettings.GamePort = wanted;
            Console.WriteLine($"dev servers: a game server answers on 127.0.0.1:{wanted} already; this client's scripts use it");
            return;
        }
        catch (System.Net.Sockets.SocketException e) when (wanted != 0)
        {
            try
            {
                _game = new GameServer(new GameServerOptions { Port = 0, Settings = settings }).Start();
                moved = $" (127.0.0.1:{wanted} is in use: {e.Message})";
            }
            catch (System.Net.Sockets.SocketException second)
            {
                Debug.LogError($"dev servers: cannot start the game server on 127.0.0.1: {second.Message}");
                return;
            }
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Debug.LogError($"dev servers: cannot start the game server on 127.0.0.1: {e.Message}");
            return;
        }
        GamePort = _game.Port;
        info.GamePort = _game.Port;
        DevSettings.GamePort = _game.Port;
        Console.WriteLine($"dev servers: game server at {_game.Host}:{_game.Port}{moved}");
    }

    private void PrintStarted()
    {
        if (_http is null) return;
        if (Updates is not null)
            Console.WriteLine($"dev servers: update files {Updates.Root} at {_http.BaseUrl.TrimEnd('/')}{Updates.Prefix}"
                + (Updates.BytesPerSecond is { } pace ? $", {pace} bytes a second (--update-pace 0: unpaced)" : ""));
        if (Reports is not null) Console.WriteLine($"dev servers: report collector at {_http.BaseUrl}api/apm/<token>");
    }

    // What a development server on that port says about itself; null when nothing answers as one.
    private static DevServerInfo? Probe(int port)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            return client.GetFromJsonAsync<DevServerInfo>($"http://127.0.0.1:{port}{DevServerInfoEndpoint.Path}",
                new System.Text.Json.JsonSerializerOptions(System.Text.Json.JsonSerializerDefaults.Web)).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            return null;
        }
    }

    private static bool Answers(int port)
    {
        try
        {
            using var client = new System.Net.Sockets.TcpClient();
            return client.ConnectAsync(System.Net.IPAddress.Loopback, port).Wait(TimeSpan.FromSeconds(2)) && client.Connected;
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or AggregateException)
        {
            return false;
        }
    }

    private static bool SameFolder(string? a, string? b) =>
        a is not null && b is not null && string.Equals(Path.GetFullPath(a).TrimEnd('/'), Path.GetFullPath(b).TrimEnd('/'), StringComparison.Ordinal);

    public void Dispose()
    {
        _game?.Dispose();
        _http?.Dispose();
        _game = null;
        _http = null;
    }
}
