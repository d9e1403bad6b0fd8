namespace Moonshell.Lua.Tests;

/// <summary>
/// What a script value converts to, and what it does not: numbers that do not fit an integer
/// parameter are refused with the reason (never wrapped), a number is neither text nor an
/// enumeration value, enumeration values do not order, a table does not cross to an object member.
/// The generated functions and the reflection path give the same results and the same texts.
/// </summary>
public class LuaConversionTests
{
    private const string Range = "Invalid arguments to method: ";

    public static TheoryData<string, string> Cases() => new()
    {
        // Integers: a float is cut toward zero; out of the parameter's range is an error that says so.
        { "local r = Kinds.Int(7) return r", "ok 7" },
        { "local r = Kinds.Int(-1.75) return r", "ok -1" },
        { "local r = Kinds.UInt(4.9) return r", "ok 4" },
        { "local r = Kinds.Long(math.maxinteger) return r", "ok 9223372036854775807" },
        { "local r = Kinds.Int(2^31) return r", "error " + Range + "Kinds.Int (argument 1: 2147483648 is outside the range of Int32)" },
        { "local r = Kinds.Int(math.tointeger(2^31)) return r", "error " + Range + "Kinds.Int (argument 1: 2147483648 is outside the range of Int32)" },
        { "local r = Kinds.Int(1e300) return r", "error " + Range + "Kinds.Int (argument 1: 1E+300 is outside the range of Int32)" },
        { "local r = Kinds.Int(0/0) return r", "error " + Range + "Kinds.Int (argument 1: nan is outside the range of Int32)" },
        { "local r = Kinds.Int(math.huge) return r", "error " + Range + "Kinds.Int (argument 1: inf is outside the range of Int32)" },
        { "local r = Kinds.Byte(300) return r", "error " + Range + "Kinds.Byte (argument 1: 300 is outside the range of Byte)" },
        { "local r = Kinds.Byte(-1) return r", "error " + Range + "Kinds.Byte (argument 1: -1 is outside the range of Byte)" },
        { "local r = Kinds.Byte(1e10) return r", "error " + Range + "Kinds.Byte (argument 1: 10000000000 is outside the range of Byte)" },
        { "local r = Kinds.Short(40000) return r", "error " + Range + "Kinds.Short (argument 1: 40000 is outside the range of Int16)" },
        { "local r = Kinds.UShort(-2) return r", "error " + Range + "Kinds.UShort (argument 1: -2 is outside the range of UInt16)" },
        { "local r = Kinds.UInt(-1) return r", "error " + Range + "Kinds.UInt (argument 1: -1 is outside the range of UInt32)" },
        { "local r = Kinds.ULong(-1) return r", "error " + Range + "Kinds.ULong (argument 1: -1 is outside the range of UInt64)" },
        { "local r = Kinds.Area(2, 70000) return r", "error " + Range + "Kinds.Area (argument 2: 70000 is outside the range of Int16)" },
        { "local r = Counter():Add(math.tointeger(2^31)) return r", "error " + Range + "Counter.Add (argument 1: 2147483648 is outside the range of Int32)" },
        { "local r = Counter(2^40) return r", "error " + Range + "Counter.Counter (argument 1: 1099511627776 is outside the range of Int32)" },
        // Wrong kinds name no range.
        { "local r = Kinds.Int('3') return r", "error " + Range + "Kinds.Int" },
        { "local r = Counter():Add(1, 2) return r", "error " + Range + "Counter.Add" },
        // A number is not text.
        { "local r = Kinds.Str('5') return r", "ok 5" },
        { "local r = Kinds.Str(nil) return r", "ok nil" },
        { "local r = Kinds.Str(5) return r", "error " + Range + "Kinds.Str" },
        { "local r = Counter.Length(5) return r", "error " + Range + "Counter.Length" },
        { "local r = Kinds.Join('-', 'a', 'b') return r", "ok a-b" },
        { "local r = Kinds.Join('-', 1, 2) return r", "error " + Range + "Kinds.Join" },
        // A params item that does not convert fails the call (it is not skipped).
        { "local r = Counter.Sum(1, 'x') return r", "error " + Range + "Counter.Sum" },
        // A number is not an enumeration value, as an argument or in an assignment.
        { "local r = Kinds.MoodValue(Mood.Glad) return r", "ok 3" },
        { "local r = Kinds.MoodValue(3) return r", "error " + Range + "Kinds.MoodValue" },
        { "local r = Kinds.MoodValue(7) return r", "error " + Range + "Kinds.MoodValue" },
        { "local c = Counter() c.Mood = 3 return c.Mood", "error cannot assign a number to Counter.Mood (Mood expected)" },
        { "local c = Counter() c.Mood = Mood.Cross return tostring(c.Mood)", "ok Cross" },
        // Enumeration values compare for equality only.
        { "return Mood.Calm == Mood.Calm, Mood.Calm == Mood.Glad", "ok True" },
        { "local r = Mood.Calm < Mood.Glad return r", "error attempt to compare two Mood values" },
        { "local r = Mood.Calm <= Mood.Glad return r", "error attempt to compare two Mood values" },
        // A table stays in the scripts: an object member or parameter refuses it; other values cross.
        { "Kinds.Anything = {} return Kinds.Anything", "error cannot assign a table to Kinds.Anything (Object expected)" },
        { "Kinds.Anything = function() end return Kinds.Anything", "error cannot assign a function to Kinds.Anything (Object expected)" },
        { "Kinds.Anything = 5 return Kinds.Anything", "ok 5" },
        { "Kinds.Anything = 'x' return Kinds.Anything", "ok x" },
        { "local r = Counter.Describe({}) return r", "error " + Range + "Counter.Describe" },
        { "local r = Counter.Describe(2.5) return r", "ok Double" },
    };

    // Every error is at the script's line.
    private static string Unplaced(string error) => error.StartsWith("case.lua:2: ", StringComparison.Ordinal) ? error["case.lua:2: ".Length..] : "(no line) " + error;

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_value_converts_or_is_refused_alike_on_both_paths(string statement, string expected)
    {
        foreach (var generated in new[] { true, false })
        {
            using var lua = LuaTestEnvironment.Make(generated);
            var before = lua.One("return Kinds.Anything");
            var results = lua.DoString("local ok, e = pcall(function()\n" + statement + "\nend)\nreturn ok, e", "@case.lua");
            var outcome = results[0] is true
                ? "ok " + (results[1]?.ToString() ?? "nil")
                : "error " + Unplaced((string)results[1]!);
            Assert.True(expected == outcome, (generated ? "generated: " : "reflection: ") + outcome);
            if (outcome.StartsWith("error", StringComparison.Ordinal)) Assert.Equal(before, lua.One("return Kinds.Anything"));
            lua.DoString("Kinds.Anything = 'any'");
        }
    }
}
