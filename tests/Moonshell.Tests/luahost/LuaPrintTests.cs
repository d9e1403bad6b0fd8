/*
 * Checks what a script's print leaves in the shell's log, both as messages on the
 * LogMessageReceived event and as lines of the day's file. The constructor sends the log to a
 * temporary folder of its own, fixes its clock and turns logging on before creating the
 * environment. These are static settings, so Dispose unsubscribes, resets the log and turns it off
 * again.
 */
using System.Globalization;
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>The scripts' print writes one line of the shell's log per call.</summary>
public sealed class LuaPrintTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "moonshell-print-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _console = new();
    /// <summary>
    /// Fixes both the "18:10:55" prefix of each message and the file name that DayFile builds.
    /// </summary>
    private readonly DateTime _now = new(2024, 3, 15, 18, 10, 55);
    private readonly LuaEnv _env;

    public LuaPrintTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Application.PersistentDataPath = _dataDir;
        Log.ResetForTests();
        Log.Now = () => _now;
        GameDefine.isShowLog = true;
        Debug.LogMessageReceived += OnConsole;
        _env = new LuaEnv();
    }

    public void Dispose()
    {
        _env.Dispose();
        Debug.LogMessageReceived -= OnConsole;
        Log.ResetForTests();
        GameDefine.isShowLog = false;
        // A missing folder also raises an IOException, so failed cleanup does not fail the test.
        try
        {
            Directory.Delete(_dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    private void OnConsole(string text, string stack, LogType type)
    {
        lock (_console) _console.Add(text);
    }

    private string[] DayFile() =>
        File.ReadAllLines(Path.Combine(_dataDir, "log", _now.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt"));

    [Fact]
    public void Each_print_is_one_line_of_the_log_with_the_arguments_as_text_joined_by_tabs()
    {
        _env.DoString("""
            local t = setmetatable({}, { __tostring = function() return 'T{}' end })
            print('hello', 1, 2.5, nil, true, t, '中文 {0}')
            print()
            print('two\nlines')
            """, "test");

        // A nil between arguments keeps its place, and {0} stays literal text, not a format slot.
        var expected = new[] { "18:10:55\t#hello\t1\t2.5\tnil\ttrue\tT{}\t中文 {0}", "18:10:55\t#", "18:10:55\t#two\nlines" };
        Assert.Equal(expected, _console);
        // The embedded newline makes one console message but two file lines, the second without a
        // time.
        Assert.Equal(new[] { expected[0], expected[1], "18:10:55\t#two", "lines" }, DayFile());
    }

    [Fact]
    public void A_tostring_that_fails_is_an_error_of_the_script_and_nothing_is_written()
    {
        _env.DoString("""
            local bad = setmetatable({}, { __tostring = function() error('no text') end })
            ok, message = pcall(print, 'a', bad)
            print('after')
            """, "test");

        Assert.Equal(false, _env["ok"]);
        Assert.Contains("no text", (string)_env["message"]!);
        // Even 'a' is absent, so the arguments must all be converted before anything is logged.
        Assert.Equal(new[] { "18:10:55\t#after" }, _console);
    }
}
