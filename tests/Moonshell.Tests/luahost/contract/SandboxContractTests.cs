namespace Moonshell.Tests.luahost.contract;

/// <summary>
/// The binding's own Lua functions (the luanet table) as the game's sandboxed scripts see them. More
/// rows: the ways out of the sandbox and what scripts still need, in LuaSandboxTests.
/// </summary>
public sealed class SandboxContractTests : ContractRows
{
    [Theory]
    [InlineData("local keys = {} for k in pairs(luanet) do keys[#keys + 1] = k end table.sort(keys) return table.concat(keys, ' ')",
        "string .fqn ctype enum error free_object get_constructor_bysig get_method_bysig get_object_member getmetatable import_type load_assembly make_object type")]
    // Exposed types by their full name; anything else refused.
    // (An import is the class table of the global of the same class.)
    [InlineData("return luanet.import_type('Moonshell.Engine.GameObject'), luanet.import_type('Moonshell.Engine.GameObject') == GameObject", "table, true")]
    [InlineData("return luanet.import_type('Moonshell.Engine.GameObject')('made').name", "string made")]
    [InlineData("return luanet.import_type('System.IO.File')", "error: type 'System.IO.File' is not exposed to the scripts")]
    [InlineData("return luanet.load_assembly('System.IO')", "error: assembly 'System.IO' is not available to the scripts")]
    [InlineData("return luanet.ctype(GameObject)", "error: luanet.ctype is not available to the scripts")]
    [InlineData("return go:GetType()", "error: row:1: GetType is not available to the scripts")]
    // The namespace lookup gives tables that name the namespace, never a type.
    [InlineData("local t = luanet.System.IO.File return type(t), t['.fqn'], t.Exists", "string table, string System.IO.File, table")]
    [InlineData("return luanet.enum(Mood, 'Wild')", "userdata Wild")]
    [InlineData("return luanet.type(c), luanet.type(5), luanet.getmetatable(c) ~= nil", "string userdata, string number, true")]
    [InlineData("return luanet.get_object_member(c, 'Size')", "integer 3, false")]
    [InlineData("return type(luanet.get_method_bysig(Counter, 'Scale', 'System.Int32', 'System.Int32')), luanet.get_method_bysig(Counter, 'Scale', 'System.Int32', 'System.Int32')(4, 5)", "string function, integer 20")]
    [InlineData("return luanet.get_constructor_bysig(Counter, 'System.Int32')(6).Size", "integer 6")]
    [InlineData("return pcall(luanet.free_object, c)", "false, string luanet.free_object is not available on this binding")]
    // The libraries the scripts keep and lose.
    [InlineData("return os.execute, io.open, package.loadlib, debug.sethook", "nil, nil, nil, nil")]
    [InlineData("return type(debug.traceback), type(debug.getinfo), type(string.format), type(coroutine.wrap)", "string function, string function, string function, string function")]
    public void What_the_luanet_table_and_the_libraries_offer(string snippet, string expected) => Check(snippet, expected);
}
