/*
 * Runs a Lua script that talks to the server through a SessionLink and checks that its session
 * survives a dropped connection. The test starts the link from C#, drops the server's connections
 * and runs frames until the link has resumed. It then has the script send a chat line and checks
 * that the server still holds the one session.
 */
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.net;

/// <summary>The scripts keep a session through a broken connection with a session link of their own.</summary>
public class ScriptSessionLinkTests : IDisposable
{
    public ScriptSessionLinkTests()
    {
        World.Reset();
        Debug.ConsoleEnabled = false;
        CProto.UseSettings(ProtoSettings.Defaults);
        MainLua.LuaDic.Clear();
    }

    public void Dispose()
    {
        MainLua.LuaDic.Clear();
        CProto.UseSettings(null);
    }

    [Fact]
    public void A_script_joins_loses_the_connection_and_goes_on_in_the_same_session()
    {
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        // Send is called right after Start, before the handshake can be done; the link holds the
        // join until it is.
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", """
            heard = 0
            function StartLink(port)
              link = SessionLink('127.0.0.1', port)
              link:SetMessageListener(function(bytes) heard = heard + 1 end)
              link:Start()
              link:Send(joinBytes)
            end
            function Chat() return link:Send(chatBytes) end
            function IsOpen() return link.State == SessionLinkState.Open end
            function Update(t, rt, dt) if link then link:Update() end end
            """);
        var host = new GameObject("MainController").AddComponent<MainLua>();
        var lua = host.Env!;
        // Both globals are set before StartLink, which reads joinBytes at once.
        lua["joinBytes"] = DemoMessages.JoinRequest("lua");
        lua["chatBytes"] = DemoMessages.ChatRequest("after the break");
        lua.DoString($"StartLink({server.Port})");
        var runner = new HeadlessRunner();
        int Heard() => Convert.ToInt32(lua["heard"]);

        // Welcome, then the player's own arrival.
        Assert.True(runner.RunRealtimeUntil(() => Heard() >= 2, TimeSpan.FromSeconds(10)), "heard " + Heard());
        server.DropConnections();
        var link = (SessionLink)lua["link"]!;
        // Resumes is checked as well as the state, because the link may still say Open just after
        // the drop.
        Assert.True(runner.RunRealtimeUntil(() => link.Resumes == 1 && link.State == SessionLinkState.Open, TimeSpan.FromSeconds(15)),
            "state " + link.State);
        Assert.True((bool)lua.DoString("return IsOpen()")[0]!);
        Assert.True((bool)lua.DoString("return Chat()")[0]!);

        Assert.True(runner.RunRealtimeUntil(() => Heard() >= 3, TimeSpan.FromSeconds(10)), "heard " + Heard());
        // One session with one reconnect shows a resume; a fresh login would have added a second
        // session.
        var session = Assert.Single(server.Sessions());
        Assert.Equal("lua", session.PlayerName);
        Assert.Equal(1, session.Reconnects);
    }
}
