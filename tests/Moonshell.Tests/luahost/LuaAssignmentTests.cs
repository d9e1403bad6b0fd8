/*
 * Runs small Lua assignments against an exposed Sample object and reads the member back through
 * Lua as text. Accepted values are compared with the text expected after conversion. Refused ones
 * run inside pcall, and the test compares the error message and the member's text before and
 * after. The set-up script supplies the global s and the helpers text and message, which the C#
 * methods rely on. Each test gets a new environment and a new Sample, while the static members are
 * put back by the constructor.
 */
using System.Numerics;
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Assigning fields and properties of shell objects and classes from Lua: the kinds the binding
/// converts still assign, a value of the wrong kind is a Lua error naming the member and the type it
/// takes, and a refused assignment leaves the member as it was.
/// </summary>
public sealed class LuaAssignmentTests : IDisposable
{
    /// <summary>
    /// The rows refuse the plain number 2 for a Tone although it is the value of High; a script has
    /// to assign Tone.High.
    /// </summary>
    public enum Tone { Low = 1, High = 2 }

    public sealed class Sample
    {
        public int Size { get; set; } = 5;
        public string? Name = "start";
        public float Speed = 1.5f;
        public long Big = 7;
        public bool On = true;
        /// <summary>
        /// Nullable, so nil is accepted here while it is refused for Size. The error text names the
        /// type as Int32?.
        /// </summary>
        public int? Maybe = 3;
        public byte[]? Data = { 1 };
        public Tone Level = Tone.Low;
        public Vector3 Where = new(1, 2, 3);
        public GameObject? Target = new("first");
        public Sample? Next;
        public Action<int>? OnHit;
        public object? Anything = "any";
        public int[] Cells = { 1, 2, 3 };
        /// <summary>
        /// Written by the Lua handler in the OnHit row, which proves that the assigned function
        /// really ran with its argument.
        /// </summary>
        public int Seen;
        /// <summary>
        /// The getter works and the setter throws, so a row can tell an exception from the setter
        /// apart from a failed conversion.
        /// </summary>
        public int Strict
        {
            get => 0;
            set => throw new ArgumentOutOfRangeException(nameof(value), "strict refuses " + value);
        }
        public int Fixed => 4;
        public static int Count = 2;
        public static string? Label { get; set; } = "L";
    }

    private readonly LuaEnv _env;

    public LuaAssignmentTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        // Static members outlive the environment and some rows assign them, so they get their
        // starting values again before each test.
        Sample.Count = 2;
        Sample.Label = "L";
        _env = new LuaEnv();
        _env.Expose(typeof(Sample));
        _env.Expose(typeof(Tone));
        _env.Expose(typeof(Vector3));
        _env.Expose(typeof(GameObject));
        // For userdata, text cuts a trailing colon and number from tostring, so the result does
        // not depend on which instance is shown. The closing .. '' also matters: gsub returns the
        // string and a count, and the concatenation keeps only the string. Other values are given
        // with their Lua type first, so the number 3 and the string 3 read differently.
        _env.DoString("""
            s = Sample()
            function text(v)
              if type(v) == 'userdata' then return tostring(v):gsub(': %-?%d+$', '') .. '' end
              return type(v) .. ' ' .. tostring(v)
            end
            function message(e)
              return tostring(e)
            end
            """, "test");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Passes the result through the global named result. The expression is put in as a call
    /// argument, so it must be an expression and not a statement.
    /// </summary>
    private string Eval(string expression)
    {
        _env.DoString($"result = text({expression})", "test");
        return (string)_env["result"]!;
    }

