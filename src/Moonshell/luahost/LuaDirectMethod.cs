using System.Reflection;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// One static shell method as a plain VM function of one environment. Arguments of the kinds its
/// compiled body reads go straight to the method; anything else (a wrong kind, a wrong count, a
/// table) goes to the binding's own function for the method, so matching, conversions and error
/// messages stay the binding's. An exception of the method becomes the same Lua error the binding
/// raises for it.
/// </summary>
internal sealed class LuaDirectMethod
{
    private readonly MethodInfo _method;
    private readonly ObjectTranslator _translator;
    private readonly LuaCallGuard _guard;
    private readonly Func<KeraLua.Lua, KeraLua.LuaFunction?> _findBinding;
    private KeraLua.LuaFunction? _binding;
    private LuaDirectBody? _body;

    public LuaDirectMethod(MethodInfo method, LuaCallGuard guard, Func<KeraLua.Lua, KeraLua.LuaFunction?> findBinding)
    {
        _method = method;
        _guard = guard;
        _translator = guard.Translator;
        _findBinding = findBinding;
        Function = Call;
    }

    /// <summary>The VM function (scripts reach it through its Lua wrapper); it must stay alive as long as the environment.</summary>
    public KeraLua.LuaFunction Function { get; }

    public MethodInfo Method => _method;

    /// <summary>How many results a successful call gives: none for void, else one.</summary>
    public int Results => _method.ReturnType == typeof(void) ? 0 : 1;

    // Failures go back as results; the Lua wrapper around this function raises them (LuaRaise).
    private int Call(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        return Run(l, state, out var results) ? results : _guard.Raise.Fail(state, _translator);
    }

    private bool Run(IntPtr l, KeraLua.Lua state, out int results)
    {
        var body = _body ??= CompileOrFallBack();
        try
        {
            results = body(l, state, _translator);
        }
        catch (Exception e)
        {
            LuaBindingAccess.PushError!(_translator, state, e.GetBaseException());
            results = 0;
            return false;
        }
        if (results >= 0) return true;
        var binding = _binding ??= _findBinding(state);
        if (binding is null)
        {
            state.PushString($"{_method.DeclaringType?.Name}.{_method.Name} is not a method the binding can call");
            results = 0;
            return false;
        }
        return _guard.TryRun(l, state, binding, out results);
    }

    private LuaDirectBody CompileOrFallBack()
    {
        try
        {
            return LuaDirectCompiler.Body(_method);
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning($"no direct call for {_method.DeclaringType?.Name}.{_method.Name}: {e.Message}");
            return static (_, _, _) => -1;
        }
    }
}
