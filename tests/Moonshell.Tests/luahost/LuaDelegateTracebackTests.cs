/*
 * Checks how errors raised in Lua functions are reported once the binding has turned those
 * functions into .NET delegates. Some tests go through a whole ScriptHost, where a click or a
 * finished load calls the delegate and the failure lands in the static LuaErrors. Others use a
 * bare LuaEnv from NewEnv, obtain the delegate with ScriptDelegate and catch the
 * LuaScriptException themselves. The expected texts contain line numbers of the Lua chunk, so the
 * line layout of the snippets is part of each test. Stack balance and allocation per call are
 * checked as well.
 */
using System.Reflection;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Lua;
using Moonshell.Tests.resources;
using Moonshell.Tests.ui;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Script functions that the binding turns into delegates (click handlers, load callbacks) report a
/// failure with the call chain at the error, while what a script catching the same failure sees stays
/// as it was.
/// </summary>
public sealed class LuaDelegateTracebackTests : IDisposable
{
    /// <summary>
    /// Stands for a shell class that takes callbacks. It calls them before returning, so control
    /// goes from script to C# and back into script within one call, and an error has to cross both
    /// borders.
    /// </summary>
    public static class Relay
    {
        public static void Call(Action<int> callback, int value) => callback(value);

        public static void CallTwice(Action<string> callback)
        {
            callback("a");
            callback("b");
        }
    }

    // Fails in 'inner', called (not as a tail call) from 'outer': lines 1 and 2 of the chunk.
    private const string Handlers = """
        local function inner(x) local h = nil return h.x end
        local function outer(x) inner(x) end
        """;

    /// <summary>
    /// The leading @ tells Lua that the name is a file name, so positions read ui/handlers.lua:1:
    /// instead of the [string "..."] form.
    /// </summary>
    private const string Chunk = "@ui/handlers.lua";

    /// <summary>
    /// LuaErrors is static. Resetting it before and after makes Latest and Count speak of the
    /// running test alone.
    /// </summary>
    public LuaDelegateTracebackTests() => LuaErrors.Reset();

    public void Dispose() => LuaErrors.Reset();

    public static TheoryData<string, string> Attachments => new()
    {
        { "click handler", "ClickHandler.Get(button).onPointerClick = outer" },
        { "pointer listener", "UIEventListener.Get(button).onClick = outer" },
        { "added click event", "ClickHandler.Get(button):AddClickEvent(outer)" },
        { "button listener", "button:AddComponent(Button).OnClick:AddListener(outer)" },
    };

    [Theory]
    [MemberData(nameof(Attachments))]
    public void A_click_handler_failing_two_calls_deep_reports_both_frames(string kind, string attach)
    {
        using var scene = new PointerScene();
        using var s = new ScriptHost();
        s["button"] = scene.AddTarget("Start");
        // Handlers and attachment must be one chunk, because inner and outer are locals that a
        // second DoString could not see.
        s.Host.Env!.DoString(Handlers + "\n" + attach, Chunk);

        // The handler's error does not come out of Click. It is recorded, which is why the test
        // reads LuaErrors instead of expecting an exception.
        scene.Click(PointerScene.Centre);

        var error = Assert.IsType<LuaError>(LuaErrors.Latest);
        Assert.True(error.Message.Contains("ui/handlers.lua:1: attempt to index a nil value (local 'h')", StringComparison.Ordinal), kind + ": " + error.Text);
        AssertBothFrames(error, kind);
        // The chain must be logged once, not once for each layer the error passes through.
        Assert.Equal(1, s.Count("stack traceback:"));
    }

    [Fact]
    public void A_load_callback_failing_two_calls_deep_reports_both_frames()
    {
        using var f = new ResourceFixture();
        // The script's name 'UI/Login' leads to the asset Login in the bundle ui/login.ab. The
        // load has to succeed, since the error under test is raised by the callback.
        f.AddBundle(Place.Package, "ui/login.ab", null,
            new BundleAsset("Login", BundleAssetTypes.Prefab, Encoding.UTF8.GetBytes("{\"format\":1,\"root\":{\"name\":\"Login\"}}"), ".prefab"));
        f.Start();
        using var s = new ScriptHost();
        s.Host.Env!.DoString(Handlers + "\nLuaCallShellUtil.LoadAsset('UI/Login', outer, 0)", Chunk);

        // The load finishes only while the fixture is pumped, so the pump runs until the
        // callback's failure is recorded. The assertion fails if that does not happen.
        Assert.True(f.Pump(() => LuaErrors.Latest is not null));

        var error = LuaErrors.Latest!;
        Assert.Equal("callback", error.Where);
        Assert.StartsWith("ui/handlers.lua:1: attempt to index a nil value (local 'h')", error.Message);
        AssertBothFrames(error, "load callback");
    }

