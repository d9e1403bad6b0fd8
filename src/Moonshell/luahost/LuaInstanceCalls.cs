using System.Reflection;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Direct calls of shell objects' instance methods (<c>obj:Method(...)</c>). The binding's object
/// lookup keeps the function it finds for a method name in the type's metatable cache, so the next
/// <c>obj.Method</c> of that type is answered from the cache without asking .NET. When the binding's
/// function for a name calls exactly one method (one of that name on the type and its bases) and
/// <see cref="LuaDirectCompiler.QualifiesInstance"/> accepts it, the lookup hands out a direct VM
/// function (<see cref="LuaDirectMethod"/>) instead, and the cache keeps that. Field and property
/// reads never reach this: the binding does not cache them and nothing here is asked for them.
/// A call the direct function does not take (nil or another object as self, other kinds of
/// arguments) goes to the binding's function, so errors and messages stay the binding's.
/// </summary>
internal sealed class LuaInstanceCalls
{
    private readonly LuaCallGuard _guard;
    private readonly ObjectTranslator _translator;
    private readonly Dictionary<(Type Type, MethodInfo Method), int> _functions = new();
    private readonly List<LuaDirectMethod> _methods = new();

    public LuaInstanceCalls(LuaCallGuard guard)
    {
        _guard = guard;
        _translator = guard.Translator;
        Lookup = Find;
    }

    /// <summary>
    /// The lookup's VM function: (object, name, the binding's function) gives the direct function or
    /// nil. It must stay alive as long as the environment.
    /// </summary>
    public KeraLua.LuaFunction Lookup { get; }

    /// <summary>The direct functions made so far (tests, diagnostics).</summary>
    public IReadOnlyList<LuaDirectMethod> Methods => _methods;

    private int Find(IntPtr l)
    {
        var state = KeraLua.Lua.FromIntPtr(l);
        try
        {
            if (state.Type(3) == LuaType.UserData &&
                LuaBindingAccess.NetObject!(_translator, state, 3) is KeraLua.LuaFunction binding &&
                LuaBindingAccess.MethodWrapperType!.IsInstanceOfType(binding.Target) &&
                LuaBindingAccess.MembersField!.GetValue(binding.Target) is MethodInfo[] { Length: 1 } members &&
                LuaDirectCompiler.QualifiesInstance(members[0]) &&
                LuaBindingAccess.NetObject!(_translator, state, 1) is { } target)
            {
                PushFunction(state, target.GetType(), members[0], binding);
                return 1;
            }
        }
        catch (Exception e)
        {
            // The binding's function stays in use; nothing is lost but speed.
            EngineDebug.LogWarning("no direct call for " + state.ToString(2, false) + ": " + e.Message);
        }
        state.SetTop(3);
        state.PushNil();
        return 1;
    }

    private void PushFunction(KeraLua.Lua state, Type type, MethodInfo method, KeraLua.LuaFunction binding)
    {
        if (!_functions.TryGetValue((type, method), out var reference))
        {
            // One function per object type and method (the binding's function is the type's own); the
            // compiled body is shared.
            var direct = new LuaDirectMethod(method, _guard, _ => binding);
            _methods.Add(direct);
            _guard.Raise.PushWrapped(state, direct.Function, direct.Results);
            reference = state.Ref(LuaRegistry.Index);
            _functions[(type, method)] = reference;
        }
        state.RawGetInteger(LuaRegistry.Index, reference);
    }
}
