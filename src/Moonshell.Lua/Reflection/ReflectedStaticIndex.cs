using System.Reflection;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// What a class table does with names that are no static member: a nested public type reads as its
/// class table (<c>CanvasScaler.ScaleMode</c>); anything else is an error, read or written. Class
/// table at 1, key at 2.
/// </summary>
internal sealed class ReflectedStaticIndex : LuaMember
{
    private readonly Type _type;
    private readonly bool _set;

    public ReflectedStaticIndex(Type type, bool set)
        : base(Types.LuaNames.Of(type))
    {
        _type = type;
        _set = set;
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l)
    {
        if (LuaApi.lua_type(l, 2) != LuaApi.TypeString) return LuaCall.Fail(l, "property names must be strings");
        var name = LuaValue.ReadString(l, 2);
        if (!_set && _type.GetNestedType(name, BindingFlags.Public) is { } nested)
        {
            LuaApi.lua_settop(l, 0);
            runtime.PushClassTable(l, nested);
            return 1;
        }
        return LuaCall.Fail(l, "'" + name + "' is not a static member of " + Name);
    }
}
