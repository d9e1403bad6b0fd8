using System.Collections.Concurrent;
using System.Reflection;
using KeraLua;
using NLua;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

/// <summary>
/// Chooses the overload of a method name that a script's arguments fit best, and calls it. The
/// binding alone takes the first overload whose parameters accept the arguments, in an order of its
/// own: a string parameter before an int one (a number passes as a string), <c>LoadAsset&lt;T&gt;(string)</c>
/// before <c>LoadAsset(string)</c> although nothing says what T is, and a class global never where a
/// <see cref="Type"/> is asked. Here every overload the arguments fit (the binding's own test of each
/// argument, with defaults for left-out arguments and <c>out</c> parameters left out) is ranked
/// argument by argument (<see cref="LuaArgFit"/>); the best one is called through a binding wrapper of
/// that one method, so conversions, results and exceptions are the binding's (with direct calls on,
/// an overload whose parameters are all of simple kinds runs its compiled direct body, the same as a
/// method without overloads; see <see cref="LuaDirectCompiler"/>). Ties go to fewer
/// defaults, then to a non-generic method, then to the binding's order (the object's own class first).
/// A generic method is closed over its arguments' types (<see cref="LuaGenericInference"/>); one whose
/// type parameters no argument shows is left out. Class globals are handed over as their
/// <see cref="Type"/> where the chosen overload takes one.
/// </summary>
internal sealed class LuaOverloads
{
    /// <summary>One overload with what a call needs of its parameters, read once.</summary>
    private sealed class Candidate
    {
        public Candidate(MethodInfo method)
        {
            Method = method;
            Open = method.IsGenericMethodDefinition;
            Parameters = method.GetParameters();
            IsParamArray = Parameters.Select(p => p.IsDefined(typeof(ParamArrayAttribute), false)).ToArray();
            TakesType = Parameters.Any(p => LuaArgFit.TakesType(Element(p.ParameterType)));
        }

        /// <summary>The compiled direct body of the overload, when its parameters are all of simple kinds; made on first use.</summary>
        public LuaDirectBody? Body(bool allowed)
        {
            if (!allowed || _bodyTried) return _body;
            _bodyTried = true;
            try
            {
                if (Method.IsStatic ? LuaDirectCompiler.Qualifies(Method) : LuaDirectCompiler.QualifiesInstance(Method))
                    _body = LuaDirectCompiler.Body(Method);
            }
            catch (Exception e)
            {
                EngineDebug.LogWarning($"no direct call for {Method.DeclaringType?.Name}.{Method.Name}: {e.Message}");
            }
            return _body;
        }

        private LuaDirectBody? _body;
        private bool _bodyTried;

        public MethodInfo Method { get; }
        public ParameterInfo[] Parameters { get; }
        public bool[] IsParamArray { get; }
        public bool Open { get; }
        public bool TakesType { get; }
    }

    private readonly ObjectTranslator _translator;
    private readonly Func<KeraLua.Lua, int, Type, object?> _check;
    private readonly Candidate[] _candidates;
    private readonly bool _isStatic;
    private readonly string _methodName;
    private readonly string _fullName;
    private readonly Dictionary<MethodInfo, KeraLua.LuaFunction> _callers = new();
    // Generic methods closed over argument types, each read once.
    private readonly Dictionary<MethodInfo, Candidate> _closed = new();
    private Type?[] _argumentTypes = new Type?[4];
    private readonly bool _directBodies;

    private LuaOverloads(ObjectTranslator translator, Func<KeraLua.Lua, int, Type, object?> check, Candidate[] candidates,
        bool isStatic, string methodName, bool directBodies)
    {
        _directBodies = directBodies;
        _translator = translator;
        _check = check;
        _candidates = candidates;
        _isStatic = isStatic;
        _methodName = methodName;
        _fullName = (candidates[0].Method.ReflectedType?.Name ?? "?") + "." + methodName;
    }

