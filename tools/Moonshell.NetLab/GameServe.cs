using System.Net;
using Client;
using Moonshell.DevServer.Game;

namespace Moonshell.NetLab;

/// <summary>
/// The reference game server on the servers' namespace address, until SIGTERM; then one line per
/// session: the client frames it accepted (their sequence numbers had no gap, or the server would
/// have closed the connection), the chat lines by sender, reconnects and refused frames.
/// </summary>
public static class GameServe
{
    public static int Run(LabArgs args)
    {
        var address = IPAddress.Parse(args.Text("bind"));
        var chats = new Dictionary<string, List<int>>(StringComparer.Ordinal);
        using var server = new GameServer(new GameServerOptions
        {
            Address = address,
            Port = args.Int("port", 7000),
            Settings = ProtoSettings.Defaults,
        });
        server.FrameAccepted += f =>
        {
            lock (chats)
            {
                if (!chats.TryGetValue(f.SessionId, out var list)) chats[f.SessionId] = list = new List<int>();
                list.Add(f.Sequence);
            }
        };
        server.Start();
        Console.WriteLine($"game server listening on {address}:{server.Port}");
        using var stop = new ManualResetEventSlim();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
            {
                c.Cancel = true;
                stop.Set();
            });
        stop.Wait(TimeSpan.FromSeconds(args.Int("limit-seconds", 3600)));
        foreach (var s in server.Sessions())
        {
            List<int> seen;
            lock (chats) seen = chats.TryGetValue(s.Id, out var l) ? l.ToList() : new List<int>();
            var inOrder = seen.Zip(seen.Skip(1)).All(p => p.Second == p.First + 1);
            Console.WriteLine($"session player={s.PlayerName} accepted={s.FramesAccepted} distinct={seen.Distinct().Count()} contiguous={inOrder} reconnects={s.Reconnects}");
        }
        Console.WriteLine($"server bad-frames={server.BadFrames} heartbeats={server.HeartbeatsAnswered}");
        return 0;
    }
}
