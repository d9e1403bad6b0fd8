/*
 * Checks that a script reading fields and properties of .NET objects sees the same thing through
 * generated getters as through reflection. The tests drive two Lua environments, _generated and
 * _reflected, each holding its own objects made by the setup script, so a side effect in one
 * cannot reach the other. The theory turns each read into a line of text and compares the two,
 * while the facts pin exact results. Runtime.GeneratedMembers tells which names have generated
 * getters, which shows that the two environments really take different paths.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Lua;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Fields and properties of simple kinds are read through generated getters; what a script sees
/// (values and their Lua types, nil, errors, methods, unknown names, indexers, events, hidden and
/// inherited members) is what the reflection path gives.
/// </summary>
public sealed class LuaGeneratedFieldReadTests : BothPathsTests
{
    public enum Mode { Off, On }

    public class Sheet
    {
        private int _reads;
        public int Total = 5;
        public long Big = long.MinValue;
        public uint Count = uint.MaxValue;
        /// <summary>
        /// Exceeds the largest signed 64-bit Lua integer, so the value cannot arrive unchanged as
        /// one; the case asks only that both paths give the same answer.
        /// </summary>
        public ulong Huge = ulong.MaxValue;
        public byte Small = 200;
        public short Low = -3;
        public ushort Wide = 65535;
        /// <summary>
        /// Widening to double exposes the float's rounding: 0.1f becomes about 0.10000000149, so a
        /// path that went through the decimal text 0.1 would differ.
        /// </summary>
        public float Ratio = 0.1f;
        /// <summary>
        /// A whole number held in a double: the math.type part of the outcome tells a float 1.0
        /// from an integer 1.
        /// </summary>
        public double Exact = 1.0;
        public bool On = true;
        public string? Name = "名字";
        public string? Missing;
        public byte[]? Data = { 7, 0, 255 };
        public byte[]? NoData;
        public Vector3 Where = new(1, 2, 3);
        public Mode Setting = Mode.On;
        public Sheet? Next;
        public int[] Numbers = { 1, 2 };
        public object Anything = 3;
        public char Letter = 'x';
        public decimal Money = 1.5m;
        public int? Maybe = 4;
        public Action? Callback;
        public (int, int) Pair = (1, 2);
        public static int Shared = 9;
        public Sheet Me => this;
        public string Label { get; set; } = "p";
        /// <summary>
        /// The value depends on how many reads came before, so three rounds give 1, 2, 3; a path
        /// that ran the getter twice for one read would drift from the other.
        /// </summary>
        public int Counted => ++_reads;
        public int Boom => throw new InvalidOperationException("boom");
        public bool Broken;
        /// <summary>
        /// Reads as 1 until a script sets Broken, so one getter can be seen both working and
        /// throwing.
        /// </summary>
        public int Fragile => Broken ? throw new InvalidOperationException("fragile") : 1;
        public int WriteOnly { set => Total = value; }
        public int PrivateRead { private get; set; } = 6;
        public int this[int i] => i * 10;
        public event Action? Changed;
        public int Add(int v) => Total += v;
        public void Raise() => Changed?.Invoke();
    }

    public class Base
    {
        public int Level = 1;
        public string Kind = "base";
        public virtual string Tag => "base";
        public int Hidden => 10;
    }

    public sealed class Derived : Base
    {
        /// <summary>
        /// Hides the string field of the base with an int, so a lookup by name must pick the most
        /// derived member: d gives "12derivedhidden" for Level, Kind, Tag and Hidden, and b gives
        /// "1basebase10".
        /// </summary>
        public new int Kind = 2;
        public override string Tag => "derived";
        public new string Hidden => "hidden";
    }

    /// <summary>
    /// Here outcome packs the pcall status, Lua type, number subtype and text into one string, so
    /// two environments can be compared without sharing objects. The gsub drops a colon and whole
    /// number at the end of the text, as in "X: 123", because such a number may differ between
    /// environments; the local keeps only gsub's first result.
    /// </summary>
    private const string Setup = """
        t = Sheet() t.Next = Sheet() b = Base() d = Derived()
        function outcome(f)
          local ok, r = pcall(f)
          local text = tostring(r):gsub(': %-?%d+$', '')
          return tostring(ok) .. '|' .. type(r) .. '|' .. (math.type(r) or '') .. '|' .. text
        end
        """;

    public LuaGeneratedFieldReadTests()
        : base(new[] { typeof(Sheet), typeof(Base), typeof(Derived), typeof(Mode), typeof(Vector3), typeof(GameObject), typeof(EngineObject) }, Setup)
    {
    }

    /// <summary>
    /// The flag says whether the read must succeed, because equality alone would also accept two
    /// paths that fail alike. An unknown name such as t.Nope succeeds with nil, while a member
    /// without a public getter fails.
    /// </summary>
    [Theory]
    [InlineData("t.Total", true)]
    [InlineData("t.Big", true)]
    [InlineData("t.Count", true)]
    [InlineData("t.Huge", true)]
    [InlineData("t.Small + t.Low + t.Wide", true)]
    [InlineData("t.Ratio", true)]
    [InlineData("t.Exact", true)]
    [InlineData("t.On", true)]
    [InlineData("t.Name", true)]
    [InlineData("t.Missing", true)]
    [InlineData("t.Data", true)]
    [InlineData("t.Data.Length .. ':' .. t.Data[2]", true)]
    [InlineData("t.NoData", true)]
    [InlineData("t.Where.Y", true)]
    [InlineData("t.Setting == Mode.On", true)]
    [InlineData("t.Setting", true)]
    [InlineData("t.Next.Total", true)]
    [InlineData("t.Next.Next", true)]
    [InlineData("t.Me == t", true)]
    [InlineData("t.Numbers[1]", true)]
    [InlineData("t.Label", true)]
    [InlineData("t.Counted", true)]
    [InlineData("t.Boom", false)]
    // a write-only property (or one whose getter is not public) is an error when read; then the members of other kinds
    [InlineData("t.WriteOnly", false)]
    [InlineData("t.PrivateRead", false)]
    [InlineData("t[3]", true)]
    [InlineData("t.Anything", true)]
    [InlineData("t.Letter", true)]
    [InlineData("t.Money", true)]
    [InlineData("t.Maybe", true)]
    [InlineData("t.Callback", true)]
    [InlineData("t.Pair", true)]
    [InlineData("t.Shared", true)]
    [InlineData("type(t.Changed)", true)]
    [InlineData("t:Add(1) .. t.Total", true)]
    [InlineData("t.Nope", true)]
    [InlineData("t[true]", true)]
    [InlineData("Vector3(1, 2, 3).Z", true)]
    // hidden and inherited members
    [InlineData("d.Level .. d.Kind .. d.Tag .. d.Hidden", true)]
    [InlineData("b.Level .. b.Kind .. b.Tag .. b.Hidden", true)]
    // an engine object, alive and destroyed
    [InlineData("(function() local g = GameObject('g') g:SetActive(false) return tostring(g.ActiveSelf) .. g.Name end)()", true)]
    [InlineData("(function() local g = GameObject('g') EngineObject.DestroyImmediate(g) return g.Name end)()", true)]
    public void A_read_gives_what_the_reflection_path_gives(string expression, bool succeeds)
    {
        // Three rounds: a read leaves nothing behind that changes the next one.
        for (var round = 0; round < 3; round++)
        {
            // Each environment evaluates the expression once per round, which keeps side effects
            // in step: t:Add(1) .. t.Total gives 66, then 77, then 88 in both.
            var generated = Outcome(_generated, expression);
            Assert.Equal(Outcome(_reflected, expression), generated);
            Assert.StartsWith(succeeds ? "true|" : "false|", generated);
        }
        // Had the reflected environment generated anything for Sheet, the comparison above would
        // no longer set generated code against reflection.
        Assert.Empty(_reflected.Runtime.GeneratedMembers(typeof(Sheet)));
    }

    [Fact]
    public void Simple_members_get_generated_getters_and_the_others_take_the_reflection_path()
    {
        // Lua evaluates the whole right-hand list although only its first value is kept, so each
        // assignment reads all the members named in it.
        const string reads = """
            for i = 1, 2 do
              local _ = t.Total, t.Name, t.Data, t.Where, t.Setting, t.Next, t.Label, t.Boom ~= nil or 0
              _ = t.Anything, t.Letter, t.Money, t.Maybe, t.Callback, t.Pair, t.Changed, t.Add, t.Nope, t[3]
            end
            """;
        // Replace puts a plain 0 where Boom would be read, because its getter throws and would end
        // the script.
        _generated.DoString(reads.Replace("t.Boom ~= nil or 0", "0"), "test");
        _reflected.DoString(reads.Replace("t.Boom ~= nil or 0", "0"), "test");
        var generated = _generated.Runtime.GeneratedMembers(typeof(Sheet));
        // Boom is expected here although the script that ran never read it, so being listed does
        // not depend on a name having been read.
        foreach (var name in new[] { "Total", "Name", "Data", "Where", "Setting", "Next", "Label", "Boom" })
            Assert.Contains(name, generated);
        // A nullable value and an event stay on the reflection path.
        foreach (var name in new[] { "Maybe", "Changed" })
            Assert.DoesNotContain(name, generated);
        Assert.Empty(_reflected.Runtime.GeneratedMembers(typeof(Sheet)));
    }

    [Fact]
    public void Reads_and_the_method_cache_of_one_type_keep_out_of_each_others_way()
    {
        foreach (var env in new[] { _generated, _reflected })
        {
            // Mixes calls, reads and a write on one type. Total starts at 5, so three calls of
            // Add(1) give 6, 7 and 8, and rawequal shows that t.Add stays the same function value.
            // The second Sheet still starts at 5 and goes to 7, which proves that values are not
            // cached per type, and the write of 40 must show in the next read.
            env.DoString("""
                local r = {}
                local add = t.Add
                for i = 1, 3 do
                  r[#r + 1] = t:Add(1) .. '/' .. t.Total
                  r[#r + 1] = tostring(rawequal(t.Add, add))
                end
                local n = t.Next
                r[#r + 1] = n.Total .. '/' .. n:Add(2) .. '/' .. n.Total
                t.Total = 40
                r[#r + 1] = t.Total .. '/' .. d.Kind .. '/' .. b.Kind
                joined = table.concat(r, ' ')
                """, "test");
            Assert.Equal("6/6 true 7/7 true 8/8 true 5/7/7 40/2/base", env["joined"]);
        }
        // Without this check the test would also pass if the reads had gone through reflection in
        // both environments.
        Assert.Contains("Total", _generated.Runtime.GeneratedMembers(typeof(Sheet)));
    }

    [Theory]
    [InlineData("Boom", "boom")]
    [InlineData("Fragile", "fragile")]
    public void A_getter_that_throws_is_an_error_at_the_scripts_line_and_scripts_go_on(string member, string message)
    {
        foreach (var env in new[] { _generated, _reflected })
        {
            // Fragile reads well first and throws from then on.
            env.DoString($$"""
                local r = { t.Fragile }
                t.Broken = true
                for i = 1, 3 do
                  local ok, e = pcall(function() return t.{{member}} end)
                  r[#r + 1] = tostring(ok) .. ':' .. tostring(e)
                  r[#r + 1] = t.Total .. t.Label
                end
                joined = table.concat(r, ' ')
                """, "test");
            // The message names the member, the exception type and its text, and must be the same
            // on both paths.
            var raised = $"A .NET exception occurred in user-code: Sheet.{member}: InvalidOperationException: {message}";
            Assert.Equal("1 " + string.Join(" ", Enumerable.Repeat($"false:[string \"test\"]:4: {raised} 5p", 3)), env["joined"]);
            // Without a pcall the error leaves DoString as an exception. Broken is still true from
            // the script above, so Fragile throws here as well.
            var e = Assert.Throws<LuaScriptException>(() => env.DoString($"local x = 1\nlocal y = t.{member}", "script"));
            Assert.Equal($"[string \"script\"]:2: {raised}", e.Message);
        }
    }
}
