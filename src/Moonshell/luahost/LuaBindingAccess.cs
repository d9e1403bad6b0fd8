using System.Reflection;
using NLua;

namespace Moonshell;

/// <summary>
/// The few internals of the Lua binding that the call guard and the direct calls work with, looked up
/// once. Every member is null when the binding is not the one these were written against; users then
/// leave the binding alone.
/// </summary>
internal static class LuaBindingAccess
{
    /// <summary>The binding's metatable of callable shell members.</summary>
    public const string FunctionMetatable = "luaNet_function";

    /// <summary>The binding's metatable of class references (the globals of exposed classes).</summary>
    public const string ClassMetatable = "luaNet_class";

    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    private static readonly Assembly Binding = typeof(NLua.Lua).Assembly;

    /// <summary>The object behind any userdata of the binding, without checking its metatable.</summary>
    public static readonly Func<ObjectTranslator, KeraLua.Lua, int, object?>? RawNetObject =
        Delegate<Func<ObjectTranslator, KeraLua.Lua, int, object?>>(typeof(ObjectTranslator), "GetRawNetObject", typeof(KeraLua.Lua), typeof(int));

    /// <summary>The shell object behind a userdata the binding made; null for anything else.</summary>
    public static readonly Func<ObjectTranslator, KeraLua.Lua, int, object?>? NetObject =
        Delegate<Func<ObjectTranslator, KeraLua.Lua, int, object?>>(typeof(ObjectTranslator), "GetNetObject", typeof(KeraLua.Lua), typeof(int));

    /// <summary>Pushes the binding's script exception for a text or an exception, with the caller's position.</summary>
    public static readonly Action<ObjectTranslator, KeraLua.Lua, object>? PushError =
        Delegate<Action<ObjectTranslator, KeraLua.Lua, object>>(typeof(ObjectTranslator), "ThrowError", typeof(KeraLua.Lua), typeof(object));

    /// <summary>The binding's own lookup of a member of a class reference (class at 1, key at 2).</summary>
    public static readonly MethodInfo? ClassIndexMethod = typeof(MetaFunctions).GetMethod("GetClassMethodInternal", Private, new[] { typeof(KeraLua.Lua) });

    public static readonly Type? MethodWrapperType = Binding.GetType("NLua.Method.LuaMethodWrapper");

    /// <summary>How a method wrapper converted the arguments of its last call.</summary>
    public static readonly FieldInfo? LastCallField = MethodWrapperType?.GetField("_lastCalledMethod", Private);

    /// <summary>The methods a wrapper chooses from (one per overload).</summary>
    public static readonly FieldInfo? MembersField = MethodWrapperType?.GetField("_members", Private);

    /// <summary>Where a script exception says it was raised ("file:line: ").</summary>
    public static readonly FieldInfo? SourceField = typeof(NLua.Exceptions.LuaScriptException).GetField("_source", Private);

    public static readonly Type? MethodCacheType = Binding.GetType("NLua.Method.MethodCache");

    /// <summary>Whether a wrapper calls static methods (no object at 1).</summary>
    public static readonly FieldInfo? IsStaticField = MethodWrapperType?.GetField("_isStatic", Private);

    /// <summary>The method name a wrapper was made for.</summary>
    public static readonly FieldInfo? MethodNameField = MethodWrapperType?.GetField("_methodName", Private);

    /// <summary>The VM function of a wrapper.</summary>
    public static readonly FieldInfo? InvokeFunctionField = MethodWrapperType?.GetField("InvokeFunction", Private | BindingFlags.Public);

    /// <summary>The wrapper of exactly one method (object, when an instance method, at 1; arguments matched and converted as the binding does).</summary>
    public static readonly ConstructorInfo? SingleMethodWrapper =
        MethodWrapperType?.GetConstructor(Private | BindingFlags.Public, new[] { typeof(ObjectTranslator), typeof(object), typeof(ProxyType), typeof(MethodBase) });

    /// <summary>The binding's test whether the Lua value at an index converts to a parameter type (non-null when it does).</summary>
    public static Func<KeraLua.Lua, int, Type, object?>? ArgumentCheck(ObjectTranslator translator)
    {
        var checker = typeof(ObjectTranslator).GetField("typeChecker", Private)?.GetValue(translator);
        var method = checker?.GetType().GetMethod("CheckLuaType", Private, new[] { typeof(KeraLua.Lua), typeof(int), typeof(Type) });
        return method?.CreateDelegate<Func<KeraLua.Lua, int, Type, object?>>(checker);
    }

    /// <summary>True when every piece above was found.</summary>
    public static bool Complete =>
        RawNetObject is not null && NetObject is not null && PushError is not null && LastCallField is not null &&
        MembersField is not null && MethodCacheType is not null && ClassIndexMethod is not null;

    public static ObjectTranslator? Translator(NLua.Lua lua) =>
        typeof(NLua.Lua).GetField("_translator", Private)?.GetValue(lua) as ObjectTranslator;

    /// <summary>True when the value on top of the stack is the binding's script exception (a failed call).</summary>
    public static bool IsScriptException(ObjectTranslator translator, KeraLua.Lua state, int index) =>
        state.Type(index) == KeraLua.LuaType.UserData && NetObject!(translator, state, index) is NLua.Exceptions.LuaScriptException;

    private static T? Delegate<T>(Type owner, string name, params Type[] parameters) where T : Delegate
    {
        var method = owner.GetMethod(name, Private, parameters);
        return method?.CreateDelegate<T>();
    }
}
