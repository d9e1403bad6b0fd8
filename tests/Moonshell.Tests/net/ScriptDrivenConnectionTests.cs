/*
 * Runs a Lua script that owns a ProtoLayer and makes the connection itself, with C# supplying the
 * server, the join message and the port. The script's Update pumps the socket each frame and moves
 * from connecting through handshake to session, where ReceiveAll leads messages to ListenerToc.
 * The test starts it with StartConnect, runs frames in real time and then reads the script's
 * globals.
 */
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.net;

/// <summary>The scripts create, pump and read a connection themselves; game messages reach "ListenerToc".</summary>
public class ScriptDrivenConnectionTests : IDisposable
{
    public ScriptDrivenConnectionTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        CProto.UseSettings(ProtoSettings.Defaults);
        MainLua.LuaDic.Clear();
        // Done before a MainLua exists, so that its environment can offer both types to the
        // script.
        MainLua.ExposedTypes.AddRange(new[] { typeof(ProtoLayer), typeof(SocketLayer) });
    }

    public void Dispose()
    {
        // Remove takes out one entry per call, matching the one added.
        MainLua.ExposedTypes.Remove(typeof(ProtoLayer));
        MainLua.ExposedTypes.Remove(typeof(SocketLayer));
        MainLua.LuaDic.Clear();
        CProto.UseSettings(null);
    }

    [Fact]
    public void A_script_connects_handshakes_joins_and_hears_the_world_through_ListenerToc()
    {
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        // The 7 given to SetType comes back as t in ListenerToc. Lua counts from 1, so
        // bytes:byte(2) is the byte after the frame type.
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", """
            state = 'idle'
            got = {}
            pongs = 0
            proto = ProtoLayer()
            proto:SetType(7)
            proto.client:SetConnectCallback(function(ok)
              if ok then proto:DoConnect() state = 'handshake' else state = 'failed' end
            end)
            proto:SetHeartBeatCallback(function() pongs = pongs + 1 end)
            function StartConnect(port) state = 'connecting' proto.client:Connect('127.0.0.1', port, false) end
            function Update(t, rt, dt)
              proto.client:Update()
              if state == 'handshake' then
                if proto:DoCheckConnectBack() == 2 then
                  state = 'session'
                  proto:SendBytes(joinBytes)
                  proto:SendHeartbeat()
                end
              elseif state == 'session' then
                proto:ReceiveAll()
              end
            end
            function ListenerToc(bytes, t) got[#got + 1] = bytes:byte(2) .. ':' .. t end
            """);
        var host = new GameObject("MainController").AddComponent<MainLua>();
        var lua = host.Env!;
        // Has to be set before the handshake ends, when the script sends it.
        lua["joinBytes"] = DemoMessages.JoinRequest("lua");
        lua.DoString($"StartConnect({server.Port})");

        int Count() => lua.Texts("got").Length;
        // Both must hold: three messages, and exactly one pong for the one heartbeat.
        Assert.True(new HeadlessRunner().RunRealtimeUntil(() => Count() >= 3 && Convert.ToInt32(lua["pongs"]) == 1, TimeSpan.FromSeconds(5)),
            "state " + lua["state"]);
        var got = lua.Texts("got");
        // Second byte of each payload is the world operation: welcome, joined, then the level.
        Assert.Equal(new[] { DemoMessages.Welcome + ":7", DemoMessages.Joined + ":7", DemoMessages.Level + ":7" }, got);
        Assert.Equal("lua", server.Sessions().Single().PlayerName);
    }
}
