using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;
using NLua;

namespace Moonshell;

/// <summary>
/// Assignments to fields and properties of shell objects and classes, checked before anything is
/// written. The binding converts the value with its own rules and, when they refuse it, writes the
/// member's default and reports success (<c>p.Size = 'x'</c> left 0 behind). Here the same
/// conversion runs first and a value it refuses (or turns into nothing where the member cannot be
/// null) is a failure naming the member and the type it takes; nothing is written then. A setter that
/// throws reports its own exception's message. Keys that are not field or property names (indexers,
/// unknown names, methods) go to the binding's own step as before; array elements are checked too.
/// Each step gives the binding's results: its script exception on top when the assignment failed.
/// </summary>
internal sealed class LuaAssignment
{
    private const BindingFlags InstanceMembers = BindingFlags.Instance | BindingFlags.Public;
    private const BindingFlags ClassMembers = BindingFlags.Static | BindingFlags.FlattenHierarchy | BindingFlags.Public;

    private static readonly Func<ObjectTranslator, KeraLua.Lua, int, Type, object?>? GetAsType =
        typeof(ObjectTranslator).GetMethod("GetAsType", BindingFlags.NonPublic | BindingFlags.Instance,
                new[] { typeof(KeraLua.Lua), typeof(int), typeof(Type) })
            ?.CreateDelegate<Func<ObjectTranslator, KeraLua.Lua, int, Type, object?>>();

    // Which member a name assigns, as the binding picks it (the first of that name), per type and kind.
    private static readonly ConcurrentDictionary<(Type Type, string Name, BindingFlags Flags), MemberInfo?> Members = new();

    private readonly ObjectTranslator _translator;
    private readonly Func<KeraLua.Lua, int> _bindingSet;
    private readonly Func<KeraLua.Lua, int> _bindingClassSet;

    private LuaAssignment(ObjectTranslator translator, Func<KeraLua.Lua, int> bindingSet, Func<KeraLua.Lua, int> bindingClassSet)
    {
        _translator = translator;
        _bindingSet = bindingSet;
        _bindingClassSet = bindingClassSet;
    }

    /// <summary>Null when the binding lacks its conversion step; the binding's own assignments stay then.</summary>
    public static LuaAssignment? Create(ObjectTranslator translator, Func<KeraLua.Lua, int> bindingSet, Func<KeraLua.Lua, int> bindingClassSet) =>
        GetAsType is null || LuaBindingAccess.PushError is null ? null : new LuaAssignment(translator, bindingSet, bindingClassSet);

    /// <summary>obj[key] = value (object at 1, key at 2, value at 3).</summary>
    public int SetMember(KeraLua.Lua state)
    {
        var target = LuaBindingAccess.RawNetObject!(_translator, state, 1);
        return target is null ? _bindingSet(state) : Assign(state, target, target.GetType(), InstanceMembers, _bindingSet);
    }

    /// <summary>Class[key] = value (class reference at 1).</summary>
    public int SetClassMember(KeraLua.Lua state) =>
        LuaBindingAccess.RawNetObject!(_translator, state, 1) is ProxyType proxy
            ? Assign(state, null, proxy.UnderlyingSystemType, ClassMembers, _bindingClassSet)
            : _bindingClassSet(state);

    private int Assign(KeraLua.Lua state, object? target, Type type, BindingFlags flags, Func<KeraLua.Lua, int> binding)
    {
        if (state.Type(2) == LuaType.String && state.ToString(2, false) is { Length: > 0 } name)
        {
            switch (Member(type, name, flags))
            {
                case FieldInfo field:
                    if (!TryValue(state, field.FieldType, out var fieldValue)) return Refuse(state, type, name, field.FieldType);
                    try
                    {
                        field.SetValue(target, fieldValue);
                    }
                    catch (Exception e)
                    {
                        return Fail(state, $"Error setting field '{name}': {Inner(e).Message}");
                    }
                    return 0;
                case PropertyInfo property:
                    if (!TryValue(state, property.PropertyType, out var propertyValue)) return Refuse(state, type, name, property.PropertyType);
                    if (property.SetMethod is not { IsPublic: true })
                        return Fail(state, $"Error setting property '{name}': {type.Name}.{name} cannot be assigned");
                    try
                    {
                        property.SetValue(target, propertyValue, null);
                    }
                    catch (Exception e)
                    {
                        return Fail(state, $"Error setting property '{name}': {Inner(e).Message}");
                    }
                    return 0;
            }
        }
        // An element of an array, keyed by number as the binding does.
        if (target is Array array && state.IsNumber(2) && !TryValue(state, array.GetType().GetElementType()!, out _))
            return Refuse(state, type, "[" + state.ToString(2, false) + "]", array.GetType().GetElementType()!);
        return binding(state);
    }

    private static MemberInfo? Member(Type type, string name, BindingFlags flags) =>
        Members.GetOrAdd((type, name, flags), static key =>
        {
            var found = key.Type.GetMember(key.Name, key.Flags);
            return found.Length > 0 && found[0] is FieldInfo or PropertyInfo ? found[0] : null;
        });

    /// <summary>The value at 3 as the binding converts it; false when it gives nothing where the type takes no null.</summary>
    private bool TryValue(KeraLua.Lua state, Type type, out object? value)
    {
        value = GetAsType!(_translator, state, 3, type);
        if (value is not null) return true;
        // Nothing came of it: fine for nil where null fits, a refusal for anything else.
        return state.Type(3) == LuaType.Nil && (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null);
    }

    private int Refuse(KeraLua.Lua state, Type type, string member, Type expected) =>
        Fail(state, $"cannot assign {Describe(state, 3)} to {type.Name}.{member} ({TypeName(expected)} expected)");

    private int Fail(KeraLua.Lua state, string message)
    {
        LuaBindingAccess.PushError!(_translator, state, message);
        return 1;
    }

    private string Describe(KeraLua.Lua state, int index)
    {
        var kind = state.Type(index);
        if (kind == LuaType.Nil) return "nil";
        var name = kind == LuaType.UserData && LuaBindingAccess.NetObject!(_translator, state, index) is { } value
            ? TypeName(value.GetType())
            : state.TypeName(kind);
        return (name.Length > 0 && "aeiouAEIOU".Contains(name[0]) ? "an " : "a ") + name;
    }

    private static string TypeName(Type type) =>
        Nullable.GetUnderlyingType(type) is { } inner ? TypeName(inner) + "?" :
        type.IsArray ? TypeName(type.GetElementType()!) + "[]" : type.Name;

    private static Exception Inner(Exception e) => e is TargetInvocationException { InnerException: { } inner } ? inner : e;
}
