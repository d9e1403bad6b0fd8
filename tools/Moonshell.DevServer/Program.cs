using Moonshell.DevServer;
using Moonshell.DevServer.Game;
using Moonshell.DevServer.Http;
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
var updates = options.UpdateRoot is null ? null : new UpdateFilesEndpoint(options.UpdateRoot, options.UpdatePrefix);
if (updates is not null) server.Add(updates);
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
    Console.WriteLine($"  update files: {updates.Root} at {server.BaseUrl.TrimEnd('/')}{updates.Prefix}");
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
using var gameServer = game;

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        stop.Set();
    });
stop.Wait();
Console.WriteLine("moonshell-devserver: stopping");
return 0;
