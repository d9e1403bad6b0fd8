using Moonshell.Lua.Types;
using Moonshell.Tests.luahost;

// The test classes whose cases run on both paths of the binding (generated VM functions and the
// reflection path, see DirectModeTests) are generated as the shell's classes are.
[assembly: LuaExpose(typeof(LuaDirectCallTests.Kinds))]
[assembly: LuaExpose(typeof(LuaDirectCallTests.Widget))]
[assembly: LuaExpose(typeof(LuaDirectCallTests.BaseTools))]
[assembly: LuaExpose(typeof(LuaDirectCallTests.MoreTools))]
[assembly: LuaExpose(typeof(LuaDirectInstanceCallTests.Counter))]
[assembly: LuaExpose(typeof(LuaDirectInstanceCallTests.Special))]
[assembly: LuaExpose(typeof(LuaDirectFieldReadTests.Sheet))]
[assembly: LuaExpose(typeof(LuaDirectFieldReadTests.Base))]
[assembly: LuaExpose(typeof(LuaDirectFieldReadTests.Derived))]
[assembly: LuaExpose(typeof(LuaOverloadTests.Shelf))]
[assembly: LuaExpose(typeof(LuaMemberAliasTests.Panel))]
