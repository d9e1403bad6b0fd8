/*
 * Exposes two small classes to a Lua environment and checks static members, overloads, out
 * parameters, constructors, instance methods and callbacks from the script side. Tests run a
 * snippet and then read either the .NET member it changed or a Lua global it set.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>What the scripts can do with an exposed class through the binding.</summary>
public class LuaBindingTests : IDisposable
{
    public static class Toolbox
    {
        public static int Counter;
        public static string Greeting { get; set; } = "hi";
        /// <summary>
        /// The default for b lets the script leave it out: Add(3) gives 13 and Add(3, 2) gives 5.
        /// </summary>
        public static int Add(int a, int b = 10) => a + b;
        public static string Describe(int n) => "int " + n;
        public static string Describe(string s) => "string " + s;
        public static bool TryHalf(int n, out int half)
        {
            half = n / 2;
            return n % 2 == 0;
        }
        public static Action<string, int>? Stored;
        public static void Later(Action<string, int> callback) => Stored = callback;
    }

    public sealed class Widget
    {
        public Widget(string name) => Name = name;
        public string Name;
        public int Size { get; set; } = 3;
        public int Grow(int by) => Size += by;
    }

    private readonly LuaEnv _env = new();

    public LuaBindingTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // Static fields keep their values between tests, so a count or callback from an earlier
        // test is cleared here.
        Toolbox.Counter = 0;
        Toolbox.Stored = null;
        _env.Expose(typeof(Toolbox));
        _env.Expose(typeof(Widget));
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Stores the value in the global result and reads it back, so only the first value of a call
    /// with several results is returned.
    /// </summary>
    private object? Eval(string expression)
    {
        _env.DoString("result = " + expression, "test");
        return _env["result"];
    }

    [Fact]
    public void Static_members_fields_properties_and_default_arguments_are_reachable()
    {
        _env.DoString("Toolbox.Counter = 5 Toolbox.Greeting = 'yo'");
        Assert.Equal(5, Toolbox.Counter);
        Assert.Equal("yo", Toolbox.Greeting);
        // The number's .NET type after its trip through Lua is not part of the test, so it is
        // converted before the comparison.
        Assert.Equal(13, Convert.ToInt32(Eval("Toolbox.Add(3)")));
        Assert.Equal(5, Convert.ToInt32(Eval("Toolbox.Add(3, 2)")));
    }

    [Fact]
    public void Overloads_pick_by_argument_and_out_parameters_come_back_as_extra_results()
    {
        Assert.Equal("int 4", Eval("Toolbox.Describe(4)"));
        Assert.Equal("string x", Eval("Toolbox.Describe('x')"));
        // The script passes only n. The return value comes first and the out value second, so 10
        // gives true and 5.
        _env.DoString("ok, half = Toolbox.TryHalf(10)");
        Assert.Equal(true, _env["ok"]);
        Assert.Equal(5, Convert.ToInt32(_env["half"]));
    }

    [Fact]
    public void Constructors_fields_and_methods_of_instances_work()
    {
        // Fields use a dot, while w:Grow(2) passes w as the instance. Size goes from 7 to 9, which
        // is also the result.
        _env.DoString("w = Widget('box') w.Size = 7 grown = w:Grow(2) name = w.Name");
        Assert.Equal(9, Convert.ToInt32(_env["grown"]));
        Assert.Equal("box", _env["name"]);
    }

    [Fact]
    public void A_lua_function_passed_as_a_callback_is_called_later()
    {
        _env.DoString("got = nil Toolbox.Later(function(s, n) got = s .. n end)");
        Assert.NotNull(Toolbox.Stored);
        // Calls the stored delegate after the script has ended; the Lua function behind it must
        // still be reachable and able to set globals.
        Toolbox.Stored!("path", 2);
        Assert.Equal("path2", _env["got"]);
    }
}
