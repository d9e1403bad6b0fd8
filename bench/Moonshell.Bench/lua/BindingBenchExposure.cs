using Moonshell.Bench.lua;
using Moonshell.Lua.Types;

[assembly: LuaExpose(typeof(BindingBenchShell))]
[assembly: LuaExpose(typeof(BindingBenchCounter))]
