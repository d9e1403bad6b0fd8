using System.Runtime.CompilerServices;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Keeps a script's call into the shell from ending the process. The binding remembers, for a
/// method without overloads, how it converted the arguments of the last call and reuses that
/// unchecked; a later call with other kinds of arguments (a Lua string where a byte array came
/// before, a number where a string came before) throws from inside the VM, where no one can catch
/// it. The guard sits in front of every call of a shell method: such a failure makes the method
/// match its arguments afresh, and whatever still fails (arguments that fit no overload, an
/// exception of the method) becomes a Lua error the script can catch, raised by the Lua wrapper
/// around the guard (<see cref="LuaRaise"/>). Method names with several overloads, generic methods
/// and methods taking a <see cref="Type"/> are matched by <see cref="LuaOverloads"/> instead of the
/// binding's first fit.
/// </summary>
internal sealed class LuaCallGuard
{
    private readonly ObjectTranslator _translator;
    private readonly LuaRaise _raise;
    private readonly KeraLua.LuaFunction _call;
    private readonly Func<KeraLua.Lua, int, Type, object?>? _argumentCheck;
    // Per binding wrapper, its overload chooser, or none where the binding's matching is kept.
    private readonly ConditionalWeakTable<object, StrongBox<LuaOverloads?>> _overloads = new();

    private LuaCallGuard(ObjectTranslator translator, LuaRaise raise)
    {
        _translator = translator;
        _raise = raise;
        _call = Call;
        _argumentCheck = LuaOverloads.Available ? LuaBindingAccess.ArgumentCheck(translator) : null;
        if (_argumentCheck is null) LuaOverloads.Warn("the binding is not the one the overload chooser knows");
    }

    public ObjectTranslator Translator => _translator;

    public LuaRaise Raise => _raise;

    /// <summary>
    /// Whether an overload the chooser picked is called through its compiled direct body when it has
    /// one (see <see cref="LuaDirectCompiler"/>); set once, before the scripts run.
    /// </summary>
    public bool DirectBodies { get; set; }

    /// <summary>Puts the guard in front of the environment's member calls; the returned object must stay alive with it.</summary>
    public static LuaCallGuard? Install(NLua.Lua lua)
    {
        var translator = LuaBindingAccess.Translator(lua);
        var raise = translator is null || !LuaBindingAccess.Complete ? null : LuaRaise.Install(lua.State);
        if (translator is null || raise is null)
        {
            EngineDebug.LogWarning("the Lua binding is not the one the call guard knows; script calls run unguarded");
            return null;
        }
        var state = lua.State;
        if (state.GetField(LuaRegistry.Index, LuaBindingAccess.FunctionMetatable) != LuaType.Table)
        {
            state.Pop(1);
            EngineDebug.LogWarning("the Lua binding has no " + LuaBindingAccess.FunctionMetatable + " metatable; script calls run unguarded");
            return null;
        }
        var guard = new LuaCallGuard(translator, raise);
        state.PushString("__call");
        raise.PushWrapped(state, guard._call);
        state.RawSet(-3);
        state.Pop(1);
        return guard;
    }

    /// <summary>
    /// Runs one of the binding's member functions on the arguments at 1..top. False when the call
    /// failed; the error value is then on top and the caller reports it through <see cref="LuaRaise"/>.
    /// </summary>
    public bool TryRun(IntPtr l, KeraLua.Lua state, KeraLua.LuaFunction function, out int results)
    {
        string message;
        if (Overloads(function) is { } overloads)
        {
            try
            {
                return overloads.TryCall(l, state, out results);
            }
            catch (Exception e)
            {
                state.PushString(e.Message);
                results = 0;
                return false;
            }
        }
        var top = state.GetTop();
        try
        {
            results = function(l);
            // The binding reports a failed match or an exception of the method as its exception object on top.
            return results <= 0 || !LuaBindingAccess.IsScriptException(_translator, state, -1);
        }
        // A second try needs the arguments as they came (the binding takes the object off the stack
        // before it matches).
        catch (Exception) when (LuaBindingAccess.MethodWrapperType!.IsInstanceOfType(function.Target) && state.GetTop() == top)
        {
            // Forget the remembered conversion and match the arguments as on a first call.
            LuaBindingAccess.LastCallField!.SetValue(function.Target, Activator.CreateInstance(LuaBindingAccess.MethodCacheType!, nonPublic: true));
            try
            {
                results = function(l);
                return results <= 0 || !LuaBindingAccess.IsScriptException(_translator, state, -1);
            }
            catch (Exception second)
            {
                message = second.Message;
            }
        }
        catch (Exception e)
        {
            message = e.Message;
        }
        state.PushString(message);
        results = 0;
        return false;
    }

    private LuaOverloads? Overloads(KeraLua.LuaFunction function)
    {
        if (_argumentCheck is null || function.Target is not { } wrapper || !LuaBindingAccess.MethodWrapperType!.IsInstanceOfType(wrapper))
            return null;
        if (_overloads.TryGetValue(wrapper, out var known)) return known.Value;
        LuaOverloads? made = null;
        try
        {
            made = LuaOverloads.For(wrapper, _translator, _argumentCheck, DirectBodies);
        }
        catch (Exception e)
        {
            LuaOverloads.Warn(e.Message);
        }
        _overloads.AddOrUpdate(wrapper, new StrongBox<LuaOverloads?>(made));
        return made;
    }

    private int Call(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        if (LuaBindingAccess.RawNetObject!(_translator, state, 1) is not KeraLua.LuaFunction function)
        {
            state.PushString("attempt to call something that is not a shell function");
            return _raise.Fail(state, _translator);
        }
        state.Remove(1);
        return TryRun(l, state, function, out var results) ? results : _raise.Fail(state, _translator);
    }
}
