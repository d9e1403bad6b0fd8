using Moonshell.Tests.UpdateWork.Kit;

namespace Moonshell.Tests.UpdateWork;

/// <summary>An entry script that fails after the hand-over: the start-up halts on it, and the report carries the script's message.</summary>
public class ScriptStartFailureTests : IDisposable
{
    private readonly StartupHarness _h = new() { RealHandOver = true };

    public void Dispose() => _h.Dispose();

    [Theory]
    // The test bundles pack each script from "src/NAME.txt": that path names the chunk.
    [InlineData("function FirstInit( end", "src/LuaStart.txt:1:")]
    [InlineData("local t = nil\nreturn t.field", "src/LuaStart.txt:2: attempt to index a nil value (local 't')")]
    public void The_start_up_halts_with_its_own_text_and_the_fault_report_names_the_scripts_line(string luaStart, string message)
    {
        _h.Package.WithMinimalGame(luaStart);
        _h.Server.ServerVersion("1.0.1").AddVersion("1.0.1", new Dictionary<string, byte[]>
        {
            ["Android/lua/lua_main.ab"] = GameContent.Scripts("lua/lua_main", ("LuaStart", luaStart)),
        });
        var driver = _h.Start();
        _h.RunUntil(() => driver.Phase == StartupPhase.Halted, "the halt on the script");
        Assert.StartsWith(FirstLang.FIRST_MSG_21, driver.LastLoadInfo);
        Assert.Contains(message, driver.LastLoadInfo);
        // The crash reporter's hook sends the engine error: the script's message and its call chain.
        _h.RunUntil(() => _h.Reports.Reports.Any(r => r["code_msg"]!.Contains("lua error in LuaStart: " + message, StringComparison.Ordinal)),
            "the script's fault report");
        var report = _h.Reports.Reports.First(r => r["code_msg"]!.Contains("lua error in LuaStart", StringComparison.Ordinal));
        Assert.Equal(RecordType.SystemError.ToString(System.Globalization.CultureInfo.InvariantCulture), report["code"]);
        Assert.Contains("stack traceback:", report["code_msg"]);
        Assert.DoesNotContain(_h.Errors, e => e.Contains("FirstInit failed", StringComparison.Ordinal) || e.Contains("DestroyGame failed", StringComparison.Ordinal));
    }
}