    // What a script sees when it catches the failure of a callback it passed: the shell call fails
    // with an error text that ends with the callback's error (an older binding handed the script an
    // exception object with the callback's error inside).
    public static TheoryData<string, string> CaughtFailures => new()
    {
        { "error('boom')", "ui/handlers.lua:3: boom" },
        { "error({ code = 7 })", "(error object is a table value)" },
        { "error('plain', 0)", "plain" },
        { "error(42)", "42" },
        { "local h = nil return h.x", "ui/handlers.lua:3: attempt to index a nil value (local 'h')" },
    };

    [Theory]
    [MemberData(nameof(CaughtFailures))]
    public void A_script_catching_the_failure_of_its_callback_sees_it_in_the_error_of_the_shell_call(string failure, string inner)
    {
        using var env = NewEnv();
        env.DoString($$"""
            local ok, err = pcall(Relay.Call, function(v)
              local x = v
              {{failure}}
            end, 1)
            caughtOk, caught = ok, tostring(err)
            """, Chunk);

        Assert.Equal(false, env["caughtOk"]);
        Assert.Equal("A .NET exception occurred in user-code: Relay.Call: LuaScriptException: " + inner, env["caught"]);
    }

    [Fact]
    public void A_callback_failing_inside_a_shell_call_of_a_click_handler_is_reported_once()
    {
        // The error passes two delegates, the one given to Relay.Call and the click handler around
        // it. Only the outermost may report it, or one failure would appear twice.
        using var scene = new PointerScene();
        using var s = new ScriptHost();
        s["button"] = scene.AddTarget("Start");
        s.Host.Env!.Expose(typeof(Relay));
        s.Host.Env!.DoString("""
            local function failing(v) error('deep ' .. v) end
            ClickHandler.Get(button).onPointerClick = function() Relay.Call(failing, 3) end
            """, Chunk);

        // The message is checked with Contains because the outer shell call puts its own text in
        // front of "ui/handlers.lua:1: deep 3".
        scene.Click(PointerScene.Centre);

        Assert.Equal(1, LuaErrors.Count);
        Assert.Equal(1, s.Count("lua error in callback"));
        Assert.Contains("ui/handlers.lua:1: deep 3", LuaErrors.Latest!.Message);
    }

    [Fact]
    public void Many_failing_calls_leave_the_stack_where_it_was_and_calls_that_succeed_still_run()
    {
        using var env = NewEnv();
        env.DoString("""
            seen = {}
            function failing(v) error('no ' .. v) end
            function good(v) seen[#seen + 1] = v end
            """, Chunk);
        var failing = ScriptDelegate<Action<int>>(env, "failing");
        // Measured after the delegate is made, so the comparison covers the calls alone. One slot
        // left behind per failure would add up to 500.
        var top = env.State.GetTop();
        for (var i = 0; i < 500; i++)
        {
            var e = Assert.Throws<LuaScriptException>(() => failing(i));
            Assert.Equal($"ui/handlers.lua:2: no {i}", e.Message);
        }
        Assert.Equal(top, env.State.GetTop());

        // CallTwice passes "a" and "b", so two entries in seen show that the environment still
        // runs callbacks after 500 errors.
        env.DoString("Relay.CallTwice(good) count = #seen", Chunk);
        Assert.Equal(2L, Convert.ToInt64(env["count"]));
        Assert.Equal(top, env.State.GetTop());
    }

    [Fact]
    public void A_callback_with_number_arguments_allocates_nothing_per_call()
    {
        using var env = NewEnv();
        env.DoString("n = 0 function add(v) n = n + v end", Chunk);
        var add = ScriptDelegate<Action<int>>(env, "add");
        // Warm-up: first-use costs such as compiling the delegate should fall before the
        // measurement starts.
        for (var i = 0; i < 1000; i++) add(1);

        // Counts this thread only, so other threads do not disturb it. The limit of 10,000 bytes
        // over 10,000 calls is less than one byte a call: it leaves room for a one-off allocation
        // but not for one object per call.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10_000; i++) add(1);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A delegate body that packed each call into an array of boxed arguments took 56 bytes or more a call.
        Assert.True(allocated < 10_000, $"{allocated} bytes for 10000 calls");
        // 1,000 warm-up calls and 10,000 measured ones, each adding 1. This proves that the cheap
        // calls really reached the script.
        Assert.Equal(11_000L, Convert.ToInt64(env["n"]));
    }

