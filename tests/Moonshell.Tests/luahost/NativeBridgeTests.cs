/*
 * Drives the two directions between scripts and a native platform, with a recording Activity in
 * place of the real one. Outgoing calls go through AndroidSdkVask, which finds the activity by the
 * class name in BuildSettings and keeps it in platformAndroidObject. Incoming texts are sent by
 * Deliver to the object named DriverName, whose two handlers pass them to the shell or to the Lua
 * host. The key, the cached activity, the hook and the settings are static, so the constructor and
 * Dispose both reset them.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost;

public class NativeBridgeTests : IDisposable
{
    /// <summary>
    /// The activity is registered under this class name; a test that wants it must also set
    /// "native.playerClass" to the name.
    /// </summary>
    private const string PlayerName = "test.native.Player";
    /// <summary>
    /// Messages are addressed by object name, so the object made by Driver has to carry exactly
    /// this one.
    /// </summary>
    private const string DriverName = "UpdateWork";

    /// <summary>Plays the game's native activity.</summary>
    public sealed class Activity
    {
        public readonly List<string> Calls = new();

        /// <summary>
        /// The signature matters: a call that does not bring a string and an integer finds no match
        /// and leaves Calls untouched.
        /// </summary>
        public void f(string a, int n) => Calls.Add($"f {a} {n}");

        public void CallAndroidFunc(string param) => Calls.Add("CallAndroidFunc " + param);

        public void fails() => throw new InvalidOperationException("activity broke");
    }

    private readonly List<(string Text, LogType Type)> _log = new();
    private readonly World _world;
    private readonly Activity _activity = new();
    private readonly List<string> _hooks = new();

    public NativeBridgeTests()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        BuildSettings.Reset();
        Log.ResetForTests();
        Log.IsGmShowLog = true;
        MainLua.LuaDic.Clear();
        FirstUtil.XorKey = 0;
        // The activity stays cached after its first use. Clearing it makes the next call look the
        // class up again under the current settings.
        AndroidSdkVask.Instance.platformAndroidObject = null;
        NativeClasses.Register(new NativeClass(PlayerName).Field("currentActivity", _activity));
        // The hook notes the key at the moment it runs, so the recorded text shows whether the key
        // was set before the hook was called.
        IosActionHandler.InitVask = () => _hooks.Add("InitVask " + FirstUtil.XorKey);
        ApmReporter.ResetForTests();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        NativeClasses.Unregister(PlayerName);
        IosActionHandler.InitVask = null;
        ApmReporter.ResetForTests();
        AndroidSdkVask.Instance.platformAndroidObject = null;
        FirstUtil.XorKey = 0;
        Log.IsGmShowLog = false;
        BuildSettings.Reset();
        MainLua.LuaDic.Clear();
    }

    private void OnLog(string text, string stack, LogType type) => _log.Add((text, type));

    private IEnumerable<string> Texts => _log.Select(l => l.Text);

    private static GameObject Driver() => new(DriverName, typeof(AndroidActionHandler), typeof(IosActionHandler));

    private void Deliver(string method, string text)
    {
        NativeMessages.Send(DriverName, method, text);
        // One frame is run after sending, so the effects of the message can be checked when this
        // returns.
        _world.Step(1f / 60f);
    }

    [Fact]
    public void Special_calls_reach_the_activity_method_by_name_with_their_values()
    {
        BuildSettings.Set("native.playerClass", PlayerName);
        var sdk = AndroidSdkVask.Instance;
        sdk.CallSpecialSDKFun("f", new object?[] { "a", 1 });
        // With a single text no method is named, and the text goes to CallAndroidFunc as it is.
        sdk.CallSDKFun("{\"op\":1}");
        Assert.Equal(new[] { "f a 1", "CallAndroidFunc {\"op\":1}" }, _activity.Calls);
        // The line is matched by its end because the log puts a time in front of the tab and "#".
        Assert.Contains(Texts, t => t.EndsWith("\t#CallSDKFun funcName=f,param=a,1", StringComparison.Ordinal));
        Assert.Contains(Texts, t => t.EndsWith("\t#CallSDKFun param={\"op\":1}", StringComparison.Ordinal));
        Assert.Same(_activity, sdk.platformAndroidObject);
        Assert.Same(sdk, AndroidSdkVask.Instance);
    }

    [Fact]
    public void Failing_activity_calls_are_only_logged()
    {
        BuildSettings.Set("native.playerClass", PlayerName);
        var sdk = AndroidSdkVask.Instance;
        // Three ways to fail: the method itself throws, the name does not exist, and f gets one
        // string where it needs a string and an integer. None of them may throw into the test.
        sdk.AndroidCall("fails", null);
        sdk.AndroidCall("noSuchMethod", new object?[] { "x" });
        sdk.AndroidCall("f", new object?[] { "wrong types" });
        Assert.Empty(_activity.Calls);
        var failures = Texts.Where(t => t.Contains("\t#AndroidCall # ", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, failures.Count);
        Assert.Contains("activity broke", failures[0]);
        Assert.Contains("MissingMethodException", failures[1]);

        BuildSettings.Set("native.playerClass", "com.example.NoPlayer");
        // Without this the activity found earlier would be used again and the unknown class name
        // would not be looked up.
        sdk.platformAndroidObject = null;
        sdk.CallSDKFun("y");
        sdk.InitAndroidObject();
        Assert.Contains(Texts, t => t.Contains("AndroidCall # System.TypeLoadException", StringComparison.Ordinal));
        Assert.Contains(Texts, t => t.Contains("InitAndroidObject # System.TypeLoadException", StringComparison.Ordinal));
    }

    [Fact]
    public void The_desktop_activity_takes_script_calls_by_default()
    {
        // No player class is set here, so the lookup falls back to the desktop activity, which
        // logs the call.
        AndroidSdkVask.Instance.CallSDKFun("hello");
        Assert.IsType<DesktopActivity>(AndroidSdkVask.Instance.platformAndroidObject);
        Assert.Contains(Texts, t => t.EndsWith("\t#desktop activity CallAndroidFunc hello", StringComparison.Ordinal));
        Assert.DoesNotContain(Texts, t => t.Contains("AndroidCall #", StringComparison.Ordinal));
    }

    /// <summary>
    /// Null and an empty array both give empty text. A null element keeps its place, so 2.5, null
    /// and true become "2.5,,True", with the .NET spelling of the boolean.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData(new object?[] { }, "")]
    [InlineData(new object?[] { "a", 1, 2.5, null, true }, "a,1,2.5,,True")]
    public void Parameter_texts_are_joined_by_commas(object?[]? values, string expected)
    {
        Assert.Equal(expected, AndroidSdkVask.GetParams(values));
    }

    [Fact]
    public void The_scramble_key_message_sets_the_key_and_restarts_the_boot_sequence()
    {
        Driver();
        Deliver("IosBackShell", "InitSdkVask;7");
        Assert.Equal(7, FirstUtil.XorKey);
        // "InitVask 7" means the key was already stored when the hook ran.
        Assert.Equal(new[] { "InitVask 7" }, _hooks);
        // InitSdk carries three values, which go to the reporter in order; the hook list stays at
        // one entry, so this message does not restart the boot.
        Deliver("IosBackShell", "InitSdk;dev-1;iPhone;ios");
        Assert.Equal(new[] { "InitVask 7" }, _hooks);
        Assert.Equal(("dev-1", "iPhone", "ios"), (ApmReporter.did, ApmReporter.device_name, ApmReporter.os));
    }

    /// <summary>
    /// The flag tells whether a warning is expected. Known commands with too few values, or with a
    /// key that is no number or out of range (256 and -1), warn; an unknown command or empty text
    /// passes silently.
    /// </summary>
    [Theory]
    [InlineData("InitSdk;dev-1;iPhone", true)]
    [InlineData("InitSdkVask", true)]
    [InlineData("InitSdkVask;x", true)]
    [InlineData("InitSdkVask;256", true)]
    [InlineData("InitSdkVask;-1", true)]
    [InlineData("InitSdkVask;", true)]
    [InlineData("Other;1;2;3", false)]
    [InlineData("", false)]
    public void Short_or_unreadable_start_messages_change_nothing(string text, bool logged)
    {
        Driver();
        // A key other than zero is set first, so a handler that fell back to zero on bad input
        // would be noticed too.
        FirstUtil.XorKey = 3;
        Deliver("IosBackShell", text);
        Assert.Equal(3, FirstUtil.XorKey);
        Assert.Empty(_hooks);
        Assert.Equal("", ApmReporter.did);
        Assert.Equal(logged, _log.Any(l => l.Type == LogType.Warning && l.Text.StartsWith("IosBackShell", StringComparison.Ordinal)));
        Assert.DoesNotContain(_log, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Script_messages_wait_for_the_scripts_and_then_reach_their_callbacks()
    {
        Driver();
        // No host exists yet, so these texts are dropped without a log line; "early" is absent
        // from the list at the end.
        Deliver("AndroidBackLua", "early");
        Deliver("IosBackLua", "early");
        Deliver("AndroidBackShell", "ignored");
        Assert.DoesNotContain(_log, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);

        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", """
            got = {}
            function AndroidCallBack(s) got[#got + 1] = 'android ' .. s end
            function IosCallBack(s) got[#got + 1] = 'ios ' .. s end
            """);
        var host = new GameObject("MainController").AddComponent<MainLua>();
        Deliver("AndroidBackLua", "a;1");
        Deliver("IosBackLua", "b;2");
        var got = host.Env!.Texts("got");
        // The text arrives whole, with its semicolon: script messages are not split as the start
        // messages are.
        Assert.Equal(new[] { "android a;1", "ios b;2" }, got);
    }

    [Fact]
    public void Ios_hand_overs_do_nothing_off_ios()
    {
        IOSSDK.Call("InitSdk", null);
        IOSSDK.iOSLog("x");
        _world.Step(1f / 60f);
        Assert.Empty(_hooks);
        // The whole log must be empty, so even the text given to iOSLog leaves no line.
        Assert.Empty(_log);
    }
}
