using System.Reflection;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Makes the binding's per-type object metatables with every script-facing function behind
/// <see cref="LuaRaise"/>. The binding asks the registry for a type's metatable (by the type's
/// assembly-qualified name) before it makes one itself; a registry lookup hook answers that first
/// question with a metatable laid out as the binding's own, so assignments, operators, a delegate's
/// call and tostring of objects of a type never seen before already report failures from Lua.
/// </summary>
internal sealed class LuaObjectMetatables
{
    // Metamethod, operator method and the binding's test whether a type has it.
    private static readonly (string Field, string Operator, string Test)[] Operators =
    {
        ("__add", "op_Addition", "HasAdditionOperator"),
        ("__sub", "op_Subtraction", "HasSubtractionOperator"),
        ("__mul", "op_Multiply", "HasMultiplyOperator"),
        ("__div", "op_Division", "HasDivisionOperator"),
        ("__mod", "op_Modulus", "HasModulusOperator"),
        ("__eq", "op_Equality", "HasEqualityOperator"),
        ("__lt", "op_LessThan", "HasLessThanOperator"),
        ("__le", "op_LessThanOrEqual", "HasLessThanOrEqualOperator"),
    };

    private readonly ObjectTranslator _translator;
    private readonly List<KeraLua.LuaFunction> _keepAlive = new();
    private readonly Dictionary<string, int> _wrapped = new(StringComparer.Ordinal);
    private readonly Func<Type, bool>?[] _tests = new Func<Type, bool>?[Operators.Length];
    private Func<Type, bool>? _hasNegation;
    private readonly LuaFieldReads? _fieldReads;
    private KeraLua.LuaFunction? _lookup;

    private LuaObjectMetatables(ObjectTranslator translator, LuaFieldReads? fieldReads)
    {
        _translator = translator;
        _fieldReads = fieldReads;
    }

    /// <summary>
    /// Hooks the registry's lookups; <paramref name="keep"/> turns an inner step into a VM function
    /// that reports its failure as results (see LuaBindingShield); <paramref name="setMember"/> is the
    /// assignment step of objects; <paramref name="fieldReads"/>, when given, makes the index of each
    /// type. Null when the binding is not the known one.
    /// </summary>
    public static LuaObjectMetatables? Install(KeraLua.Lua state, ObjectTranslator translator, LuaRaise raise,
        Func<Func<KeraLua.Lua, int>, KeraLua.LuaFunction> keep, Func<KeraLua.Lua, int> setMember, LuaFieldReads? fieldReads = null)
    {
        var meta = translator.MetaFunctionsInstance;
        var callDelegate = Inner(meta, "CallDelegateInternal");
        var match = typeof(MetaFunctions).GetMethod("MatchOperator", BindingFlags.NonPublic | BindingFlags.Static,
            new[] { typeof(KeraLua.Lua), typeof(string), typeof(ObjectTranslator) })?.CreateDelegate<Func<KeraLua.Lua, string, ObjectTranslator, int>>();
        var negate = typeof(MetaFunctions).GetMethod("UnaryNegationLua", BindingFlags.NonPublic | BindingFlags.Static,
            new[] { typeof(KeraLua.Lua), typeof(ObjectTranslator) })?.CreateDelegate<Func<KeraLua.Lua, ObjectTranslator, int>>();
        var toText = typeof(MetaFunctions).GetMethod("ToStringLua", BindingFlags.NonPublic | BindingFlags.Static,
            new[] { typeof(KeraLua.Lua), typeof(ObjectTranslator) })?.CreateDelegate<Func<KeraLua.Lua, ObjectTranslator, int>>();
        var extensions = typeof(NLua.Lua).Assembly.GetType("NLua.Extensions.TypeExtensions");
        if (callDelegate is null || match is null || negate is null || toText is null || extensions is null)
            return null;
        var tables = new LuaObjectMetatables(translator, fieldReads);
        for (var i = 0; i < Operators.Length; i++)
            tables._tests[i] = Test(extensions, Operators[i].Test);
        tables._hasNegation = Test(extensions, "HasUnaryNegationOperator");
        if (tables._tests.Any(t => t is null) || tables._hasNegation is null) return null;

        tables.Keep(state, raise, "__newindex", keep(setMember), 0);
        tables.Keep(state, raise, "__call", keep(callDelegate), -1);
        tables.Keep(state, raise, "__unm", keep(l => negate(l, translator)), 1);
        tables.Keep(state, raise, "__tostring", keep(l => toText(l, translator)), 1);
        foreach (var (field, op, _) in Operators)
            tables.Keep(state, raise, field, keep(l => match(l, op, translator)), 1);

        // The registry gets a metatable whose __index answers the binding's question for a type's metatable.
        tables._lookup = tables.Lookup;
        state.NewTable();
        state.PushCFunction(tables._lookup);
        state.SetField(-2, "__index");
        state.SetMetaTable((int)LuaRegistry.Index);
        return tables;
    }

