using System.Reflection;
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
/// match its arguments afresh, and whatever still fails becomes a Lua error the script can catch.
/// </summary>
internal sealed class LuaCallGuard
{
    // The binding's own metatable of callable shell members and the pieces the guard works with.
    private const string FunctionMetatable = "luaNet_function";
    private const BindingFlags Private = BindingFlags.NonPublic | BindingFlags.Instance;

    private static readonly Assembly Binding = typeof(NLua.Lua).Assembly;
    private static readonly Func<ObjectTranslator, KeraLua.Lua, int, object?>? RawNetObject = CreateRawNetObject();
    private static readonly Type? MethodWrapperType = Binding.GetType("NLua.Method.LuaMethodWrapper");
    private static readonly FieldInfo? LastCallField = MethodWrapperType?.GetField("_lastCalledMethod", Private);
    private static readonly Type? MethodCacheType = Binding.GetType("NLua.Method.MethodCache");

    private readonly ObjectTranslator _translator;
    private readonly KeraLua.LuaFunction _call;

    private LuaCallGuard(ObjectTranslator translator)
    {
        _translator = translator;
        _call = Call;
    }

    /// <summary>Puts the guard in front of the environment's member calls; the returned object must stay alive with it.</summary>
    public static LuaCallGuard? Install(NLua.Lua lua)
    {
        var translator = typeof(NLua.Lua).GetField("_translator", Private)?.GetValue(lua) as ObjectTranslator;
        if (translator is null || RawNetObject is null || LastCallField is null || MethodCacheType is null)
        {
            EngineDebug.LogWarning("the Lua binding is not the one the call guard knows; script calls run unguarded");
            return null;
        }
        var state = lua.State;
        if (state.GetField(LuaRegistry.Index, FunctionMetatable) != LuaType.Table)
        {
            state.Pop(1);
            EngineDebug.LogWarning("the Lua binding has no " + FunctionMetatable + " metatable; script calls run unguarded");
            return null;
        }
        var guard = new LuaCallGuard(translator);
        state.PushString("__call");
        state.PushCFunction(guard._call);
        state.RawSet(-3);
        state.Pop(1);
        return guard;
    }

    private int Call(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        if (RawNetObject!(_translator, state, 1) is not KeraLua.LuaFunction function)
        {
            state.PushString("attempt to call something that is not a shell function");
            return state.Error();
        }
        state.Remove(1);
        string message;
        try
        {
            return function(l);
        }
        catch (Exception) when (MethodWrapperType!.IsInstanceOfType(function.Target))
        {
            // Forget the remembered conversion and match the arguments as on a first call.
            LastCallField!.SetValue(function.Target, Activator.CreateInstance(MethodCacheType!, nonPublic: true));
            try
            {
                return function(l);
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
        return state.Error();
    }

    private static Func<ObjectTranslator, KeraLua.Lua, int, object?>? CreateRawNetObject()
    {
        var method = typeof(ObjectTranslator).GetMethod("GetRawNetObject", Private, new[] { typeof(KeraLua.Lua), typeof(int) });
        return method?.CreateDelegate<Func<ObjectTranslator, KeraLua.Lua, int, object?>>();
    }
}
