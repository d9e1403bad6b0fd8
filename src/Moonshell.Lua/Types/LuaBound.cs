using Moonshell.Lua.Calls;

namespace Moonshell.Lua.Types;

/// <summary>
/// A VM function bound to a member: a generated one (no <see cref="Member"/>) or the reflection
/// path's dispatcher with the member it calls. <see cref="Results"/> is how many values it gives when
/// it succeeds (0 or 1), or -1 for a varying count; the Lua wrapper is chosen by it.
/// </summary>
public readonly record struct LuaBound(IntPtr Function, LuaMember? Member, int Results);
