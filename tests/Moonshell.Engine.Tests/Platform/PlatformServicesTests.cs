/*
 * Checks the engine's services around the platform: saved preferences, native classes called by
 * name, network reachability names, opening links and the device id. These services keep static
 * state, so the constructor points them at a new data folder and drops cached preferences, and
 * Dispose drops them again before deleting that folder. Tests that register a class, subscribe to
 * an event or change a setting undo it in a finally block.
 */
using Moonshell.Engine;

namespace Moonshell.Engine.Tests.Platform;

public class PlatformServicesTests : IDisposable
{
    private readonly string _dir;

    public PlatformServicesTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _dir = Directory.CreateTempSubdirectory("moonshell-platform-").FullName;
        Application.PersistentDataPath = _dir;
        // The reload must follow the change of data path: it discards values cached from an
        // earlier test, so the next read comes from this folder.
        PlayerPrefs.Reload();
    }

    public void Dispose()
    {
        // Values loaded from this folder are dropped before it goes, so a later test does not see
        // them.
        PlayerPrefs.Reload();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void Player_preferences_are_saved_at_once_and_survive_a_reload()
    {
        // A key that was never set reads as 0 when no default is given.
        Assert.Equal(0, PlayerPrefs.GetInt("first_run"));
        PlayerPrefs.SetInt("first_run", 1);
        PlayerPrefs.SetString("name", "月光");
        // The file is there without any explicit save call, and the reload below then has to get
        // both values from it.
        Assert.True(File.Exists(Path.Combine(_dir, "prefs.json")));
        PlayerPrefs.Reload();
        Assert.Equal(1, PlayerPrefs.GetInt("first_run"));
        Assert.Equal("月光", PlayerPrefs.GetString("name"));
        // The key exists but holds text, so the integer read falls back to the given default, 5.
        Assert.Equal(5, PlayerPrefs.GetInt("name", 5));
    }

    [Fact]
    public void Unreadable_preferences_start_empty_with_a_warning()
    {
        // The constructor has already called Reload, yet the broken file is still noticed: loading
        // waits for the first read, which is why the handler can be attached after the file is
        // written.
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{ not json");
        var warnings = 0;
        Debug.LogMessageReceived += OnLog;
        try
        {
            Assert.Equal(0, PlayerPrefs.GetInt("x"));
            // The read gives the default and raises one warning instead of throwing.
            Assert.Equal(1, warnings);
        }
        finally
        {
            Debug.LogMessageReceived -= OnLog;
        }

        void OnLog(string t, string s, LogType type)
        {
            if (type == LogType.Warning) warnings++;
        }
    }

    [Fact]
    public void Native_classes_are_called_by_name_and_failures_reach_the_caller()
    {
        // The registration is static, so the finally block removes it even when an assertion
        // fails. "invoke" joins its two arguments, which makes their order visible in "login:{}".
        NativeClasses.Register(new NativeClass("com.game.Bridge")
            .Method("invoke", a => $"{a[0]}:{a[1]}")
            .Method("fail", _ => throw new InvalidOperationException("native failure"))
            .Field("currentActivity", this));
        try
        {
            Assert.Equal("login:{}", NativeClasses.CallStatic<string>("com.game.Bridge", "invoke", "login", "{}"));
            Assert.Same(this, NativeClasses.GetStatic("com.game.Bridge", "currentActivity"));
            // The exception thrown inside the method arrives with its own type, not wrapped as
            // reflection would do. An unknown method and an unknown class each have their own
            // exception type.
            Assert.Throws<InvalidOperationException>(() => NativeClasses.CallStatic("com.game.Bridge", "fail"));
            Assert.Throws<MissingMethodException>(() => NativeClasses.CallStatic("com.game.Bridge", "absent"));
            Assert.Throws<TypeLoadException>(() => NativeClasses.CallStatic("no.such.Class", "x"));
            // System.Math is not registered here, so an ordinary .NET type can also be reached by
            // name. The instance call inserts "b" at index 1 of "a", giving "ab".
            Assert.Equal(7, NativeClasses.CallStatic<int>("System.Math", "Max", 3, 7));
            Assert.Equal("ab", NativeClasses.CallInstance("a", "Insert", 1, "b"));
        }
        finally
        {
            NativeClasses.Unregister("com.game.Bridge");
        }
    }

    /// <summary>
    /// The last row is the failing one: an unknown name returns false but still sets the value to
    /// the local network.
    /// </summary>
    [Theory]
    [InlineData("lan", NetworkReachability.ReachableViaLocalAreaNetwork, true)]
    [InlineData("mobile", NetworkReachability.ReachableViaCarrierDataNetwork, true)]
    [InlineData("none", NetworkReachability.NotReachable, true)]
    [InlineData("satellite", NetworkReachability.ReachableViaLocalAreaNetwork, false)]
    public void Reachability_names_parse(string text, NetworkReachability expected, bool ok)
    {
        Assert.Equal(ok, Application.TryParseReachability(text, out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void Only_web_links_leave_the_process()
    {
        var opened = new List<string>();
        Application.UrlOpened += opened.Add;
        var old = Application.OpenUrlsWithSystem;
        // With the system turned off, an accepted link only raises UrlOpened, so the test starts
        // no browser.
        Application.OpenUrlsWithSystem = false;
        try
        {
            Application.OpenURL("https://example.invalid/download");
            Assert.Equal(new[] { "https://example.invalid/download" }, opened);

            var warnings = new List<string>();
            Debug.LogMessageReceived += OnLog;
            // Turned on for the refused links, so the refusal is tested with system opening
            // allowed. Each of the two links must log its own warning.
            Application.OpenUrlsWithSystem = true;
            Application.OpenURL("file:///etc/passwd");
            Application.OpenURL("javascript:alert(1)");
            Debug.LogMessageReceived -= OnLog;
            Assert.Equal(2, warnings.Count);
            Assert.All(warnings, w => Assert.Contains("only http and https", w));

            void OnLog(string t, string s, LogType type)
            {
                if (type == LogType.Warning) warnings.Add(t);
            }
        }
        finally
        {
            // Removing works although opened.Add is written anew, because delegates with the same
            // target and method are equal.
            Application.UrlOpened -= opened.Add;
            Application.OpenUrlsWithSystem = old;
        }
    }

    [Fact]
    public void The_device_id_is_kept_in_the_data_folder()
    {
        // Setting null forgets an id held from earlier, so the next read has to produce one and
        // store it in this test's folder.
        SystemInfo.DeviceUniqueIdentifier = null!;
        var id = SystemInfo.DeviceUniqueIdentifier;
        Assert.Equal(id, File.ReadAllText(Path.Combine(_dir, "device-id")));
        Assert.Matches(@"^\w+ OS ", SystemInfo.OperatingSystem);
    }
}
