using Moonshell.Lua.Calls;

namespace Moonshell.Lua.Reflection;

/// <summary>The setter of a member that cannot be written: a read-only field, a property without a public setter, a method.</summary>
internal sealed class ReflectedReadOnly : LuaMember
{
    public ReflectedReadOnly(Type type, string member)
        : base(Types.LuaNames.Of(type) + "." + member)
    {
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l) => LuaCall.Fail(l, Name + " cannot be assigned");
}
