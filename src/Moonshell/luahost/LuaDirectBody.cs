using NLua;

namespace Moonshell;

/// <summary>
/// The compiled body of a direct call: reads the arguments at 1..top, calls the method and pushes its
/// results. Gives the number of results, or -1 when the arguments are not what the body reads (the
/// call then goes through the binding). Exceptions of the method come out as they are.
/// </summary>
internal delegate int LuaDirectBody(IntPtr l, KeraLua.Lua state, ObjectTranslator translator);