    /// <summary>
    /// Each row is an assignment, an expression to read back and the expected text. A fraction is
    /// cut off for an integer member, not rounded: 2.75 gives 2 and 9.5 gives 9. A float member
    /// reads back as 3.0, while 2^40 stored in a long comes back without a decimal point. The
    /// string AB becomes the bytes 65 and 66, and index 1 is 66 because array indexes start at
    /// zero.
    /// </summary>
    [Theory]
    [InlineData("s.Size = 9", "s.Size", "number 9")]
    [InlineData("s.Size = 2.75", "s.Size", "number 2")]
    [InlineData("s.Speed = 3", "s.Speed", "number 3.0")]
    [InlineData("s.Big = 2^40", "s.Big", "number 1099511627776")]
    [InlineData("s.Name = 'x'", "s.Name", "string x")]
    [InlineData("s.Name = nil", "s.Name", "nil nil")]
    [InlineData("s.On = false", "s.On", "boolean false")]
    [InlineData("s.Maybe = nil", "s.Maybe", "nil nil")]
    [InlineData("s.Maybe = 8", "s.Maybe", "number 8")]
    [InlineData("s.Data = 'AB'", "s.Data.Length .. ':' .. s.Data[1]", "string 2:66")]
    [InlineData("s.Data = nil", "s.Data", "nil nil")]
    [InlineData("s.Level = Tone.High", "s.Level == Tone.High", "boolean true")]
    [InlineData("s.Where = Vector3(4, 5, 6)", "s.Where.Z", "number 6.0")]
    [InlineData("s.Target = GameObject('second')", "s.Target.Name", "string second")]
    [InlineData("s.Target = nil", "s.Target", "nil nil")]
    [InlineData("s.Next = Sample()", "s.Next.Size", "number 5")]
    [InlineData("s.OnHit = function(v) s.Seen = v end s.OnHit(41)", "s.Seen", "number 41")]
    [InlineData("s.Cells[0] = 9.5", "s.Cells[0]", "number 9")]
    [InlineData("Sample.Count = 6", "Sample.Count", "number 6")]
    [InlineData("Sample.Label = 'M'", "Sample.Label", "string M")]
    [InlineData("Sample.Label = nil", "Sample.Label", "nil nil")]
    public void Values_the_binding_converts_still_assign(string assignment, string read, string expected)
    {
        _env.DoString(assignment, "test");
        Assert.Equal(expected, Eval(read));
    }

    [Fact]
    public void A_table_assigned_to_an_object_member_is_refused_and_the_member_keeps_its_value()
    {
        // The binding hands no Lua table to .NET as an object (a list stands only for an array argument).
        _env.DoString("ok, err = pcall(function() s.Anything = {} end) err = message(err)", "test");
        // The error is caught by pcall in the script, so DoString returns normally and the outcome
        // has to be read from the globals.
        Assert.Equal(false, _env["ok"]);
        // The text before :1: is the chunk name that Lua puts in front, so only the end of the
        // message is compared.
        Assert.EndsWith(":1: cannot assign a table to Sample.Anything (Object expected)", (string)_env["err"]!);
        Assert.Equal("string any", Eval("s.Anything"));
    }