    /// <summary>
    /// The chooser for a binding wrapper of a method name, or null where the binding's own matching
    /// gives what a script expects: one method, not generic, without a <see cref="Type"/> parameter.
    /// </summary>
    /// <param name="directBodies">Whether a chosen overload of simple kinds runs its compiled body instead of the binding's wrapper.</param>
    public static LuaOverloads? For(object wrapper, ObjectTranslator translator, Func<KeraLua.Lua, int, Type, object?> check, bool directBodies)
    {
        if (LuaBindingAccess.MembersField!.GetValue(wrapper) is not MethodInfo[] { Length: > 0 } members) return null;
        // The binding lists an inherited method once per class it finds it on; one is enough.
        var seen = new HashSet<(Module, int)>();
        var candidates = new List<Candidate>();
        foreach (var m in members)
            if (seen.Add((m.Module, m.MetadataToken)))
                candidates.Add(new Candidate(m));
        if (candidates.Count == 1 && !candidates[0].Open && !candidates[0].TakesType)
            return null;
        var isStatic = LuaBindingAccess.IsStaticField!.GetValue(wrapper) is true;
        var name = LuaBindingAccess.MethodNameField!.GetValue(wrapper) as string ?? members[0].Name;
        return new LuaOverloads(translator, check, candidates.ToArray(), isStatic, name, directBodies);
    }

    /// <summary>
    /// Calls the best overload for the object (instance methods) and arguments on the stack. False when
    /// none fits or the call failed; the error value is then on top, as with <see cref="LuaCallGuard.TryRun"/>.
    /// </summary>
    public bool TryCall(IntPtr l, KeraLua.Lua state, out int results)
    {
        results = 0;
        var first = _isStatic ? 1 : 2;
        var top = state.GetTop();
        if (!_isStatic && (state.Type(1) != LuaType.UserData || LuaBindingAccess.NetObject!(_translator, state, 1) is null))
        {
            LuaBindingAccess.PushError!(_translator, state, $"instance method '{_methodName}' requires a non null target object");
            return false;
        }
        var best = Choose(state, first, top);
        if (best is null)
        {
            LuaBindingAccess.PushError!(_translator, state, "Invalid arguments to method: " + _fullName);
            return false;
        }
        // A direct body reads class globals as types itself; the binding's wrapper needs them converted.
        if (best.Body(_directBodies) is { } body)
        {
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
            // -1: an argument the body does not read as it is (a number for a string); the binding converts it.
            if (results >= 0) return true;
        }
        if (best.TakesType) Walk(state, first, top, best, convert: true, out _);
        results = Caller(best.Method)(l);
        return results <= 0 || !LuaBindingAccess.IsScriptException(_translator, state, -1);
    }

    private Candidate? Choose(KeraLua.Lua state, int first, int top)
    {
        Candidate? best = null;
        long bestScore = long.MinValue;
        for (var c = 0; c < _candidates.Length; c++)
        {
            var candidate = _candidates[c];
            var open = candidate.Open;
            if (open)
            {
                var closed = LuaGenericInference.Close(candidate.Method, candidate.Parameters, ArgumentTypes(state, first, top));
                if (closed is null) continue;
                if (!_closed.TryGetValue(closed, out candidate)) _closed[closed] = candidate = new Candidate(closed);
            }
            var fit = Walk(state, first, top, candidate, convert: false, out var defaults);
            if (fit < 0) continue;
            // Fit first, then fewer defaults, then non-generic, then the binding's order.
            var score = (fit * 256L - defaults) * 2 + (open ? 0 : 1);
            if (score > bestScore)
            {
                bestScore = score;
                best = candidate;
            }
        }
        return best;
    }

