using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.devtools;

/// <summary>
/// A development run of the real client on a scratch copy of the demo (--demo-root): its console fed
/// through a pipe, and a script saved while it runs.
/// </summary>
[Moonshell.Testing.ParallelSafe]
public class AppDevRunTests : IDisposable
{
    private readonly ScratchDemo _demo = new();

    public void Dispose() => _demo.Dispose();

    // The update unpaced unless a test asks for the development run's own pace.
    private AppProcess StartDevRun(params string[] more) => StartPacedDevRun(new[] { "--update-pace", "0" }.Concat(more).ToArray());

    private AppProcess StartPacedDevRun(params string[] more) =>
        AppProcess.Development(pipeInput: true, new[] { "--headless", "--demo-root", _demo.Root, "--dev-port", DemoRelease.FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--game-port", "0", "--data-dir", Path.Combine(_demo.Root, "data") }.Concat(more).ToArray());

    // Sends a console line and waits for the answer that starts with the expected text.
    private static string Ask(AppProcess app, string line, string answerStart)
    {
        var before = app.Lines.Length;
        app.WriteLine(line);
        app.WaitFor(a => a.Lines.Skip(before).Any(l => l.StartsWith(answerStart, StringComparison.Ordinal)), $"the answer to '{line}'", 30);
        return app.Lines.Skip(before).First(l => l.StartsWith(answerStart, StringComparison.Ordinal));
    }

    [Fact]
    public void The_console_reads_a_pipe_lists_its_commands_and_prints_what_a_chunk_returns()
    {
        using var app = StartDevRun();
        app.WaitFor(a => a.Count("LuaStart: FirstInit") == 1, "the scripts", 90);
        Assert.Equal(1, app.Count("moonshell: console: reading commands from standard input (not a terminal)"));
        Ask(app, "help", "commands:");
        // The list's lines come after its first one, each as the pipe delivers it.
        var commands = new[] { "  help", "  lua CHUNK", "  reload", "  send OBJECT", "  cmd NAME", "  quit" };
        app.WaitFor(a => commands.All(c => a.Lines.Any(l => l.StartsWith(c, StringComparison.Ordinal))), "every command in the list", 30);
        Assert.Equal("42", Ask(app, "lua return 6*7", "42"));
        Assert.Equal("42\tdone", Ask(app, "lua 6*7, 'done'", "42"));
        Assert.Equal("ok", Ask(app, "lua answer = 42", "ok"));
        Assert.StartsWith("lua error: console:1: attempt to index a nil value", Ask(app, "lua return nothing.here", "lua error"));
        app.WriteLine("quit");
        Assert.Equal(0, app.WaitForExit(30));
    }

    [Fact]
    public void A_saved_script_is_reloaded_in_the_running_client_and_its_new_text_is_on_screen()
    {
        using var app = StartDevRun();
        // The scripts build their first screen once the game's scene is loaded, a frame or two after FirstInit.
        app.WaitFor(a => a.Count("LuaStart: first screen shown") == 1, "the first screen", 90);
        Assert.Equal(1, app.Count("moonshell: development run: scripts from"));
        Assert.Equal("月影传说  Moonlight Legend", Ask(app, "lua DemoScreen.title.text", "月影传说"));

        _demo.Edit(_demo.LuaStart, "\"  Moonlight Legend\"", "\"  Moonlight Legend, reloaded\"");
        app.WaitFor(a => a.Count("moonshell: scripts reloaded (saved)") == 1, "the reload", 30);
        // The old scripts ended, the new ones started, in the same process and without a new update.
        Assert.Equal(2, app.Count("LuaStart: FirstInit"));
        Assert.Equal(1, app.Count("LuaStart: DestroyGame after"));
        Assert.Equal(1, app.Count("download all done."));
        app.WaitFor(a => a.Count("LuaStart: first screen shown") == 2, "the new first screen", 30);
        Assert.Equal("月影传说  Moonlight Legend, reloaded", Ask(app, "lua DemoScreen.title.text", "月影传说"));
        // The first screen found by name is the new scripts' one: the old one went with the old scripts.
        Assert.Equal("true", Ask(app, "lua return GameObject.Find('FirstScreen') == DemoScreen.canvas", "true"));

        // The console's reload does the same; a script that then fails is reported and the next save mends it.
        Assert.StartsWith("moonshell: scripts reloaded (console)", Ask(app, "reload", "moonshell: scripts reloaded"));
        var line = _demo.Edit(_demo.LuaStart, "local frames = 0", "local frames = = 0");
        app.WaitFor(a => a.Count("moonshell: scripts reloaded (saved); the entry script failed") == 1, "the failed reload", 30);
        Assert.Equal(1, app.Count($"error: lua error in LuaStart: demo/bundles/lua/lua_main/LuaStart.lua:{line}: unexpected symbol near '='"));
        _demo.Edit(_demo.LuaStart, "local frames = = 0", "local frames = 0");
        app.WaitFor(a => a.Count("LuaStart: FirstInit") == 4, "the mended scripts", 30);

        // A source that does not pack (a name the bundle index refuses) leaves the last good scripts running.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_demo.LuaStart)!, "bad#name.lua"), "return 1");
        app.WaitFor(a => a.Count("the sources do not pack; the last good scripts run again") == 1, "the refused build", 30);
        app.WaitFor(a => a.Count("LuaStart: FirstInit") == 5, "the last good scripts", 30);
        app.WaitFor(a => a.Count("LuaStart: first screen shown") == 5, "their first screen", 30);
        Assert.Equal("月影传说  Moonlight Legend, reloaded", Ask(app, "lua DemoScreen.title.text", "月影传说"));
        app.WriteLine("quit");
        Assert.Equal(0, app.WaitForExit(30));
    }

    [Fact]
    public void A_development_run_paces_its_update_so_the_loading_view_shows_the_progress_on_its_way()
    {
        const string info = "ui LoadingPart/Load/GameObject/Text_loadingcr";
        const string bar = "ui LoadingPart/Load/go_bottomcr/Slider_updatecr";
        using var app = StartPacedDevRun();
        app.WaitFor(a => a.Count("need download:") == 1 || a.Count("download all done.") == 1, "the update's downloads", 90);
        Assert.Equal(1, app.Count("bytes a second (--update-pace 0: unpaced)"));
        // What the loading view shows, read from its objects frame after frame while the files come.
        while (app.Count("download all done.") == 0 && !app.HasExited)
        {
            app.WriteLine(info);
            app.WriteLine(bar);
            Thread.Sleep(40);
        }
        app.WaitFor(a => a.Count("LuaStart: FirstInit") == 1, "the scripts", 60);
        var texts = app.Lines.Where(l => l.StartsWith(info + ": text '正在更新...", StringComparison.Ordinal)).Distinct().ToArray();
        var values = app.Lines.Where(l => l.StartsWith(bar + ": value ", StringComparison.Ordinal))
            .Select(l => float.Parse(l[(bar.Length + ": value ".Length)..], System.Globalization.CultureInfo.InvariantCulture)).Distinct().ToArray();
        // The sizes with the measured speed and the time left, and a bar that stood between empty and full more than once.
        Assert.True(texts.Length >= 2 && texts.Any(t => t.Contains("KB/s，剩余", StringComparison.Ordinal)), "progress texts seen:\n" + string.Join("\n", texts));
        Assert.True(values.Count(v => v is > 0 and < 1) >= 2, "bar values seen: " + string.Join(" ", values));
        app.WriteLine("quit");
        Assert.Equal(0, app.WaitForExit(30));
    }
}