    /// <summary>
    /// The middle column is what must stay the same, often a part such as Length or Name when the
    /// member itself is an object. Lua's own loose conversions do not apply: 12 is no String and 1
    /// is no Boolean. In the row for Cells, Int32[][1] is the array type Int32[] followed by the
    /// index [1].
    /// </summary>
    [Theory]
    [InlineData("s.Size = 'x'", "s.Size", "cannot assign a string to Sample.Size (Int32 expected)")]
    [InlineData("s.Size = nil", "s.Size", "cannot assign nil to Sample.Size (Int32 expected)")]
    [InlineData("s.Size = {}", "s.Size", "cannot assign a table to Sample.Size (Int32 expected)")]
    [InlineData("s.Size = true", "s.Size", "cannot assign a boolean to Sample.Size (Int32 expected)")]
    [InlineData("s.Speed = Vector3(1, 2, 3)", "s.Speed", "cannot assign a Vector3 to Sample.Speed (Single expected)")]
    [InlineData("s.Name = {}", "s.Name", "cannot assign a table to Sample.Name (String expected)")]
    [InlineData("s.Name = 12", "s.Name", "cannot assign a number to Sample.Name (String expected)")]
    [InlineData("s.Name = true", "s.Name", "cannot assign a boolean to Sample.Name (String expected)")]
    [InlineData("s.On = 1", "s.On", "cannot assign a number to Sample.On (Boolean expected)")]
    [InlineData("s.On = nil", "s.On", "cannot assign nil to Sample.On (Boolean expected)")]
    [InlineData("s.Maybe = 'x'", "s.Maybe", "cannot assign a string to Sample.Maybe (Int32? expected)")]
    [InlineData("s.Data = {}", "s.Data.Length", "cannot assign a table to Sample.Data (Byte[] expected)")]
    [InlineData("s.Level = 2", "s.Level == Tone.Low", "cannot assign a number to Sample.Level (Tone expected)")]
    [InlineData("s.Where = nil", "s.Where.Z", "cannot assign nil to Sample.Where (Vector3 expected)")]
    [InlineData("s.Where = Sample()", "s.Where.Z", "cannot assign a Sample to Sample.Where (Vector3 expected)")]
    [InlineData("s.Target = 'x'", "s.Target.Name", "cannot assign a string to Sample.Target (GameObject expected)")]
    [InlineData("s.Target = Sample()", "s.Target.Name", "cannot assign a Sample to Sample.Target (GameObject expected)")]
    [InlineData("s.Next = GameObject('g')", "s.Next", "cannot assign a GameObject to Sample.Next (Sample expected)")]
    [InlineData("s.OnHit = 5", "s.OnHit", "cannot assign a number to Sample.OnHit (Action`1 expected)")]
    [InlineData("s.Cells[1] = 'x'", "s.Cells[1]", "cannot assign a string to Int32[][1] (Int32 expected)")]
    [InlineData("s.Cells = {1, 2}", "s.Cells.Length", "cannot assign a table to Sample.Cells (Int32[] expected)")]
    [InlineData("Sample.Count = 'x'", "Sample.Count", "cannot assign a string to Sample.Count (Int32 expected)")]
    [InlineData("Sample.Label = {}", "Sample.Label", "cannot assign a table to Sample.Label (String expected)")]
    // A setter that throws reports its own exception; a property without one is refused.
    [InlineData("s.Strict = 3", "s.Strict", "Error setting property 'Strict': strict refuses 3")]
    [InlineData("s.Fixed = 3", "s.Fixed", "Sample.Fixed cannot be assigned")]
    // Unknown names are an error too.
    [InlineData("s.Nope = 3", "s.Size", "no member 'Nope' in Sample")]
    public void Values_of_the_wrong_kind_raise_and_change_nothing(string assignment, string read, string message)
    {
        // Read before the attempt, so the row needs no expected value and also works for members
        // that start as nil, such as Next and OnHit.
        var before = Eval(read);
        _env.DoString($"ok, err = pcall(function() {assignment} end) err = message(err)", "test");
        Assert.Equal(false, _env["ok"]);
        // Looks for a part of the message because the script position comes in front of it.
        Assert.Contains(message, (string)_env["err"]!);
        Assert.Equal(before, Eval(read));
    }

    [Fact]
    public void A_refused_assignment_is_raised_at_the_scripts_line_and_later_ones_work()
    {
        // Without a pcall the error leaves DoString as a LuaScriptException. The assignment stands
        // on the second line of the chunk, hence :2: after the chunk name.
        var e = Assert.Throws<Moonshell.Lua.LuaScriptException>(() => _env.DoString("local x = 1\ns.Size = 'big'", "script"));
        Assert.Equal("[string \"script\"]:2: cannot assign a string to Sample.Size (Int32 expected)", e.Message);
        // Every pass has one refused and one accepted assignment, so the final 3 shows that a
        // refusal does not spoil the assignments after it.
        _env.DoString("for i = 1, 3 do pcall(function() s.Size = {} end) s.Size = i end", "test");
        Assert.Equal("number 3", Eval("s.Size"));
    }
}