    /// <summary>
    /// The summed fit of the arguments at first..top to the parameters (-1: they do not fit), as the
    /// binding matches them; with <paramref name="convert"/> class globals become types where a
    /// parameter takes a <see cref="Type"/>.
    /// </summary>
    private long Walk(KeraLua.Lua state, int first, int top, Candidate candidate, bool convert, out int defaults)
    {
        defaults = 0;
        long total = 0;
        var arg = first;
        var parameters = candidate.Parameters;
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if (p.IsOut && !p.IsIn) continue;
            if (candidate.IsParamArray[i])
            {
                var element = p.ParameterType.GetElementType()!;
                if (arg == top && state.Type(arg) == LuaType.Table)
                {
                    total += LuaArgFit.Converted;
                    arg++;
                    continue;
                }
                for (; arg <= top; arg++)
                {
                    var each = Fit(state, arg, element, convert);
                    if (each == 0) return -1;
                    total += each - LuaArgFit.Loose / 2;
                }
                continue;
            }
            var rank = arg <= top ? Fit(state, arg, p.ParameterType, convert) : 0;
            if (rank == 0)
            {
                // The binding fills a parameter with a default that the argument does not fit and
                // tries the argument on the next one.
                if (!p.IsOptional) return -1;
                defaults++;
                continue;
            }
            total += rank;
            arg++;
        }
        return arg == top + 1 ? total : -1;
    }

    private int Fit(KeraLua.Lua state, int index, Type parameter, bool convert)
    {
        var kind = state.Type(index);
        var value = kind == LuaType.UserData ? LuaBindingAccess.NetObject!(_translator, state, index) : null;
        if (value is ProxyType proxy && LuaArgFit.TakesType(Element(parameter)))
        {
            if (convert)
            {
                _translator.PushMultiple(state, proxy.UnderlyingSystemType);
                state.Replace(index);
            }
            return LuaArgFit.Exact;
        }
        if (_check(state, index, parameter) is null) return 0;
        var rank = LuaArgFit.Rank(kind, kind == LuaType.Number && state.IsInteger(index), value, parameter);
        return rank == 0 ? LuaArgFit.Loose : rank;
    }

    /// <summary>The .NET types the arguments would have for a generic method (null where nothing can be told).</summary>
    private ReadOnlySpan<Type?> ArgumentTypes(KeraLua.Lua state, int first, int top)
    {
        var count = Math.Max(0, top - first + 1);
        if (_argumentTypes.Length < count) _argumentTypes = new Type?[count * 2];
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            _argumentTypes[i] = state.Type(index) switch
            {
                LuaType.Number => typeof(double),
                LuaType.String => typeof(string),
                LuaType.Boolean => typeof(bool),
                LuaType.Table => typeof(LuaTable),
                LuaType.Function => typeof(NLua.LuaFunction),
                LuaType.UserData => LuaBindingAccess.NetObject!(_translator, state, index)?.GetType(),
                _ => null,
            };
        }
        return _argumentTypes.AsSpan(0, count);
    }

    private KeraLua.LuaFunction Caller(MethodInfo method)
    {
        if (_callers.TryGetValue(method, out var caller)) return caller;
        var wrapper = LuaBindingAccess.SingleMethodWrapper!.Invoke(new object?[] { _translator, null, new ProxyType(method.ReflectedType ?? method.DeclaringType!), method });
        caller = (KeraLua.LuaFunction)LuaBindingAccess.InvokeFunctionField!.GetValue(wrapper)!;
        _callers[method] = caller;
        return caller;
    }

    private static Type Element(Type t) => t.IsByRef ? t.GetElementType()! : t;

    private static readonly ConcurrentDictionary<Type, bool> ConstructorsTakeTypes = new();

    /// <summary>
    /// Before a constructor call (class at 1, arguments after it): class globals become their
    /// <see cref="Type"/> when the class has a constructor taking types (<c>GameObject('Panel',
    /// RectTransform, Image)</c>) and none taking a class global as it is. The binding then matches
    /// the constructors as always.
    /// </summary>
    public static void HandClassesToConstructor(KeraLua.Lua state, ObjectTranslator translator)
    {
        if (state.Type(1) != LuaType.UserData || LuaBindingAccess.RawNetObject!(translator, state, 1) is not ProxyType proxy) return;
        if (!ConstructorsTakeTypes.GetOrAdd(proxy.UnderlyingSystemType, static t =>
            {
                var parameters = t.GetConstructors().SelectMany(c => c.GetParameters()).Select(p => p.ParameterType).ToArray();
                return parameters.Any(p => LuaArgFit.TakesType(p.IsArray ? p.GetElementType()! : p)) &&
                       !parameters.Any(p => p == typeof(ProxyType) || p == typeof(object) || p == typeof(object[]));
            }))
            return;
        for (var i = 2; i <= state.GetTop(); i++)
        {
            if (state.Type(i) != LuaType.UserData || LuaBindingAccess.NetObject!(translator, state, i) is not ProxyType argument) continue;
            translator.PushMultiple(state, argument.UnderlyingSystemType);
            state.Replace(i);
        }
    }

    /// <summary>Whether every binding internal the chooser needs is there.</summary>
    public static bool Available =>
        LuaBindingAccess.MembersField is not null && LuaBindingAccess.IsStaticField is not null && LuaBindingAccess.MethodNameField is not null &&
        LuaBindingAccess.InvokeFunctionField is not null && LuaBindingAccess.SingleMethodWrapper is not null;

    internal static void Warn(string why) => EngineDebug.LogWarning("overloads are matched by the binding alone: " + why);
}
