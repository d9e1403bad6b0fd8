using System.Reflection;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// A field or property read or written through reflection. An instance getter takes the object at 1,
/// an instance setter the object at 1 and the value at 2; static ones take the value alone. A value of
/// the wrong kind is refused with the member and the type it takes; the member keeps its value.
/// </summary>
internal sealed class ReflectedValue : LuaMember
{
    private readonly Type _type;
    private readonly MemberInfo _member;
    private readonly bool _set;
    private readonly bool _instance;
    private readonly Type _valueType;

    public ReflectedValue(Type type, MemberInfo member, bool set)
        : base(Types.LuaNames.Of(type) + "." + member.Name)
    {
        _type = type;
        _member = member;
        _set = set;
        _instance = member is FieldInfo f ? !f.IsStatic : !((PropertyInfo)member).GetAccessors()[0].IsStatic;
        _valueType = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
    }

    public override int Invoke(LuaRuntime runtime, IntPtr l)
    {
        object? target = null;
        if (_instance)
        {
            target = runtime.ObjectAt(l, 1);
            if (target is null || !_type.IsInstanceOfType(target)) return LuaCall.NoTarget(l, Name);
        }
        return _set ? Set(runtime, l, target, _instance ? 2 : 1) : Get(runtime, l, target);
    }

    private int Get(LuaRuntime runtime, IntPtr l, object? target)
    {
        object? value;
        try
        {
            value = _member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)_member).GetValue(target);
        }
        catch (TargetInvocationException e)
        {
            return LuaCall.Fail(l, e, Name);
        }
        LuaApi.lua_settop(l, 0);
        runtime.Push(l, value);
        return 1;
    }

    private int Set(LuaRuntime runtime, IntPtr l, object? target, int index)
    {
        if (!LuaConvert.TryGet(runtime, l, index, _valueType, true, out var value))
            return LuaCall.BadAssignment(runtime, l, index, Name, _valueType);
        try
        {
            if (_member is FieldInfo f) f.SetValue(target, value);
            else ((PropertyInfo)_member).SetValue(target, value);
        }
        catch (TargetInvocationException e)
        {
            return LuaCall.Fail(l, "Error setting property '" + _member.Name + "': " + (e.InnerException ?? e).Message);
        }
        return 0;
    }
}
