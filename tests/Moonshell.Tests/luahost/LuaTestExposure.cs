using Moonshell.Lua.Types;
using Moonshell.Tests.luahost;

// The test classes whose cases run on both paths of the binding (generated VM functions and the
// reflection path, see BothPathsTests) are generated as the shell's classes are.
[assembly: LuaExpose(typeof(LuaGeneratedCallTests.Kinds))]
[assembly: LuaExpose(typeof(LuaGeneratedCallTests.Widget))]
[assembly: LuaExpose(typeof(LuaGeneratedCallTests.BaseTools))]
[assembly: LuaExpose(typeof(LuaGeneratedCallTests.MoreTools))]
[assembly: LuaExpose(typeof(LuaGeneratedInstanceCallTests.Counter))]
[assembly: LuaExpose(typeof(LuaGeneratedInstanceCallTests.Special))]
[assembly: LuaExpose(typeof(LuaGeneratedFieldReadTests.Sheet))]
[assembly: LuaExpose(typeof(LuaGeneratedFieldReadTests.Base))]
[assembly: LuaExpose(typeof(LuaGeneratedFieldReadTests.Derived))]
[assembly: LuaExpose(typeof(LuaOverloadTests.Shelf))]
[assembly: LuaExpose(typeof(LuaMemberAliasTests.Panel))]
