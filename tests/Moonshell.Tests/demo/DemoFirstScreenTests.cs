/*
 * Loads the demo's Lua files from disk into MainLua's static script table, starts a host and
 * inspects the objects the scripts build. StartDemo must fill that table before FirstInit runs.
 * The network tests then point the loaded config at a local server's port and let HeadlessRunner
 * run frames until a condition holds or a time limit ends the wait. The constructor replaces
 * static state such as the resource loader, protocol settings and font, and Dispose puts it back
 * or clears it.
 */
using System.Numerics;
using Client;
using Moonshell.DevServer.Game;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;

namespace Moonshell.Tests.demo;

/// <summary>
/// The demo's own scripts from the repo (package and server versions) build the first screen, and
/// its button connects to a real reference game server through real pointer events.
/// </summary>
public class DemoFirstScreenTests : IDisposable
{
    /// <summary>
    /// Climbs from the test's output folder until a parent holds the demo's LuaStart.lua, so the
    /// tests do not depend on the working directory. The result is found once and shared by all
    /// uses.
    /// </summary>
    private static readonly Lazy<string> Repo = new(() =>
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "demo", "bundles", "lua", "lua_main", "LuaStart.lua"))) return dir.FullName;
        throw new InvalidOperationException("demo/ not found above " + AppContext.BaseDirectory);
    });

    private static readonly Lazy<Font> GameFont = new(() =>
        new Font("wqy-microhei", File.ReadAllBytes(Path.Combine(Repo.Value, "demo", "fonts", "wqy-microhei.ttf"))));

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the loader from before the
    /// replacement, and Dispose can restore it.
    /// </summary>
    private readonly Func<string, object?> _oldLoader = AStar.ResourceLoader;
    private readonly ScriptedInput _input = new();
    private readonly List<string> _logs = new();

    /// <summary>
    /// The world is reset first because the event system created at the end must belong to the new
    /// world. Without that object and its input module, the scripted presses would not reach the
    /// button.
    /// </summary>
    public DemoFirstScreenTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Debug.LogMessageReceived += OnLog;
        CProto.UseSettings(ProtoSettings.Defaults);
        MainLua.LuaDic.Clear();
        CommonUtil.GameFont = GameFont.Value;
        Global.OutVersion = "1.0.7";
        // Maps a resource path to a .txt file in the demo package; a missing file gives null
        // instead of an exception.
        AStar.ResourceLoader = path =>
        {
            var file = Path.Combine(Repo.Value, "demo", "package", "assets", "resources", path + ".txt");
            return File.Exists(file) ? new TextAsset(Path.GetFileName(path), File.ReadAllText(file)) : null;
        };
        Input.Source = _input;
        _ = new GameObject("EventSystem", typeof(EventSystem), typeof(StandaloneInputModule));
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        AStar.ResourceLoader = _oldLoader;
        MainLua.LuaDic.Clear();
        CProto.UseSettings(null);
        CommonUtil.GameFont = null;
        Global.OutVersion = null;
        World.Reset();
    }

    /// <summary>
    /// Lines may come from other threads while a server is running, hence the lock around the list.
    /// </summary>
    private void OnLog(string text, string stack, LogType type)
    {
        lock (_logs) _logs.Add(text);
    }

    /// <summary>
    /// Stores a script under its lookup name, replacing one already there. StartDemo relies on this
    /// to lay the server version's scripts over the package's.
    /// </summary>
    private static void Script(string name, params string[] relative) =>
        MainLua.LuaDic[name] = new TextAsset(name, File.ReadAllText(Path.Combine(new[] { Repo.Value }.Concat(relative).ToArray())));

    private static MainLua StartDemo(bool server)
    {
        // Every script of the package's bundles, then the server version's replacements over them.
        foreach (var bundle in new[] { "lua_main", "lua_config" })
            foreach (var file in Directory.GetFiles(Path.Combine(Repo.Value, "demo", "bundles", "lua", bundle), "*.lua"))
                Script(Path.GetFileNameWithoutExtension(file), "demo", "bundles", "lua", bundle, Path.GetFileName(file));
        if (server)
        {
            Script("LuaStart", "demo", "release", "server", "luamain", "LuaStart.lua");
            Script("GameConfig", "demo", "release", "server", "bundles", "lua", "lua_config", "GameConfig.lua");
        }
        // FirstInit is called directly instead of by the game's start-up, and one step of 0.05 s
        // then lets the new objects go through a frame before the tests look at them.
        var host = new GameObject("MainController").AddComponent<MainLua>();
        host.FirstInit();
        World.Current.Step(0.05f);
        return host;
    }

    /// <summary>
    /// Fails with the path in the message when the object or its text is missing, which says more
    /// than a null reference would.
    /// </summary>
    private static Text TextOf(string path) =>
        GameObject.Find(path)?.GetComponent<Text>() ?? throw new Xunit.Sdk.XunitException(path + " has no text");

    /// <summary>
    /// The flag selects whether the server version's two scripts replace the package's, and the
    /// expected version string shows which LuaStart really ran.
    /// </summary>
    [Theory]
    [InlineData(false, "1.0.0")]
    [InlineData(true, "1.0.1 luamain")]
    public void FirstInit_builds_the_first_screen_with_its_texts(bool server, string scripts)
    {
        var host = StartDemo(server);

        Assert.Equal(scripts, host.Env!["DemoScriptVersion"]);
        var canvasGo = GameObject.Find("FirstScreen")!;
        Assert.NotNull(canvasGo.GetComponent<Canvas>());
        Assert.NotNull(canvasGo.GetComponent<GraphicRaycaster>());
        var scaler = canvasGo.GetComponent<CanvasScaler>()!;
        Assert.Equal(CanvasScaler.ScaleMode.ScaleWithScreenSize, scaler.UiScaleMode);
        Assert.Equal(new Vector2(1280, 720), scaler.ReferenceResolution);

        Assert.Equal("月影传说  Moonlight Legend", TextOf("FirstScreen/Title").text);
        Assert.Same(GameFont.Value, TextOf("FirstScreen/Title").Font);
        // The number comes from Global.OutVersion, set in the constructor, not from the scripts.
        Assert.Equal("资源版本 Resource version: 1.0.7", TextOf("FirstScreen/Version").text);
        Assert.Equal("进入游戏 Enter", TextOf("FirstScreen/EnterButton/Label").text);
        Assert.NotNull(GameObject.Find("FirstScreen/EnterButton")!.GetComponent<Button>());
        Assert.Equal("连接 Connection: idle", TextOf("FirstScreen/State").text);
        // The status line measured a real path on the demo's block map.
        Assert.Matches(@"^A\* Map/Block/1001 3→40: \d+\.\d cells, \d+ turns$", TextOf("FirstScreen/Status").text);
        Assert.Equal(1001, AStar.Instance.MapId);
        Assert.DoesNotContain(_logs, l => l.Contains("failed", StringComparison.Ordinal));

        // No missing-glyph boxes: the game font draws every character the screen shows.
        var face = FontFace.For(GameFont.Value)!;
        // Passing true includes inactive objects, so hidden texts are checked as well. White space
        // is skipped because it has nothing to draw.
        foreach (var text in canvasGo.GetComponentsInChildren<Text>(true))
            Assert.All(text.text.Where(c => !char.IsWhiteSpace(c)), c => Assert.True(face.HasGlyph(c), $"{text.GameObject.Name}: '{c}'"));
    }

    /// <summary>
    /// Evaluates an expression in the running script state. Going through tostring turns numbers,
    /// booleans and nil into comparable text, so a true condition reads "true".
    /// </summary>
    private static string Lua(MainLua host, string expression) => host.Env!.DoString("return tostring(" + expression + ")")[0]?.ToString() ?? "";

    [Fact]
    public void Clicking_enter_logs_in_with_the_typed_name_opens_the_world_and_shows_the_chat_lines()
    {
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        var host = StartDemo(server: false);
        var lua = host.Env!;
        // Changes the config table that is already loaded, so scripts holding that table see the
        // new port. This has to come after StartDemo, which loads it, and before the click that
        // connects.
        lua.DoString($"package.loaded.GameConfig.gamePort = {server.Port}");
        lua.DoString("DemoScreen.nameInput.text = 'hero'");

        // A real click in the middle of the button, in screen pixels (overlay: world units are pixels).
        var corners = new Vector3[4];
        ((RectTransform)GameObject.Find("FirstScreen/EnterButton")!.Transform).GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        // Press and release each get their own frame, at the same point, so that the input module
        // sees the button go down and then up, which makes a click.
        _input.Press(centre);
        World.Current.Step(0.05f);
        _input.Release(centre);
        World.Current.Step(0.05f);

        var runner = new HeadlessRunner();
        // The length test guards against an empty chat, where indexing the last line would raise a
        // Lua error before any line has arrived.
        bool LastLineHas(string text) => Lua(host, "#DemoChat.lines > 0 and DemoChat.lines[#DemoChat.lines].markup or ''").Contains(text, StringComparison.Ordinal);
        // The server works over a real connection, so the test waits for a result instead of
        // counting frames; on a time-out the message shows the connection state and the number of
        // lines.
        Assert.True(runner.RunRealtimeUntil(() => LastLineHas("hero</color></a>: 你好 hello"), TimeSpan.FromSeconds(5)),
            Lua(host, "DemoNet.state") + " / " + Lua(host, "#DemoChat.lines"));
        Assert.Equal("连接 joined", TextOf("GameScreen/TopBar/State").text);
        // Single also fails if the click had opened more than one session.
        Assert.Equal("hero", server.Sessions().Single().PlayerName);
        // The first screen made way for the game screen: the world with my avatar, the chat panel.
        Assert.False(GameObject.Find("GameScreen")!.GetComponent<Canvas>() is null);
        Assert.Equal("1", Lua(host, "DemoWorld.count"));
        Assert.NotNull(GameObject.Find("GameWorld/World/Camera/Actors/Avatar" + Lua(host, "DemoNet.playerId")));
        Assert.Matches(@"^在线 Players \(1\)\nLv\d+ +hero$", TextOf("GameScreen/PlayerList/Players").text);

        // A line another player said reaches the chat panel too, the name as a link.
        server.SendToAll((byte)PType.buff, DemoMessages.ChatMessage(9, "ann", "hi")[1..]);
        Assert.True(runner.RunRealtimeUntil(() => LastLineHas("<a=p9><color=#8fd0ff>ann</color></a>: hi"), TimeSpan.FromSeconds(5)),
            Lua(host, "DemoChat.lines[#DemoChat.lines].markup"));
    }

    [Fact]
    public void A_server_that_is_not_there_shows_the_retries_and_the_game_joins_once_it_answers()
    {
        int port;
        // Port 0 lets the system pick a free port. The listener is closed again at the end of the
        // block, so the first connection attempts find nobody there.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var host = StartDemo(server: false);
        var lua = host.Env!;
        lua.DoString($"package.loaded.GameConfig.gamePort = {port}");
        lua.DoString("DemoConnect()");

        var runner = new HeadlessRunner();
        // Seeing the reconnecting state before the server starts proves that a first attempt
        // failed; otherwise the test could pass without a retry.
        Assert.True(runner.RunRealtimeUntil(() => TextOf("GameScreen/TopBar/State").text.StartsWith("连接 reconnecting", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            TextOf("GameScreen/TopBar/State").text);

        // Uses the same port the client is already retrying, so the join must come from a retry
        // and not from a new call to DemoConnect.
        using var server = new GameServer(new GameServerOptions { Port = port, Settings = ProtoSettings.Defaults }).Start();
        Assert.True(runner.RunRealtimeUntil(() => TextOf("GameScreen/TopBar/State").text.StartsWith("连接 joined", StringComparison.Ordinal), TimeSpan.FromSeconds(10)),
            TextOf("GameScreen/TopBar/State").text);
    }

    [Fact]
    public void Bad_server_input_is_shown_as_far_as_it_can_be_logged_and_the_frames_go_on()
    {
        // The scripts' print lines are debug lines: shown while the game's log switch is on.
        var showLog = GameDefine.isShowLog;
        GameDefine.isShowLog = true;
        try
        {
            BadServerInput();
        }
        finally
        {
            GameDefine.isShowLog = showLog;
        }
    }

    /// <summary>
    /// Joins a game, sends it a series of odd messages and then checks the world, the chat lines
    /// and the log. Its caller must have turned the log switch on, because the last checks read
    /// what the scripts printed.
    /// </summary>
    private void BadServerInput()
    {
        using var server = new GameServer(new GameServerOptions { Settings = ProtoSettings.Defaults }).Start();
        var host = StartDemo(server: false);
        var lua = host.Env!;
        lua.DoString($"package.loaded.GameConfig.gamePort = {server.Port}");
        lua.DoString("DemoScreen.nameInput.text = 'hero'");
        lua.DoString("DemoConnect()");
        var runner = new HeadlessRunner();
        // Waits until the player's own avatar exists, so the messages meet a joined client with a
        // world to apply them to.
        Assert.True(runner.RunRealtimeUntil(() => Lua(host, "DemoWorld.me ~= nil") == "true", TimeSpan.FromSeconds(5)), Lua(host, "DemoNet.state"));

        void Send(byte[] message) => server.SendToAll((byte)PType.buff, message[1..]);
        Send(DemoMessages.JoinedMessage(50, "\u0001<color=red>evil</color>\n\tname", 1000, -5));   // markup and control characters, off the map
        Send(DemoMessages.MovedMessage(77, 3, 3));                                            // nobody has id 77
        Send(DemoMessages.LeftMessage(78));
        Send(DemoMessages.LevelMessage(79, 9));
        Send(DemoMessages.ChatMessage(51, "<b>boss</b>\u0007", "hi"));                         // a speaker nobody knows, a name with markup
        Send(DemoMessages.ChatMessage(50, "evil", new string('长', 10_000)));                 // far too long
        Send(DemoMessages.ChatMessage(50, "evil", "<spt>smile</spt><a=x>click</a><color=red>red</color>"));
        Send(new byte[] { (byte)PType.buff, 99, 1, 2 });                                      // an operation nobody knows
        Send(new byte[] { (byte)PType.buff, DemoMessages.ChatLine, 0 });                      // cut short

        var frames = Time.FrameCount;
        // This waits for the last chat line sent. Two more messages follow it, and the ten extra
        // frames give them time to be handled before the log is read.
        Assert.True(runner.RunRealtimeUntil(() => Lua(host, "DemoChat.lines[#DemoChat.lines].markup").Contains("red", StringComparison.Ordinal), TimeSpan.FromSeconds(5)));
        runner.Run(10, 0.02f);
        Assert.True(Time.FrameCount >= frames + 10);

        // The odd player shows at the map's edge with a plain-text name, no control characters.
        Assert.Equal("63,0", Lua(host, "DemoWorld.avatars[50].cx .. ',' .. DemoWorld.avatars[50].cy"));
        var label = TextOf("GameWorld/World/Camera/Actors/Avatar50/Name");
        // With rich text off, the colour tag in the name is shown as characters. The leading space
        // in the expected text stands where the control character was.
        Assert.False(label.SupportRichText);
        Assert.DoesNotContain(label.text, c => char.IsControl(c));
        Assert.StartsWith(" <color=red>evil</color>", label.text, StringComparison.Ordinal);
        // The long line is cut, the markup line shows its markup as text.
        var lines = Enumerable.Range(0, 3).Select(i => Lua(host, $"DemoChat.lines[#DemoChat.lines - {i}].markup")).ToArray();
        // The speaker's name is a link with its markup as text and without the control character.
        Assert.Contains("<a=p51><color=#8fd0ff><\u2060b>boss<\u2060/b> </color></a>", lines[2], StringComparison.Ordinal);
        Assert.DoesNotContain(lines[2], c => char.IsControl(c));
        // Index 0 is the newest line, so lines[0] is the markup text, lines[1] the long one and
        // lines[2] the unknown speaker's. An invisible word joiner (U+2060) after each "<" keeps
        // the text from being read as a tag.
        Assert.Contains("<\u2060spt>smile<\u2060/spt><\u2060a=x>click<\u2060/a><\u2060color=red>red<\u2060/color>", lines[0], StringComparison.Ordinal);
        // The 10,000 characters sent must shrink to under 1200, name markup included, and end in
        // an ellipsis; the real length is the failure message.
        Assert.True(lines[1].Length < 1200 && lines[1].Contains("长长长…", StringComparison.Ordinal), lines[1].Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        lock (_logs)
        {
            Assert.Contains(_logs, l => l.Contains("outside the 64×48 map", StringComparison.Ordinal));
            Assert.Contains(_logs, l => l.Contains("move of unknown player 77 ignored", StringComparison.Ordinal));
            Assert.Contains(_logs, l => l.Contains("unknown player 78 left", StringComparison.Ordinal));
            Assert.Contains(_logs, l => l.Contains("level of unknown player 79 ignored", StringComparison.Ordinal));
            Assert.Contains(_logs, l => l.Contains("unknown message 99", StringComparison.Ordinal));
            Assert.Contains(_logs, l => l.Contains("message 4 not understood", StringComparison.Ordinal));
        }
    }
}
