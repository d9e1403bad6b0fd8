/*
 * Pins down how the log writes to the console and to one text file per day: line format, switches,
 * rollover at midnight, clean-up of old files, the size cap and writing from several threads. The
 * log is static, so the constructor gives each test a fresh data folder, a reset log and a clock
 * it controls, and Dispose undoes this. Tests set the switches, log, then compare the day file
 * with the console lines caught through the engine's message event.
 */
using System.Text;
using System.Globalization;
using System.Text.RegularExpressions;
using Moonshell.Engine;

namespace Moonshell.Tests.log;

public class LogTests : IDisposable
{
    /// <summary>
    /// Unique for each test and not created here, so a test can check whether the log made the
    /// folder or put a plain file in its place.
    /// </summary>
    private readonly string _dataDir;
    private readonly List<(string Text, LogType Type)> _console = new();
    /// <summary>
    /// The log's clock reads this field at each call, so assigning it moves time for the next line.
    /// </summary>
    private DateTime _now = new(2024, 3, 15, 18, 10, 55);

    public LogTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _dataDir = Path.Combine(Path.GetTempPath(), "moonshell-log-" + Guid.NewGuid().ToString("N"));
        Application.PersistentDataPath = _dataDir;
        Log.ResetForTests();
        // Set after ResetForTests, so the fixed clock holds whatever the reset does to it.
        Log.Now = () => _now;
        GameDefine.isShowLog = false;
        Debug.LogMessageReceived += OnConsole;
    }

    public void Dispose()
    {
        // The event is static; a handler left attached would keep this instance alive and collect
        // lines from later tests.
        Debug.LogMessageReceived -= OnConsole;
        Log.ResetForTests();
        GameDefine.isShowLog = false;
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
        // Messages can arrive from several threads at once, and List is not thread-safe.
        lock (_console) _console.Add((text, type));
    }

    private string LogDir => Path.Combine(_dataDir, "log");

    /// <summary>
    /// The invariant culture keeps the name the same on any machine: 15 March 2024 gives
    /// 20240315.txt.
    /// </summary>
    private string DayFile(DateTime day) => Path.Combine(LogDir, day.ToString("yyyyMMdd", CultureInfo.InvariantCulture) + ".txt");

    private string[] FileLines(DateTime day) => File.ReadAllLines(DayFile(day));

    [Fact]
    public void A_line_goes_to_the_console_and_the_day_file_with_time_tab_hash()
    {
        GameDefine.isShowLog = true;
        Log.Debug("CommonFirstLoad");

        Assert.Equal(new[] { "18:10:55\t#CommonFirstLoad" }, FileLines(_now));
        Assert.Equal(("18:10:55\t#CommonFirstLoad", LogType.Log), Assert.Single(_console));
        Assert.Equal(new[] { "20240315.txt" }, Directory.GetFiles(LogDir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_data_path_that_is_a_file_throws_nothing_and_the_console_still_gets_the_line()
    {
        GameDefine.isShowLog = true;
        // A file at the data path makes it impossible to create the log folder below it.
        File.WriteAllText(_dataDir, "not a folder");
        try
        {
            Log.Debug("still shown");
            Log.Debug("shown with {0}", 2);

            Assert.Equal(new[] { "18:10:55\t#still shown", "18:10:55\t#shown with 2" }, _console.Select(c => c.Text));
        }
        finally
        {
            // Dispose deletes a directory and would leave this file behind.
            File.Delete(_dataDir);
        }
    }

    /// <summary>
    /// Attribute arguments must be constants, so a name stands for each value and the switch below
    /// builds it.
    /// </summary>
    [Theory]
    [InlineData("builder", "from a builder")]
    [InlineData("number", "15")]
    [InlineData("null", "")]
    public void An_object_is_written_as_its_text_to_a_file_without_a_byte_order_mark(string kind, string written)
    {
        GameDefine.isShowLog = true;
        object? value = kind switch
        {
            "builder" => new StringBuilder("from a builder"),
            "number" => 15,
            _ => null,
        };
        Log.Debug(value);

        var expected = "18:10:55\t#" + written;
        Assert.Equal(expected, Assert.Single(_console).Text);
        var bytes = File.ReadAllBytes(DayFile(_now));
        // Comparing raw bytes shows a byte order mark as three extra bytes at the front, which
        // reading the file as text would hide.
        Assert.Equal(Encoding.UTF8.GetBytes(expected + Environment.NewLine), bytes);
    }

    /// <summary>
    /// Only the end is trimmed, so the two leading spaces stay. "{name}" would make string.Format
    /// throw, which shows that a message without arguments bypasses formatting.
    /// </summary>
    [Theory]
    [InlineData("  indented \t \r\n \n", "  indented")]
    [InlineData("{0} and {name}", "{0} and {name}")]
    [InlineData("", "")]
    public void Trailing_white_space_is_trimmed_and_text_without_arguments_is_not_formatted(string message, string written)
    {
        GameDefine.isShowLog = true;
        Log.Debug(message);
        Assert.Equal(new[] { "18:10:55\t#" + written }, FileLines(_now));
    }

    [Fact]
    public void Arguments_format_the_text_and_a_broken_format_is_still_written()
    {
        GameDefine.isShowLog = true;
        Log.Debug("loaded {0} of {1}", 3, 7);
        // There is no argument 5, so formatting fails; the raw format is written instead, followed
        // by a space and the argument.
        Log.Debug("broken {0} {5}", "x");
        Log.Debug((object?)null);
        Assert.Equal(new[] { "18:10:55\t#loaded 3 of 7", "18:10:55\t#broken {0} {5} x", "18:10:55\t#" }, FileLines(_now));
    }

    /// <summary>
    /// isShowLog alone is enough for both targets, while IsGmShowLog alone shows the line on the
    /// console and creates neither file nor folder.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, true)]
    [InlineData(true, true, true, true)]
    public void The_switches_decide_console_and_file(bool showLog, bool gmShowLog, bool console, bool file)
    {
        GameDefine.isShowLog = showLog;
        Log.IsGmShowLog = gmShowLog;
        Log.Debug("switched");
        Assert.Equal(console, _console.Any(c => c.Text.EndsWith("#switched")));
        Assert.Equal(file, File.Exists(DayFile(_now)));
        Assert.Equal(file, Directory.Exists(LogDir));
    }

    /// <summary>
    /// The switch decides whether the file gets opened; once it is open, lines go on reaching it
    /// with the switch off.
    /// </summary>
    [Fact]
    public void Switching_off_after_the_file_opened_keeps_writing_to_it()
    {
        GameDefine.isShowLog = true;
        Log.Debug("on");
        GameDefine.isShowLog = false;
        Log.Debug("off");
        Assert.Equal(new[] { "18:10:55\t#on", "18:10:55\t#off" }, FileLines(_now));
    }

    [Fact]
    public void The_first_line_of_a_day_keeps_seven_days_and_never_touches_other_files()
    {
        Directory.CreateDirectory(LogDir);
        // Creates files for 6 to 15 March. Seven days counting today leaves 9 to 15 March, so the
        // three oldest must go.
        for (var i = 0; i < 10; i++) File.WriteAllText(DayFile(_now.AddDays(-i)), "old " + i + "\n");
        File.WriteAllText(Path.Combine(LogDir, "notes.txt"), "keep");
        File.WriteAllText(Path.Combine(LogDir, "20240101.log"), "keep");
        // Has the shape of a day file and is far older than the limit, yet must survive.
        File.WriteAllText(Path.Combine(LogDir, "19991231.txt"), "keep");

        GameDefine.isShowLog = true;
        Log.Debug("today");

        var kept = Directory.GetFiles(LogDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(new[]
        {
            "19991231.txt", "20240101.log", "20240309.txt", "20240310.txt", "20240311.txt", "20240312.txt",
            "20240313.txt", "20240314.txt", "20240315.txt", "notes.txt",
        }, kept);
        // Today's file is appended to, not replaced.
        Assert.Equal(new[] { "old 0", "18:10:55\t#today" }, FileLines(_now));
    }

    [Fact]
    public void The_first_line_after_midnight_moves_to_the_new_day_file()
    {
        GameDefine.isShowLog = true;
        // The two times lie two seconds apart across midnight, so the log has to pick the file by
        // date at each line, not once at the start.
        _now = new DateTime(2024, 3, 15, 23, 59, 59);
        Log.Debug("late");
        _now = new DateTime(2024, 3, 16, 0, 0, 1);
        Log.Debug("early");
        Assert.Equal(new[] { "23:59:59\t#late" }, FileLines(new DateTime(2024, 3, 15)));
        Assert.Equal(new[] { "00:00:01\t#early" }, FileLines(new DateTime(2024, 3, 16)));
    }

    [Fact]
    public void A_day_file_of_ten_mebibytes_takes_no_more_lines_but_the_console_does()
    {
        Directory.CreateDirectory(LogDir);
        // 10485760 is 10 * 1024 * 1024. SetLength reaches the cap without writing content, and the
        // using statement closes the handle before the log needs the file.
        using (var big = File.Create(DayFile(_now))) big.SetLength(10485760);
        GameDefine.isShowLog = true;

        Log.Debug("over the cap");

        Assert.Equal(10485760, new FileInfo(DayFile(_now)).Length);
        Assert.Contains(_console, c => c.Text == "18:10:55\t#over the cap");
    }

    [Fact]
    public void A_file_stops_growing_once_it_reaches_the_cap()
    {
        // The reset carries a small cap for this test, and the clock is assigned again after it.
        Log.ResetForTests(maxSize: 60);
        Log.Now = () => _now;
        GameDefine.isShowLog = true;
        // The size is compared before a line is written, not after: at 48 bytes the third line is
        // still let in and takes the file to 72, past the cap, and the fourth is refused.
        for (var i = 0; i < 10; i++) Log.Debug("line number " + i);

        // Each line is 24 bytes with its line break: three fit below 60, the third reaches it.
        Assert.Equal(new[] { "18:10:55\t#line number 0", "18:10:55\t#line number 1", "18:10:55\t#line number 2" }, FileLines(_now));
        Assert.Equal(10, _console.Count(c => c.Text.Contains("#line number")));
    }

    [Fact]
    public void Lines_from_many_threads_stay_whole()
    {
        GameDefine.isShowLog = true;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // The long tail of x makes a line cut or mixed with another fail the pattern below.
            for (var i = 0; i < 200; i++) Log.Debug("thread {0} line {1} {2}", t, i, new string('x', 40));
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        var lines = FileLines(_now);
        Assert.Equal(1600, lines.Length);
        Assert.All(lines, l => Assert.Matches(new Regex(@"^18:10:55\t#thread \d line \d+ x{40}$"), l));
        // 8 threads times 200 lines gives 1600. Distinctness also rules out one line written twice
        // in place of a lost one.
        Assert.Equal(1600, lines.Distinct().Count());
    }

    [Fact]
    public void The_other_levels_write_to_the_console_only_behind_their_switches()
    {
        // Logged while isShowLog is still off, so it must be missing from the expected list.
        Log.Warn("hidden warning");
        GameDefine.isShowLog = true;
        Log.Warn("shown warning");
        Log.Record("a record");
        Log.Error("an error");
        Log.Exception(new InvalidOperationException("an exception"));
        // At this level Record, Error and Exception are silent, although isShowLog is still on.
        Log.LogLevel = 12;
        Log.Record("muted record");
        Log.Error("muted error");
        Log.Exception(new InvalidOperationException("muted exception"));

        // Warnings and records carry date and time in the current culture and four tabs, unlike
        // the day file's short stamp; errors and exceptions carry no stamp.
        var stamp = _now.ToString(CultureInfo.CurrentCulture) + "\t\t\t\t#";
        Assert.Equal(new[]
        {
            (stamp + "shown warning", LogType.Warning),
            (stamp + "a record", LogType.Log),
            ("an error", LogType.Error),
            ("InvalidOperationException: an exception", LogType.Exception),
        }, _console.ToArray());
        // None of these four levels touches the day file, even with isShowLog on.
        Assert.False(Directory.Exists(LogDir));
    }
}