    [Theory]
    [InlineData("debug = nil")]
    [InlineData("debug = 7")]
    [InlineData("debug.traceback = function() error('replaced') end")]
    public void A_script_that_drops_or_replaces_debug_still_gets_its_chain(string change)
    {
        using var env = NewEnv();
        env.DoString(Handlers + "\n" + change + "\nfunction run(x) outer(x) end", Chunk);
        var run = ScriptDelegate<Action<int>>(env, "run");
        var top = env.State.GetTop();

        var e = Assert.Throws<LuaScriptException>(() => run(1));

        // Message holds the error alone; the chain is kept apart in Traceback.
        Assert.Equal("ui/handlers.lua:1: attempt to index a nil value (local 'h')", e.Message);
        var chain = e.Traceback;
        Assert.StartsWith("stack traceback:", chain);
        Assert.Contains("ui/handlers.lua:2:", chain);
        Assert.Contains("ui/handlers.lua:1:", chain);
        Assert.Contains("ui/handlers.lua:4:", chain);
        Assert.Equal(top, env.State.GetTop());
    }

    [Fact]
    public void Every_delegate_type_of_the_exposed_callbacks_reports_a_failure_with_its_chain()
    {
        using var env = NewEnv();
        foreach (var type in LuaExposure.All) env.Expose(type);
        env.DoString(Handlers + "\nfunction failing() outer(1) end", Chunk);
        // Every callback an exposed class takes or holds; the hooks that return a value (the
        // protocol's settings source, the map's resource loader) are the shell's.
        const BindingFlags members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;
        // Collects the delegate types from method parameters, fields and properties. Open generic
        // types are left out because no delegate can be made of them, and Delegate itself because
        // it has no Invoke. The types listed by hand are tested even if no exposed member uses
        // them, and Distinct removes the overlap.
        var taken = LuaExposure.All.SelectMany(t => t.GetMethods(members).SelectMany(m => m.GetParameters().Select(p => p.ParameterType))
                .Concat(t.GetFields(members).Select(f => f.FieldType)).Concat(t.GetProperties(members).Select(p => p.PropertyType)))
            .Where(t => typeof(Delegate).IsAssignableFrom(t) && !t.ContainsGenericParameters && t != typeof(Delegate) && t.GetMethod("Invoke")!.ReturnType == typeof(void))
            .Concat(new[]
            {
                typeof(Action), typeof(Action<GameObject>), typeof(LoadAssetFinish), typeof(global::VaskSDK.VaskBack),
                typeof(Action<GameObject, bool>), typeof(Action<string>), typeof(Action<float>), typeof(Action<int>),
            })
            .Distinct().ToList();
        var state = env.State;
        foreach (var type in taken)
        {
            // The function is pushed, read at index -1 and popped again, so the loop does not grow
            // the stack.
            state.GetGlobal("failing");
            Assert.True(env.Runtime.TryDelegate(state.Handle, -1, type, out var callback), type.ToString());
            state.Pop(1);
            // The values do not matter, since failing declares no parameters and Lua drops surplus
            // arguments. Only their number and types must suit the delegate.
            var arguments = type.GetMethod("Invoke")!.GetParameters()
                .Select(p => p.ParameterType.IsValueType ? Activator.CreateInstance(p.ParameterType) : null).ToArray();
            // DynamicInvoke wraps what the delegate throws, so the script's error is the inner
            // exception.
            var e = Assert.Throws<TargetInvocationException>(() => callback!.DynamicInvoke(arguments));
            var failure = Assert.IsType<LuaScriptException>(e.InnerException);
            Assert.StartsWith("ui/handlers.lua:1: attempt to index a nil value (local 'h')", failure.Message);
            Assert.Contains("ui/handlers.lua:2:", failure.Traceback);
        }
    }

    // The delegate the binding makes of a script global, as a shell member taking a callback gets it.
    private static T ScriptDelegate<T>(LuaEnv env, string global) where T : Delegate
    {
        var state = env.State;
        state.GetGlobal(global);
        try
        {
            Assert.True(env.Runtime.TryDelegate<T>(state.Handle, -1, out var callback));
            return callback!;
        }
        finally
        {
            // Popped even when the assertion fails, which keeps the stack level that callers
            // compare. The delegate is used after this, so it cannot depend on the stack slot.
            state.Pop(1);
        }
    }

    /// <summary>
    /// A bare environment without a ScriptHost, with only Relay exposed. The caller owns it and
    /// disposes it.
    /// </summary>
    private static LuaEnv NewEnv()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        var env = new LuaEnv();
        env.Expose(typeof(Relay));
        return env;
    }

    private static void AssertBothFrames(LuaError error, string kind)
    {
        Assert.True(error.Traceback.StartsWith("stack traceback:", StringComparison.Ordinal), kind + ": " + error.Text);
        Assert.True(error.Traceback.Contains("ui/handlers.lua:1: in ", StringComparison.Ordinal), kind + ": " + error.Text);
        Assert.True(error.Traceback.Contains("ui/handlers.lua:2: in ", StringComparison.Ordinal), kind + ": " + error.Text);
    }
}
