/*
 * Reads the mode and an optional port, then runs a RelayServer until Ctrl+C or SIGTERM cancels its
 * token. Bad arguments end with code 2, a normal stop with 0.
 */
using System.Globalization;
using Moonshell;
using Moonshell.GameBench;

// moonshell-gamebench relay|echo [--port N]: the peers of the game server benchmark (bench/game-server-load.py).
if (args.Length < 1 || !Enum.TryParse<RelayMode>(args[0], true, out var mode))
{
    Console.Error.WriteLine("usage: moonshell-gamebench relay|echo [--port N]");
    return 2;
}
var port = 0;
// NumberStyles.None accepts digits only, so a sign or a space is refused; without the option the
// port stays 0.
if (args.Length >= 3 && args[1] == "--port" && !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out port))
{
    Console.Error.WriteLine("moonshell-gamebench: --port needs a number");
    return 2;
}
using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) =>
{
    // Cancelling the default action keeps the process alive, so RunAsync can wind down through the
    // token.
    e.Cancel = true;
    stop.Cancel();
};
using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
    {
        c.Cancel = true;
        stop.Cancel();
    });
await new RelayServer(mode, Client.ProtoSettings.FromBuildSettings()).RunAsync(port, stop.Token);
return 0;
