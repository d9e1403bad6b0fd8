using Moonshell.Lua.Calls;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// The getter of a property that can be written but not read (no public getter): an error the script
/// can catch, not nil, so a script reading it learns why it gets nothing.
/// </summary>
internal sealed class ReflectedWriteOnly : LuaMember
{
    public ReflectedWriteOnly(Type type, string member)
        : base(Types.LuaNames.Of(type) + "." + member)
    {
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l) => LuaCall.Fail(l, Name + " cannot be read");
}
