using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.devtools;

/// <summary>Syntax and runtime errors in a scratch copy of the demo's scripts, seen from the real client process.</summary>
public class AppScriptErrorTests
{
    private const string Script = "lua/lua_main/LuaStart.lua";

    [Theory]
    [InlineData("local frames = 0", "local frames = = 0", "unexpected symbol near '='")]
    [InlineData("local frames = 0", "local frames = 0\nlocal broken = nil\nbroken.start()", "attempt to index a nil value (local 'broken')")]
    public void A_script_that_does_not_compile_or_start_halts_the_start_up_on_its_file_and_line(string text, string edit, string message)
    {
        using var demo = new ScratchDemo();
        var line = demo.Edit(demo.LuaStart, text, edit) + edit.Count(c => c == '\n');
        using var release = new DemoRelease(demo.Root);
        using var app = release.Start("data", more: "--until-started");
        Assert.True(app.WaitForExit(90) == 1, app.Output);
        // The loading view's message is the start-up's own, with the script's file and line.
        Assert.Equal(1, app.Count($"moonshell: start-up Halted 游戏脚本启动失败，请检查脚本：{Script}:{line}"));
        Assert.Equal(1, app.Count($"error: lua error in LuaStart: {Script}:{line}: {message}"));
        // Nothing misleading follows: no .NET stack, no calls into scripts that never ran.
        Assert.DoesNotContain(app.Lines, l => l.StartsWith("exception: ", StringComparison.Ordinal) || l.Contains("DestroyGame failed", StringComparison.Ordinal)
            || l.Contains("FirstInit failed", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_runtime_error_in_a_frame_names_its_file_and_line_with_the_call_chain_and_the_frames_go_on()
    {
        using var demo = new ScratchDemo();
        var line = demo.Edit(demo.LuaStart, "    frames = frames + 1\n    pump()",
            "    frames = frames + 1\n    if frames == 5 then local h = nil; return h.x end\n"
            + "    if frames == 20 then print(\"LuaStart: frame 20\") end\n    pump()") + 1;
        using var release = new DemoRelease(demo.Root);
        // Quit from the console once the scripts ran well past the error: a frame count given on the
        // command line also counts the start-up's frames, which take longer on a loaded machine.
        using var app = release.Start("data", pipeInput: true);
        app.WaitFor(a => a.Count("LuaStart: frame 20") == 1, "the scripts' twentieth frame", 90);
        app.WriteLine("quit");
        Assert.True(app.WaitForExit(60) == 0, app.Output);
        var lines = app.Lines;
        var at = Array.FindIndex(lines, l => l == $"error: lua error in Update: {Script}:{line}: attempt to index a nil value (local 'h')");
        Assert.True(at >= 0, app.Output);
        Assert.Equal("stack traceback:", lines[at + 1]);
        Assert.StartsWith($"\t{Script}:{line}: in function 'Update'", lines[at + 2]);
        // Reported once, and the frame loop went on to the end.
        Assert.Equal(1, app.Count("lua error in Update"));
        Assert.Contains(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"LuaStart: DestroyGame after (\d{2,}) frames"));
    }
}
