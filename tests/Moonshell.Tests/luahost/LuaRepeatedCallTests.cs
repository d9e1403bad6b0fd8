using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

/// <summary>
/// A shell method called again with other kinds of arguments than before is matched afresh (a
/// binding that kept how it converted the last call once ended the process here), and real failures
/// stay catchable by scripts.
/// </summary>
public sealed class LuaRepeatedCallTests : IDisposable
{
    public static class Calls
    {
        public static string Bytes(byte[]? b) => b is null ? "none" : "bytes " + string.Join(",", b);
        public static string Text(string? s) => s ?? "none";
        public static byte[] Make() => new byte[] { 65, 0, 200 };
        public static void Boom() => throw new InvalidOperationException("boom");
    }

    private readonly LuaEnv _env = new();

    public LuaRepeatedCallTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        _env.Expose(typeof(Calls));
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("r = Calls.Bytes('A\\0\\200') .. ' | ' .. Calls.Bytes(Calls.Make())", "bytes 65,0,200 | bytes 65,0,200")]
    [InlineData("r = Calls.Bytes(Calls.Make()) .. ' | ' .. Calls.Bytes('xy') .. ' | ' .. Calls.Bytes(Calls.Make())", "bytes 65,0,200 | bytes 120,121 | bytes 65,0,200")]
    [InlineData("r = Calls.Bytes(Calls.Make()) .. ' | ' .. Calls.Bytes(nil)", "bytes 65,0,200 | none")]
    [InlineData("r = Calls.Text('a') .. ' | ' .. tostring(Calls.Text(nil)) .. ' | ' .. Calls.Text('b')", "a | none | b")]
    public void A_method_takes_other_kinds_of_arguments_than_at_its_last_call(string chunk, string expected)
    {
        _env.DoString(chunk);
        Assert.Equal(expected, _env["r"]);
    }

    [Fact]
    public void Arguments_that_match_no_overload_and_exceptions_of_the_method_stay_with_the_script()
    {
        _env.DoString("""
            Calls.Bytes(Calls.Make())
            local ok, e = pcall(Calls.Bytes, true)
            bad = tostring(e)
            listed = Calls.Bytes({})
            local ok2, e2 = pcall(Calls.Boom)
            boom = tostring(e2)
            after = Calls.Bytes('z')
            """);
        Assert.Equal("Invalid arguments to method: Calls.Bytes", _env["bad"]);
        // A Lua list stands for an array argument.
        Assert.Equal("bytes ", _env["listed"]);
        Assert.Equal("A .NET exception occurred in user-code: Calls.Boom: InvalidOperationException: boom", _env["boom"]);
        Assert.Equal("bytes 122", _env["after"]);
    }
}
