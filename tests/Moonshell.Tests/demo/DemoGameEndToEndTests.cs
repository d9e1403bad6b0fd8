using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Pack.Demo;
using Moonshell.Pack.Release;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Testing;
using Moonshell.Tests.UpdateWork;
using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.demo;

/// <summary>
/// The demo game played by two real client processes against one reference game server: input goes
/// in through each client's console as pointer clicks, typed text and keys that the event system
/// handles as a player's; the scripts' state is read back with the console's lua line.
/// </summary>
public class DemoGameEndToEndTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("moonshell-demo-e2e-").FullName;
    private int _asked;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort() => DemoRelease.FreePort();

    private AppProcess StartClient(DemoBuildResult build, int devPort, int gamePort, string player, bool window = false) =>
        AppProcess.Development(pipeInput: true, new[] { "--package", build.PackagePath, "--dev-port", devPort.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(_root, player), "--game-server", "127.0.0.1:" + gamePort.ToString(CultureInfo.InvariantCulture),
            "--player", player }.Concat(window ? Array.Empty<string>() : new[] { "--headless" }).ToArray());

    private DemoBuildResult BuildDemo(int devPort, SigningKey key)
    {
        var build = DemoBuilder.Build(new DemoBuildOptions(Path.Combine(_root, "demo"), new DemoSources(RepoFiles.Root))
        {
            UpdateUrl = $"http://127.0.0.1:{devPort}/update/",
            SigningKey = key,
        });
        Assert.True(build.Succeeded, string.Join("\n", build.Log.Errors));
        BuildSettings.LoadFromPackage(build.PackagePath);
        return build;
    }

    /// <summary>Evaluates a Lua expression in the client and returns its value as text.</summary>
    private string Ask(AppProcess app, string expression)
    {
        var tag = "ans" + Interlocked.Increment(ref _asked).ToString(CultureInfo.InvariantCulture) + "=";
        app.WriteLine($"lua return '{tag}' .. tostring({expression})");
        app.WaitFor(a => a.Lines.Any(l => l.StartsWith(tag, StringComparison.Ordinal)), "the answer to " + expression, 20);
        return app.Lines.First(l => l.StartsWith(tag, StringComparison.Ordinal))[tag.Length..];
    }

    private void Until(AppProcess app, string condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (Ask(app, condition) != "true")
        {
            if (DateTime.UtcNow > deadline) Assert.Fail($"timed out waiting for {what} ({condition}):\n{app.Output}");
            Thread.Sleep(100);
        }
    }

    private static GameServer StartServer(int port) =>
        new GameServer(new GameServerOptions { Port = port, Settings = ProtoSettings.FromBuildSettings() }).Start();

    [Fact]
    public void Two_clients_walk_chat_with_an_emoticon_and_a_name_link_and_come_back_after_a_server_restart()
    {
        var devPort = FreePort();
        using var key = SigningKey.Generate();
        var build = BuildDemo(devPort, key);
        var gamePort = FreePort();
        var server = StartServer(gamePort);
        try
        {
            using var a = StartClient(build, devPort, gamePort, "ann");
            a.WaitFor(x => x.Count("GameNet: joined") >= 1, "ann joined", 90);
            using var b = StartClient(build, devPort, gamePort, "bob");
            b.WaitFor(x => x.Count("GameNet: joined") >= 1, "bob joined", 90);
            // Each client's scripts loaded the game's own scene: the start-up scene's objects (the
            // loading view, its camera) went with it; the Lua host stayed and the game runs in it.
            foreach (var c in new[] { a, b })
            {
                Assert.Equal(1, c.Count("LuaStart: scene Game loaded"));
                Assert.Equal("Game", Ask(c, "SceneManager.ActiveScene.name"));
                Assert.Equal("true", Ask(c, "GameObject.Find('LoadingPart') == nil and GameObject.Find('Load') == nil and GameObject.Find('MainController') ~= nil"));
                Assert.Equal("true", Ask(c, "GameObject.Find('GameScreen') ~= nil and DemoGame.canvas == GameObject.Find('GameScreen')"));
            }
            // The world's looping effects run and their cycle restarts them, sorted in just above their
            // map object's image (one render queue above it, in the world canvas' sorting order).
            Until(a, "#DemoWorld.effects >= 2 and DemoWorld.effects[1].restarts >= 2", "two restarts of the first effect's cycle");
            Assert.Equal("true", Ask(a, """
                (function() for _, e in ipairs(DemoWorld.effects) do
                  if not (e.go.activeSelf and e.system.IsPlaying and e.cycle.CirculateTime == 1.5
                    and e.sorting.lastQueue == e.sorting.Target.materialForRendering.renderQueue + 1) then return false end
                end return true end)()
                """.ReplaceLineEndings(" ")));
            Until(a, "DemoWorld.effects[1].system.ParticleCount > 10", "the first effect's particles");
            var annId = Ask(a, "DemoNet.playerId");
            var bobId = Ask(b, "DemoNet.playerId");
            Until(b, $"DemoWorld.avatars[{annId}] ~= nil", "ann's avatar on bob's screen");
            Until(a, $"DemoWorld.avatars[{bobId}] ~= nil", "bob's avatar on ann's screen");

            // Ann clicks a free cell five columns right and two rows up of her own.
            var target = Ask(a, "DemoWorld.me.cx + 5 .. ',' .. DemoWorld.me.cy - 2").Split(',').Select(int.Parse).ToArray();
            Assert.Equal("false", Ask(a, $"DemoWorld.codeAt({target[0]}, {target[1]}) == 1"));
            a.WriteLine("click " + Ask(a, $"DemoCellPoint({target[0]}, {target[1]})"));
            Until(a, $"DemoWorld.me.cx == {target[0]} and DemoWorld.me.cy == {target[1]} and #DemoWorld.me.path == 0", "ann walking there");
            Assert.Equal("1", Ask(a, "DemoWorld.clicks"));
            var steps = int.Parse(Ask(a, "DemoWorld.moves"), CultureInfo.InvariantCulture);
            Assert.InRange(steps, 5, 12);   // one move a cell along the path, not a jump
            // Bob sees her walk the same cells and stand where she stopped.
            Until(b, $"DemoWorld.avatars[{annId}].cx == {target[0]} and DemoWorld.avatars[{annId}].cy == {target[1]} and #DemoWorld.avatars[{annId}].path == 0",
                "ann arriving on bob's screen");
            // Moves within one server tick arrive merged, so bob may see fewer, never more.
            Assert.InRange(int.Parse(Ask(b, $"DemoWorld.avatars[{annId}].steps"), CultureInfo.InvariantCulture), (steps + 1) / 2, steps);
            Assert.Equal("true", Ask(b, $"math.abs(DemoWorld.avatars[{annId}].x - {target[0]}.5) < 0.01"));

            // A drag to the right on the joystick: she steps east.
            var before = int.Parse(Ask(a, "DemoWorld.me.cx"), CultureInfo.InvariantCulture);
            var pad = Ask(a, "DemoScreenPoint(DemoWorld.stick.gameObject)").Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
            a.WriteLine(string.Create(CultureInfo.InvariantCulture, $"drag {pad[0] - 40} {pad[1]} {pad[0] + 60} {pad[1]}"));
            Until(a, $"DemoWorld.me.cx > {before} and #DemoWorld.me.path == 0", "the joystick step");
            Assert.Equal(target[1].ToString(CultureInfo.InvariantCulture), Ask(a, "DemoWorld.me.cy"));

            // Ann clicks into the chat field, types a line with an emoticon and bob's name, and presses Return.
            a.WriteLine("click " + Ask(a, "DemoScreenPoint(DemoChat.input.gameObject)"));
            Until(a, "DemoChat.input.IsFocused", "the chat field focused");
            a.WriteLine("type hi @bob [smile] <b>not bold</b>");
            a.WriteLine("key Return");
            Until(b, "DemoChat.lines[#DemoChat.lines].markup:find('smile', 1, true) ~= nil", "ann's line on bob's screen");
            var markup = Ask(b, "DemoChat.lines[#DemoChat.lines].markup");
            Assert.Contains("<spt>smile</spt>", markup, StringComparison.Ordinal);
            Assert.Contains($"<a=p{bobId}>@bob</a>", markup, StringComparison.Ordinal);
            // What she typed as markup stays text: every "<" carries the invisible joiner.
            Assert.Contains("<\u2060b>not bold<\u2060/b>", markup, StringComparison.Ordinal);
            // The emoticon is an image of the chatface sprite on the line.
            Assert.Equal("smile", Ask(b, """
                (function() local go = DemoChat.lines[#DemoChat.lines].go
                  for i = 0, go.transform.childCount - 1 do
                    local img = go.transform:GetChild(i).gameObject:GetComponent(Image)
                    if img and img.sprite and img.sprite.name == 'smile' then return 'smile' end
                  end end)()
                """.ReplaceLineEndings(" ")));
            // Bob clicks the link on his name: the whisper to bob opens.
            b.WriteLine("click " + Ask(b, "DemoScreenPoint(DemoChat.lines[#DemoChat.lines].go.transform:Find('link_1').gameObject)"));
            Until(b, "DemoChat.whisperTo == 'bob'", "the whisper opened by the link");
            Assert.Equal("1", Ask(b, "DemoChat.linkClicks"));

            // The connections break while the server keeps the sessions: a line said meanwhile is
            // resent when each client resumes its session.
            server.DropConnections();
            server.SendToAll((byte)PType.buff, DemoMessages.ChatMessage(999, "gm", "said while you were away")[1..]);
            foreach (var c in new[] { a, b })
            {
                c.WaitFor(x => x.Count("session resumed, missed messages resent") >= 1, "the resumed session", 30);
                Until(c, "DemoChat.lines[#DemoChat.lines].markup:find('said while you were away', 1, true) ~= nil", "the missed line");
            }
            Assert.Equal(2, server.PlayerCount);

            // The server goes away and comes back on the same port: both clients join again.
            server.Dispose();
            a.WaitFor(x => x.Count("GameNet: reconnecting") >= 1, "ann noticing the lost server");
            server = StartServer(gamePort);
            a.WaitFor(x => x.Count("new session after the server came back") >= 1, "ann back in", 60);
            b.WaitFor(x => x.Count("new session after the server came back") >= 1, "bob back in", 60);
            Until(a, "DemoChat.input.IsFocused", "the chat field still focused");
            a.WriteLine("type back again");
            a.WriteLine("key Return");
            foreach (var c in new[] { a, b })
                Until(c, "DemoChat.lines[#DemoChat.lines].markup:find('back again', 1, true) ~= nil", "the next chat line");
            Assert.Equal(2, server.PlayerCount);
        }
        finally
        {
            server.Dispose();
        }
    }

    /// <summary>Pixels of a box (bottom-left origin) that the test accepts as the colour it looks for.</summary>
    private static int Count(Texture2D shot, float cx, float cy, int half, Func<Color32, bool> wanted)
    {
        var n = 0;
        for (var y = (int)cy - half; y <= (int)cy + half; y++)
            for (var x = (int)cx - half; x <= (int)cx + half; x++)
                if (x >= 0 && y >= 0 && x < shot.Width && y < shot.Height && wanted(shot.GetPixel(x, y))) n++;
        return n;
    }

    [WindowFact]
    public void The_window_shows_the_world_with_both_avatars_and_the_chat_panel_with_an_emoticon()
    {
        var devPort = FreePort();
        using var key = SigningKey.Generate();
        var build = BuildDemo(devPort, key);
        var gamePort = FreePort();
        using var server = StartServer(gamePort);
        using var b = StartClient(build, devPort, gamePort, "bob");
        b.WaitFor(x => x.Count("GameNet: joined") >= 1, "bob joined", 90);
        using var a = StartClient(build, devPort, gamePort, "ann", window: true);
        a.WaitFor(x => x.Count("GameNet: joined") >= 1, "ann joined", 90);
        Until(a, "DemoGame.worldAtlas == true and DemoChat.atlasReady", "the atlases");
        var bobId = Ask(b, "DemoNet.playerId");
        Until(a, $"DemoWorld.avatars[{bobId}] ~= nil", "bob on ann's screen");

        // Bob walks to three cells right of ann and says something with an emoticon.
        var spot = Ask(a, "DemoWorld.me.cx + 3 .. ',' .. DemoWorld.me.cy");
        Assert.Equal("true", Ask(b, $"DemoWorld.walkTo({spot}) ~= nil"));
        Until(a, $"DemoWorld.avatars[{bobId}].cx .. ',' .. DemoWorld.avatars[{bobId}].cy == '{spot}' and #DemoWorld.avatars[{bobId}].path == 0", "bob next to ann");
        b.WriteLine("lua DemoChat.onSend('大家好 [smile] @ann', nil)");
        Until(a, "DemoChat.lines[#DemoChat.lines].markup:find('smile', 1, true) ~= nil", "bob's line on ann's screen");

        // A fresh install opens with the movie drawn over everything: the picture is taken once it ended.
        if (a.Count("PlayMovie movie/open.mp4") > 0)
            a.WaitFor(x => x.Lines.Any(l => l.Contains("movie '", StringComparison.Ordinal) && (l.EndsWith("' ended", StringComparison.Ordinal) || l.EndsWith("stopped by input", StringComparison.Ordinal))), "the opening movie's end");
        var me = Ask(a, "DemoCellPoint(DemoWorld.me.cx, DemoWorld.me.cy)").Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var him = Ask(a, $"DemoCellPoint(DemoWorld.avatars[{bobId}].cx, DemoWorld.avatars[{bobId}].cy)").Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var face = Ask(a, "DemoScreenPoint(DemoChat.lines[#DemoChat.lines].go.transform:Find('motionsmile').gameObject)");
        // The sparks over the village chief: a particle effect the world's camera draws among the tiles.
        var sparks = Ask(a, "DemoEffectPoint('quest')").Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var input = Ask(a, "DemoScreenPoint(DemoChat.input.gameObject)").Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // Its cycle starts the effect over, empty, every 1.5 s, and a slow frame can be the one drawn for
        // the picture: the cycle is held for the picture, which is taken once the sparks are out.
        Assert.NotEqual("0", Ask(a, "(function() local n = 0 for _, e in ipairs(DemoWorld.effects) do if e.kind == 'quest' then e.cycle.CirculateTime = 3600 n = n + 1 end end return n end)()"));
        Until(a, "(function() for _, e in ipairs(DemoWorld.effects) do if e.kind == 'quest' then return e.system.ParticleCount > 30 end end end)()", "the quest sparks out");
        var path = Path.Combine(_root, "game.png");
        a.WriteLine("screenshot " + path);
        a.WaitFor(_ => File.Exists(path) && new FileInfo(path).Length > 0, "the screenshot");
        Thread.Sleep(300);
        var shot = new Texture2D(2, 2);
        Assert.True(shot.LoadImage(File.ReadAllBytes(path)));
        File.Copy(path, TestRun.ShotPath("moonshell-demo-game.png"), overwrite: true);

        // Ann's avatar (the blue shirt of the world atlas' "hero") at her cell, bob's (orange "player") at his.
        // The window is the shirt's own (70,140,250): the opening movie's deep blue, drawn over everything
        // while it plays, must not pass for her.
        Assert.True(Count(shot, me[0], me[1], 12, c => c.B > 200 && c.R is > 40 and < 110 && c.G is > 110 and < 170) > 20, "ann's avatar at " + string.Join(",", me));
        Assert.True(Count(shot, him[0], him[1], 12, c => c.R > 200 && c.G is > 100 and < 180 && c.B < 90) > 20, "bob's avatar at " + string.Join(",", him));
        // The ground between them is the atlas' grass or paving, not the flat fallback colour.
        Assert.True(Count(shot, (me[0] + him[0]) / 2, me[1] - 40, 6, c => c.G > c.B) > 100);
        // The chat panel: its white input field, and the yellow smile of bob's line.
        // (Right of the placeholder text: the field's own white.)
        Assert.True(Count(shot, input[0] + 105, input[1], 6, c => c.R > 230 && c.G > 230 && c.B > 230) > 120, "the chat field at " + string.Join(",", input));
        var at = face.Split(' ').Select(v => float.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        Assert.True(Count(shot, at[0], at[1], 10, c => c.R > 220 && c.G > 170 && c.B < 90) > 40, "the smile at " + face);
        // Its pale blue sparks added onto the grass, over the chief's head (rising from there): grass,
        // paving and the chief's yellow have no such blue, so these are the particles, drawn above the tiles.
        Assert.True(Count(shot, sparks[0], sparks[1] + 12, 20, c => c.B > 200 && c.G > 200 && c.R > 100) > 8, "the sparks at " + string.Join(",", sparks));
    }
}
