using Moonshell.Lua.Tests.Samples;
using Moonshell.Lua.Types;

// The sample types, each exposed with one line: the generator writes their VM functions.
[assembly: LuaExpose(typeof(Counter))]
[assembly: LuaExpose(typeof(Shelf))]
[assembly: LuaExpose(typeof(Book))]
[assembly: LuaExpose(typeof(Mood))]
[assembly: LuaExpose(typeof(Vec))]
[assembly: LuaExpose(typeof(Faulty))]
[assembly: LuaExpose(typeof(Lists))]
[assembly: LuaExpose(typeof(Legacy))]
[assembly: LuaExpose(typeof(Kinds))]
[assembly: LuaExpose(typeof(Gauge))]
[assembly: LuaExpose(typeof(Mark))]
[assembly: LuaExpose(typeof(Tint))]
