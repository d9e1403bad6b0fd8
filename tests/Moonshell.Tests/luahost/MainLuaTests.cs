/*
 * Runs MainLua inside a test world and checks how it loads scripts, calls them and shuts down. A
 * test puts sources into the static MainLua.LuaDic, adds the component through StartHost, moves
 * the world on by frames, and then reads Lua globals from host.Env or the collected log lines.
 * Scripts must be registered before the host is added, because adding it already runs LuaStart.
 * The dictionary, the log switch and the log event are static, so the constructor and Dispose
 * reset them around a test.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost;

public class MainLuaTests : IDisposable
{
    private readonly List<string> _log = new();
    private readonly World _world;

    public MainLuaTests()
    {
        // The world is replaced first, so that objects made by the test belong to a new world with
        // a clock that the test moves by hand.
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Log.ResetForTests();
        Log.IsGmShowLog = true;
        MainLua.LuaDic.Clear();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        // The event is static: without this the finished test instance would stay reachable and go
        // on collecting the lines of later tests.
        Debug.LogMessageReceived -= OnLog;
        Log.IsGmShowLog = false;
        MainLua.LuaDic.Clear();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Other tests may leave log hooks behind that echo errors as plain lines; count only this host's own.
        if (type is LogType.Error or LogType.Log) _log.Add(type + ":" + text);
    }

    /// <summary>
    /// The indexer replaces an entry of the same name, so the last text registered before the start
    /// is the one used.
    /// </summary>
    private static void Script(string name, string text) => MainLua.LuaDic[name] = new TextAsset(name, text);

    /// <summary>
    /// The scripts' globals can be read as soon as this returns. FirstInit is a separate call, made
    /// by the test that needs it.
    /// </summary>
    private static MainLua StartHost()
    {
        var go = new GameObject("MainController");
        return go.AddComponent<MainLua>();
    }

    [Fact]
    public void The_host_runs_LuaStart_and_calls_the_scripts_every_frame_and_after_it()
    {
        // The functions append to one table, so the final list shows the order of the calls as
        // well as their arguments.
        Script("LuaStart", """
            calls = {}
            local util = require 'util'
            function Update(t, rt, dt) calls[#calls + 1] = string.format('u %.1f %.1f', t, dt) end
            function LateUpdate() calls[#calls + 1] = 'late' end
            function ApplicationPause(p) calls[#calls + 1] = 'pause ' .. tostring(p) end
            function ListenerToc(bytes, t) calls[#calls + 1] = 'toc ' .. #bytes .. ' ' .. bytes:byte(2) .. ' ' .. t end
            function AndroidCallBack(s) calls[#calls + 1] = 'android ' .. s end
            function FirstInit() calls[#calls + 1] = 'first ' .. util.name end
            """);
        Script("util", "return { name = 'util' }");
        var host = StartHost();
        host.FirstInit();
        _world.Step(0.5f);
        _world.Step(0.5f);
        _world.SetPaused(true);
        // Lua counts bytes from 1, so byte(2) is 200 and the length is 3. A value above 127 and a
        // closing zero show that the array arrives as raw bytes, not as decoded text.
        host.ListenerToc(new byte[] { 3, 200, 0 }, 1);
        host.AndroidCallBack("ok");
        var list = host.Env!.Texts("calls");
        // Two steps of 0.5 give total times 0.5 and 1.0 with a delta of 0.5, and LateUpdate
        // follows Update in both frames.
        Assert.Equal(new[] { "first util", "u 0.5 0.5", "late", "u 1.0 0.5", "late", "pause true", "toc 3 200 1", "android ok" }, list);
        // Both sources are gone from the dictionary once they have been loaded.
        Assert.Empty(MainLua.LuaDic);
    }

    [Fact]
    public void Without_Update_nothing_is_called_but_the_maintenance_tick_still_runs_every_hundredth_frame()
    {
        Script("LuaStart", "x = 1");
        var host = StartHost();
        // 250 frames contain two full hundreds; the remaining 50 are too few for a third tick.
        new HeadlessRunner(_world).Run(250, 0.01f);
        Assert.Equal(2, host.Env!.TickCount);
    }

    [Fact]
    public void A_script_loads_once_and_cannot_come_back_after_leaving_the_module_cache()
    {
        // The second require is answered from package.loaded. After that entry is cleared, require
        // has to look for the source again and finds none, so pcall returns false.
        Script("LuaStart", """
            a = require 'mod'
            b = require 'mod'
            same = rawequal(a, b)
            package.loaded['mod'] = nil
            ok, err = pcall(require, 'mod')
            """);
        Script("mod", "return {}");
        var host = StartHost();
        var lua = host.Env!;
        Assert.Equal(true, lua["same"]);
        Assert.Equal(false, lua["ok"]);
        Assert.Contains("no script 'mod'", lua["err"]!.ToString());
    }

    [Fact]
    public void Scripts_are_never_read_from_the_file_system()
    {
        var dir = Directory.CreateTempSubdirectory("moonshell-lua-").FullName;
        var old = Environment.CurrentDirectory;
        try
        {
            File.WriteAllText(Path.Combine(dir, "disk.lua"), "return 1");
            // Lua's standard search path includes the current directory, so a host that kept the
            // standard file searcher would find disk.lua here.
            Environment.CurrentDirectory = dir;
            Script("LuaStart", "ok = pcall(require, 'disk')");
            var host = StartHost();
            Assert.Equal(false, host.Env!["ok"]);
        }
        finally
        {
            // The current directory belongs to the whole process, so it is put back even when an
            // assert fails, and before the directory is deleted, since some systems refuse to
            // delete one in use.
            Environment.CurrentDirectory = old;
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Errors_in_per_frame_functions_are_logged_and_the_next_frame_calls_again()
    {
        Script("LuaStart", "n = 0 function Update() n = n + 1 error('bad frame') end");
        var host = StartHost();
        _world.Step(0.1f);
        _world.Step(0.1f);
        // The counter is raised before the error, so 2 shows that the second frame called Update
        // again after the first had failed.
        Assert.Equal(2, Convert.ToInt32(host.Env!["n"]));
        Assert.Equal(2, _log.Count(l => l.StartsWith("Error:lua error in Update", StringComparison.Ordinal) && l.Contains("bad frame")));
    }

    [Fact]
    public void Quitting_without_DestroyGame_logs_the_failure_twice_and_disposes_the_environment()
    {
        // ondestroy is defined and DestroyGame is left out, so the failures counted below come
        // from the missing function alone.
        Script("LuaStart", "destroyed = false function ondestroy() end");
        var host = StartHost();
        _world.Step(0.1f);
        Application.Quit();
        Assert.Equal(2, _log.Count(l => l.Contains("DestroyGame failed")));
        Assert.Null(host.Env);
        Assert.Null(MainLua.Instance);
    }

    [Fact]
    public void A_second_host_is_refused_and_the_first_keeps_working()
    {
        Script("LuaStart", "n = 0 function Update() n = n + 1 end");
        var first = StartHost();
        // The refusal comes out of AddComponent itself, so no frame has to pass before it is seen.
        var ex = Assert.Throws<InvalidOperationException>(() => new GameObject("other").AddComponent<MainLua>());
        Assert.Equal("Cannot have two instances of a SingletonComponent : MainLua.", ex.Message);
        Assert.Same(first, MainLua.Instance);
    }

    [Fact]
    public void Server_messages_reach_ListenerToc_only_while_the_host_lives()
    {
        // The listener is static; clearing it keeps a host of an earlier test from taking the
        // first message.
        global::Client.CProto.MessageListener = null;
        static int Deliver(byte tag)
        {
            // One server frame: big-endian length, then the payload whose first byte is the frame type.
            var buffer = new byte[65536];
            // The length 3 covers the type, the tag and the 9, but not the two length bytes, so
            // the whole frame is 5 bytes.
            var frame = new byte[] { 0, 3, (byte)PType.buff, tag, 9 };
            frame.CopyTo(buffer, 0);
            var len = frame.Length;
            return (int)global::Client.CProto.BytesToProto(buffer, 1, ref len);
        }

        // With no host alive the frame is still parsed and its type returned.
        Assert.Equal((int)PType.buff, Deliver(1));
        Script("LuaStart", "got = {} function ListenerToc(bytes, t) got[#got + 1] = bytes:byte(2) end");
        var host = StartHost();
        var lua = host.Env!;
        Deliver(2);
        _world.Step(0.1f);
        // The script receives the payload with its type byte, so byte(2) is the tag. The single
        // entry "2" also shows that message 1, sent before the host existed, was not kept for it.
        Assert.Equal("2", Assert.Single(lua.Texts("got")));
        EngineObject.DestroyImmediate(host.GameObject);
        Assert.Equal((int)PType.buff, Deliver(3));
        Assert.Null(MainLua.Instance);
    }
}
