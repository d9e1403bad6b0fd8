using Moonshell.Lua.Calls;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// The getter or setter of a member that has none: a read-only field, a property without a public
/// setter or getter, a method. An error the script can catch, not nil, so it learns why.
/// </summary>
internal sealed class ReflectedNoAccess : LuaMember
{
    private readonly string _message;

    private ReflectedNoAccess(Type type, string member, string refusal)
        : base(Types.LuaNames.Of(type) + "." + member)
    {
        _message = Name + refusal;
    }

    public static ReflectedNoAccess Read(Type type, string member) => new(type, member, " cannot be read");

    public static ReflectedNoAccess Write(Type type, string member) => new(type, member, " cannot be assigned");

    public override int Invoke(LuaRuntime runtime, IntPtr l) => LuaCall.Fail(l, _message);
}