    private static Func<KeraLua.Lua, int>? Inner(MetaFunctions meta, string name) =>
        typeof(MetaFunctions).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Instance, new[] { typeof(KeraLua.Lua) })
            ?.CreateDelegate<Func<KeraLua.Lua, int>>(meta);

    private static Func<Type, bool>? Test(Type extensions, string name) =>
        extensions.GetMethod(name, BindingFlags.Public | BindingFlags.Static, new[] { typeof(Type) })?.CreateDelegate<Func<Type, bool>>();

    private void Keep(KeraLua.Lua state, LuaRaise raise, string field, KeraLua.LuaFunction function, int results)
    {
        _keepAlive.Add(function);
        raise.PushWrapped(state, function, results);
        _wrapped[field] = state.Ref(LuaRegistry.Index);
    }

    /// <summary>The registry's __index (registry at 1, key at 2): a type's metatable, or nil for anything else.</summary>
    private int Lookup(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        try
        {
            if (state.Type(2) == LuaType.String && state.ToString(2, false) is { } name &&
                name.Contains(", Version=", StringComparison.Ordinal) && Resolve(name) is { } type)
            {
                Build(state, name, type);
                return 1;
            }
        }
        catch (Exception e)
        {
            // The binding then makes the metatable itself, unshielded until a member is read.
            EngineDebug.LogWarning("no shielded metatable for " + state.ToString(2, false) + ": " + e.Message);
            state.SetTop(2);
        }
        state.PushNil();
        return 1;
    }

    private static Type? Resolve(string name)
    {
        try
        {
            return Type.GetType(name, throwOnError: false);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The binding's layout (cache, tag, index, gc), its script-facing functions wrapped.</summary>
    private void Build(KeraLua.Lua state, string name, Type type)
    {
        state.NewTable();
        state.PushString(name);
        state.SetField(-2, "__name");
        state.NewTable();
        state.SetField(-2, "cache");
        state.PushLightUserData(_translator.Tag);
        state.PushNumber(1.0);
        state.RawSet(-3);
        state.PushString("__index");
        if (_fieldReads is not null && !type.IsValueType)
            _fieldReads.PushIndex(state, state.GetTop() - 1, type);
        else
        {
            state.PushString("luaNet_indexfunction");
            state.RawGet(LuaRegistry.Index);
        }
        state.RawSet(-3);
        state.PushString("__gc");
        state.PushCFunction(MetaFunctions.GcFunction);
        state.RawSet(-3);
        SetWrapped(state, "__tostring");
        SetWrapped(state, "__newindex");
        for (var i = 0; i < Operators.Length; i++)
            if (_tests[i]!(type)) SetWrapped(state, Operators[i].Field);
        if (_hasNegation!(type)) SetWrapped(state, "__unm");
        if (typeof(Delegate).IsAssignableFrom(type)) SetWrapped(state, "__call");
        // The member lookup reads the type's lower-camel names here (see LuaMemberAliases).
        var aliases = LuaMemberAliases.Instance(type);
        if (aliases.Count > 0)
        {
            state.CreateTable(0, aliases.Count);
            foreach (var (alias, member) in aliases)
            {
                state.PushString(member);
                state.SetField(-2, alias);
            }
            state.SetField(-2, LuaMemberAliases.MetatableField);
        }
        state.PushString(name);
        state.PushCopy(-2);
        state.RawSet(LuaRegistry.Index);
    }

    private void SetWrapped(KeraLua.Lua state, string field)
    {
        state.PushString(field);
        state.RawGetInteger(LuaRegistry.Index, _wrapped[field]);
        state.RawSet(-3);
    }
}
