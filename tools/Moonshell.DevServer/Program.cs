/*
 * Runs the development servers from the command line until a stop signal arrives. Options and
 * protocol settings are checked first, and a load run returns its own result without starting any
 * server here. Otherwise the requested HTTP endpoints are added, the HTTP server starts, then the
 * game server, and the main thread waits. The exit code is 2 for bad options or settings, 1 when a
 * port cannot be opened, and 0 for help or a normal stop.
 */
using Moonshell.DevServer;
using Moonshell.DevServer.Game;
using Moonshell.DevServer.Http;
using Moonshell.DevServer.Reports;
using Moonshell.DevServer.Update;

var options = DevServerOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("moonshell-devserver: " + error);
    Console.Error.WriteLine(DevServerOptions.Usage);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(DevServerOptions.Usage);
    return 0;
}

var protoSettings = GameCommand.LoadSettings(options);
if (protoSettings is null) return 2;
if (options.LoadClients > 0) return GameCommand.RunLoad(options, protoSettings);

using var server = new DevHttpServer(options.Port);
// Each optional feature stays null when its option is absent, and the later status lines test the
// same variables.
var updates = options.UpdateRoot is null ? null : new UpdateFilesEndpoint(options.UpdateRoot, options.UpdatePrefix);
if (updates is not null)
{
    updates.BytesPerSecond = options.UpdatePace;
    server.Add(updates);
}
var reports = options.ReportToken is null ? null : new ReportCollectorEndpoint(options.ReportToken);
if (reports is not null)
{
    reports.Received += r => Console.WriteLine($"  report {r["code"]}: {r["code_msg"]}");
    server.Add(reports);
}
HttpDnsEndpoint? dns = null;
if (options.DnsAnswers.Count > 0)
{
    dns = new HttpDnsEndpoint();
    foreach (var (name, answer) in options.DnsAnswers) dns.Answer(name, answer);
    server.Add(dns);
}
try
{
    server.Start();
}
catch (Exception e) when (e is IOException or InvalidOperationException)
{
    Console.Error.WriteLine($"moonshell-devserver: cannot listen on 127.0.0.1:{options.Port}: {e.Message}");
    return 1;
}

Console.WriteLine($"moonshell-devserver: listening on {server.BaseUrl}");
if (updates is not null)
    Console.WriteLine($"  update files: {updates.Root} at {server.BaseUrl.TrimEnd('/')}{updates.Prefix}"
        + (updates.BytesPerSecond is { } pace ? $", {pace} bytes a second" : ""));
GameServer? game;
try
{
    game = GameCommand.StartServer(options, protoSettings);
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"moonshell-devserver: cannot listen on 127.0.0.1:{options.GamePort}: {e.Message}");
    return 1;
}
// Declared after the HTTP server, so it is disposed first; a null game is allowed and skipped.
using var gameServer = game;
// The token identifies the game: it is not printed.
if (reports is not null) Console.WriteLine($"  report collector: {server.BaseUrl}api/apm/<token>");
if (dns is not null) Console.WriteLine($"  HTTP DNS: {server.BaseUrl}d?dn=NAME ({options.DnsAnswers.Count} names)");

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Suppresses the default termination, so the main thread wakes and the using declarations
    // dispose both servers.
    e.Cancel = true;
    stop.Set();
};
// SIGTERM takes the same path as Ctrl+C; the registration must stay alive during the wait, since
// disposing it removes the handler.
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        stop.Set();
    });
stop.Wait();
Console.WriteLine("moonshell-devserver: stopping");
return 0;
