/*
 * Runs short Lua snippets in a sandboxed LuaEnv and checks which are refused and which still work.
 * Try wraps a snippet in pcall and returns "ok " or "error " plus the value or message, and the
 * tests compare that text. Scripts by name come from a small in-memory table through a loader, and
 * a single class is exposed. The last test instead switches the build setting and looks at an
 * unsandboxed environment.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost;

/// <summary>The game's environment: scripts reach the pure libraries, the script table and the exposed classes only.</summary>
public class LuaSandboxTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "moonshell-sandbox-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Created anew in the constructor for each test case, so globals such as result and probe do
    /// not carry over between cases.
    /// </summary>
    private readonly LuaEnv _env;

    public LuaSandboxTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "secret.lua"), "return 'read from disk'");
        _env = new LuaEnv(new LuaEnvOptions { Sandboxed = true });
        var scripts = new Dictionary<string, string>
        {
            ["helper"] = "return 'from the script table'",
            ["withenv"] = "return marker",
        };
        // Returning null says that the table has no such script; loadfile('nothing') then yields
        // nil and a message naming it.
        _env.AddLoader(name => scripts.TryGetValue(name, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null);
        // The only exposed class: import_type finds this one, while the GameObject global stays
        // nil.
        _env.Expose(typeof(LuaCallShellUtil));
    }

    public void Dispose()
    {
        _env.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Backslashes become slashes because the path is placed inside a Lua string literal, where a
    /// backslash starts an escape.
    /// </summary>
    private string Path2(string name) => Path.Combine(_dir, name).Replace("\\", "/");

    /// <summary>Runs the expression in a pcall: "ok" and its value, or "error" and the message.</summary>
    private string Try(string code)
    {
        // The snippet becomes a function body, so it needs its own return to hand a value back.
        // Only the first value is kept, which is why the loadfile case uses select(2, ...) to show
        // the message.
        _env.DoString($$"""
            local ok, value = pcall(function() {{code}} end)
            result = (ok and 'ok ' or 'error ') .. tostring(value)
            """, "probe");
        return (string)_env["result"]!;
    }

    /// <summary>
    /// PATH is a placeholder filled in before the run. In the last entry a reachable GameObject
    /// class would make the expression false, so Try would answer "ok false" and the test would
    /// fail.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "return os.execute('touch PATH/ran')",
        "return io.popen('touch PATH/ran')",
        "return io.open('PATH/ran', 'w')",
        "return io.lines('PATH/secret.lua')",
        "return io.output('PATH/ran')",
        "return os.remove('PATH/secret.lua')",
        "return os.rename('PATH/secret.lua', 'PATH/ran')",
        "return package.loadlib('libc.so.6', 'system')",
        "return dofile('PATH/secret.lua')",
        "return assert(loadfile('PATH/secret.lua'))()",
        "return luanet.load_assembly('System.Diagnostics.Process')",
        "return luanet.import_type('System.IO.File')",
        "return luanet.System.IO.File.WriteAllText('PATH/ran', 'x')",
        "return luanet.ctype(LuaCallShellUtil)",
        "return luanet.make_object({}, 'System.IO.FileSystemWatcher')",
        "return debug.sethook(function() end, '', 0)",
        "return debug.getregistry()",
        "return assert(load(string.dump(function() return 1 end)))()",
        "return GameObject == nil and luanet.import_type('Moonshell.Engine.GameObject')",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void A_way_out_of_the_sandbox_is_a_Lua_error_and_touches_nothing(string code)
    {
        var result = Try(code.Replace("PATH", Path2("")[..^1]));
        // A refusal has to be a raised error. A function that merely returned nil and a message
        // would give "ok nil" and fail here, hence the assert around loadfile and load in the
        // list.
        Assert.StartsWith("error ", result);
        Assert.False(File.Exists(Path.Combine(_dir, "ran")));
        Assert.True(File.Exists(Path.Combine(_dir, "secret.lua")));
    }

    /// <summary>
    /// In the second case, marker is found in the table passed as loadfile's third argument, giving
    /// 'own env'; it is not a global of the environment.
    /// </summary>
    [Theory]
    [InlineData("return dofile('helper')", "ok from the script table")]
    [InlineData("local f = loadfile('withenv', 't', { marker = 'own env' }) return f()", "ok own env")]
    [InlineData("return select(2, loadfile('nothing'))", "ok no script 'nothing' in the script table")]
    [InlineData("return load('return 1 + 1')()", "ok 2")]
    [InlineData("return string.format('%d', os.time() > 0 and 1 or 0) .. type(os.clock()) .. type(math.pi)", "ok 1numbernumber")]
    [InlineData("return type(io.write) .. type(debug.traceback) .. type(coroutine.wrap)", "ok functionfunctionfunction")]
    [InlineData("return LuaCallShellUtil ~= nil and luanet.import_type('Moonshell.LuaCallShellUtil') ~= nil", "ok true")]
    public void What_the_scripts_need_still_works(string code, string expected) => Assert.Equal(expected, Try(code));

    [Fact]
    public void GetType_on_a_shell_object_is_refused_so_reflection_stays_out_of_reach()
    {
        // An instance can be handed to scripts although its class is not exposed. Reading Name at
        // the end shows the object is usable, so the two errors before it concern GetType alone,
        // whether called or just read.
        _env["probe"] = new GameObject("probe");
        Assert.StartsWith("error ", Try("return probe:GetType()"));
        Assert.StartsWith("error ", Try("return probe.GetType"));
        Assert.Equal("ok probe", Try("return probe.Name"));
    }

    [Fact]
    public void The_game_s_environment_is_sandboxed_unless_the_settings_restore_the_full_libraries()
    {
        // BuildSettings is shared by the process, so it is reset first to start from the defaults
        // and again in finally, even if an assertion fails.
        try
        {
            BuildSettings.Reset();
            Assert.True(LuaEnvOptions.FromSettings().Sandboxed);
            BuildSettings.Set(LuaSandbox.FullLibrariesSetting, true);
            var options = LuaEnvOptions.FromSettings();
            Assert.False(options.Sandboxed);
            using var full = new LuaEnv(options);
            // Only the types of the functions are read; neither is called.
            full.DoString("result = type(io.open) .. type(os.execute)");
            Assert.Equal("functionfunction", full["result"]);
        }
        finally
        {
            BuildSettings.Reset();
        }
    }
}
