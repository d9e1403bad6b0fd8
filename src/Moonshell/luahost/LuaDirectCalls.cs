using System.Reflection;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Direct calls of exposed classes' static methods. The binding answers <c>Class.Method</c> with a
/// userdata whose call matches the arguments by reflection and invokes the method by reflection,
/// about a microsecond a call. For the methods <see cref="LuaDirectCompiler"/> accepts, the class's
/// lookup gives a plain VM function instead (<see cref="LuaDirectMethod"/>). The lookup of class
/// members is wrapped: a name with a direct function is answered from a table per class (keyed by
/// the class's userdata, weakly), every other name (fields, properties, overloaded methods, nested
/// types, constructors through the call) goes to the binding's own lookup as before.
/// </summary>
internal sealed class LuaDirectCalls
{
    private readonly NLua.Lua _lua;
    private readonly LuaCallGuard _guard;
    private readonly ObjectTranslator _translator;
    private readonly Func<KeraLua.Lua, int> _bindingIndex;
    private readonly KeraLua.LuaFunction _miss;
    private readonly KeraLua.LuaFunction _lookUp;
    private readonly List<LuaDirectMethod> _methods = new();
    private readonly int _tablesRef;

    private LuaDirectCalls(NLua.Lua lua, LuaCallGuard guard, Func<KeraLua.Lua, int> bindingIndex, int tablesRef)
    {
        _lua = lua;
        _guard = guard;
        _translator = guard.Translator;
        _bindingIndex = bindingIndex;
        _tablesRef = tablesRef;
        _miss = Miss;
        _lookUp = l => _bindingIndex(KeraLua.Lua.FromIntPtr(l));
    }

    /// <summary>The direct functions made so far (tests, diagnostics).</summary>
    public IReadOnlyList<LuaDirectMethod> Methods => _methods;

    // The lookup of class members: a direct function when the class has one of that name, else the
    // binding's answer ("miss" runs the binding's lookup; "check" raises its failure from Lua).
    private const string Hook = """
        local tables, miss, check = ...
        return function(cls, key)
          local t = tables[cls]
          if t ~= nil then
            local f = t[key]
            if f ~= nil then return f end
          end
          return check(miss(cls, key))
        end
        """;

    /// <summary>Wraps the class lookup of the environment; null (and a warning) when the binding is not the known one.</summary>
    public static LuaDirectCalls? Install(NLua.Lua lua, LuaCallGuard guard)
    {
        var bindingIndex = LuaBindingAccess.ClassIndexMethod?.CreateDelegate<Func<KeraLua.Lua, int>>(guard.Translator.MetaFunctionsInstance);
        var state = lua.State;
        var top = state.GetTop();
        if (bindingIndex is null || state.GetField(LuaRegistry.Index, LuaBindingAccess.ClassMetatable) != LuaType.Table)
        {
            state.SetTop(top);
            EngineDebug.LogWarning("the Lua binding is not the one the direct calls know; shell methods are called through the binding");
            return null;
        }
        // class userdata -> { name -> function }, forgetting classes the scripts no longer hold.
        state.NewTable();
        state.NewTable();
        state.PushString("k");
        state.SetField(-2, "__mode");
        state.SetMetaTable(-2);
        var tablesRef = state.Ref(LuaRegistry.Index);
        var calls = new LuaDirectCalls(lua, guard, bindingIndex, tablesRef);
        if (state.LoadString(Hook, "=shell") != LuaStatus.OK)
        {
            state.SetTop(top);
            return null;
        }
        state.RawGetInteger(LuaRegistry.Index, tablesRef);
        state.PushCFunction(calls._miss);
        guard.Raise.PushCheck(state);
        if (state.PCall(3, 1, 0) != LuaStatus.OK)
        {
            EngineDebug.LogWarning("the class lookup could not be wrapped: " + state.ToString(-1, false));
            state.SetTop(top);
            return null;
        }
        state.PushString("__index");
        state.Insert(-2);
        state.RawSet(-3);
        state.SetTop(top);
        return calls;
    }

    /// <summary>Gives the class behind the global its direct functions.</summary>
    public void Add(Type type, string globalName)
    {
        var candidates = LuaDirectCompiler.Candidates(type);
        if (candidates.Length == 0) return;
        var state = _lua.State;
        var top = state.GetTop();
        try
        {
            if (state.GetGlobal(globalName) != LuaType.UserData ||
                LuaBindingAccess.NetObject!(_translator, state, -1) is not ProxyType proxy || proxy.UnderlyingSystemType != type)
                return;
            var classIndex = state.GetTop();
            state.PushCopy(classIndex);
            var classRef = state.Ref(LuaRegistry.Index);
            state.NewTable();
            var table = state.GetTop();
            foreach (var method in candidates)
            {
                // The binding's function for the name is looked up on the first call it is needed for.
                var direct = new LuaDirectMethod(method, _guard, s => Binding(s, classRef, method));
                _methods.Add(direct);
                _guard.Raise.PushWrapped(state, direct.Function, direct.Results);
                state.SetField(table, method.Name);
            }
            state.RawGetInteger(LuaRegistry.Index, _tablesRef);
            state.PushCopy(classIndex);
            state.PushCopy(table);
            state.RawSet(-3);
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>
    /// The binding's own function for the method's name, when the binding resolves that name to exactly
    /// this one method (as <see cref="LuaDirectCompiler.Candidates"/> expects); null otherwise.
    /// </summary>
    private KeraLua.LuaFunction? Binding(KeraLua.Lua state, int classRef, MethodInfo method)
    {
        var top = state.GetTop();
        try
        {
            state.PushCFunction(_lookUp);
            state.RawGetInteger(LuaRegistry.Index, classRef);
            state.PushString(method.Name);
            if (state.PCall(2, 1, 0) != LuaStatus.OK || state.Type(-1) != LuaType.UserData) return null;
            if (LuaBindingAccess.NetObject!(_translator, state, -1) is not KeraLua.LuaFunction function) return null;
            if (!LuaBindingAccess.MethodWrapperType!.IsInstanceOfType(function.Target)) return null;
            if (LuaBindingAccess.MembersField!.GetValue(function.Target) is not MethodInfo[] { Length: 1 } members) return null;
            return members[0].MethodHandle == method.MethodHandle ? function : null;
        }
        finally
        {
            state.SetTop(top);
        }
    }

    /// <summary>The binding's lookup of a name the class has no direct function for.</summary>
    private int Miss(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        LuaMemberAliases.TranslateKey(state, _translator, isClass: true);
        var results = _bindingIndex(state);
        return LuaBindingAccess.IsScriptException(_translator, state, -1) ? _guard.Raise.Fail(state, _translator) : results;
    }
}
