namespace Moonshell.Tests.luahost.contract;

/// <summary>
/// Lua functions handed to the shell as delegates, delegates handed to Lua, and events. More rows:
/// removing a listener by the function that was added (LuaPointerHandlerTests), what a failing
/// callback reports and what a script catching it sees (LuaDelegateTracebackTests).
/// </summary>
public sealed class CallbackContractTests : ContractRows
{
    [Theory]
    // A function where a delegate is taken is called with the delegate's arguments; missing ones are nil.
    [InlineData("return Counter.Call(function(v) x = v end, 4), x", "string called, integer 4")]
    [InlineData("return Counter.Call(function(a, b) y = tostring(b) end, 4), y", "string called, string nil")]
    [InlineData("return Counter.Call(function(v) error('cb ' .. v) end, 4)", "error: row:1: A .NET exception occurred in user-code: Counter.Call: LuaScriptException: row:1: cb 4")]
    // A delegate field takes a function and nil.
    [InlineData("c.OnHit = function(w) hit = w end return Counter.Hit(c, 'head'), hit", "string hit, string head")]
    [InlineData("c.OnHit = function(w) end c.OnHit = nil return Counter.Hit(c, 'head')", "string no handler")]
    [InlineData("c.OnHit = function(w) hit = w end c.OnHit('direct') return hit", "string direct")]
    [InlineData("c.OnHit = 5", "error: row:1: cannot assign a number to Counter.OnHit (Action`1 expected)")]
    // A delegate from the shell is called like a function.
    [InlineData("local f = Counter.Adder(2) return f(40)", "integer 42")]
    [InlineData("local f = Counter.Adder(2) return f('x')", "error: row:1: Invalid arguments to method: Func.Invoke")]
    [InlineData("return Counter.Adder(1)(1, 2)", "error: row:1: Invalid arguments to method: Func.Invoke")]
    public void Functions_and_delegates_cross_both_ways(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // An event is added to with a function, and removed with what Add returned.
    [InlineData("return text(c.Changed)", "string event Changed")]
    [InlineData("local n = 0 c.Changed:Add(function(v) n = v end) c:Add(1) return n", "integer 4")]
    [InlineData("local n = 0 local h = c.Changed:Add(function(v) n = n + 1 end) c:Add(1) c.Changed:Remove(h) c:Add(1) return n", "integer 1")]
    [InlineData("local n = 0 c.Changed:Add(function() n = n + 1 end) c.Changed:Add(function() n = n + 10 end) c:Add(1) return n", "integer 11")]
    [InlineData("c.Changed:Add(5)", "error: row:1: Invalid arguments to method: event Changed")]
    [InlineData("return c.Changed:Remove(5)", "error: row:1: Invalid arguments to method: event Changed")]
    // The pointer handlers' listener lists take and drop a script's function.
    [InlineData("local l = UIEventListener.Get(go) local f = function() end l:AddPressEvent(f) local added = l.onPress ~= nil l:RemovePressEvent(f) return added, l.onPress == nil", "true, true")]
    // A button's click list takes functions.
    [InlineData("local b = go:AddComponent(Button) local n = 0 b.OnClick:AddListener(function() n = n + 1 end) b.OnClick:Invoke() return n, b.OnClick.ListenerCount", "integer 1, integer 1")]
    public void Events_and_listeners(string snippet, string expected) => Check(snippet, expected);
}
