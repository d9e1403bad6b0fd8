/*
 * Picks and calls one of several overloads for the arguments a script left on the Lua stack.
 * Invoke asks each Overload for a score through Match, keeps the best by Better, then has the
 * winner's Convert build the argument array for the reflection call. Match and Convert walk the
 * parameters by the same rules and must stay in step, or the values passed would not be the ones
 * that were scored. Generic methods are closed by Infer and Unify inside Match, and the closed
 * method is handed on to Convert. Nothing is kept between calls.
 */
using System.Reflection;
using Moonshell.Lua.Calls;
using Moonshell.Lua.Native;
using Moonshell.Lua.Values;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// The overloads of one method name (or a type's constructors) called through reflection: each call
/// ranks every overload against its own arguments (<see cref="LuaFit"/>) and calls the best one.
/// Arguments with defaults may be left out, and one that does not fit such a parameter moves on to the
/// next; out parameters are left out of the call and come back as extra results (ref ones are taken
/// and given back); a params array takes the rest; a generic method's type arguments are taken from
/// the objects passed for them.
/// </summary>
internal sealed class ReflectedMethods : LuaMember
{
    private readonly Type _type;
    private readonly Overload[] _overloads;
    private readonly bool _instance;
    private readonly bool _constructors;

    public ReflectedMethods(Type type, string name, IEnumerable<MethodBase> methods, bool instance)
        : base(Types.LuaNames.Of(type) + "." + name)
    {
        _type = type;
        _instance = instance;
        _overloads = methods.Select(m => new Overload(m)).ToArray();
        // No method may bear its type's name, so that name marks the constructors.
        _constructors = name == Types.LuaNames.Of(type);
    }

    /// <summary>0 when every overload gives nothing, 1 when each gives exactly one value, else -1.</summary>
    public int Results =>
        _overloads.Any(o => o.HasByRef) ? -1
        : _overloads.All(o => o.ReturnsVoid) ? 0
        : _overloads.All(o => !o.ReturnsVoid) ? 1 : -1;

    /// <summary>
    /// Returns the number of values pushed: the return value or new object if there is one, then
    /// one for each by-reference parameter.
    /// </summary>
    public override int Invoke(LuaRuntime runtime, IntPtr l)
    {
        object? target = null;
        var first = 1;
        if (_instance)
        {
            target = runtime.ObjectAt(l, 1);
            if (target is null || !_type.IsInstanceOfType(target)) return LuaCall.NoTarget(l, Name);
            first = 2;
        }
        // Arguments occupy first to top, so top < first means the script passed none.
        var top = LuaApi.lua_gettop(l);
        Overload? best = null;
        MethodBase? bestMethod = null;
        int bestScore = -1, bestDefaults = 0;
        foreach (var overload in _overloads)
        {
            var score = overload.Match(runtime, l, first, top, out var defaults, out var method);
            if (score < 0 || method is null) continue;
            // Better is strict, so on a full tie the overload listed earlier stays.
            if (best is null || Better(score, defaults, method, bestScore, bestDefaults, bestMethod!))
            {
                best = overload;
                bestMethod = method;
                bestScore = score;
                bestDefaults = defaults;
            }
        }
        if (best is null || bestMethod is null)
        {
            // A struct's own parameterless constructor is no ConstructorInfo.
            if (_constructors && _type.IsValueType && top < first) return PushResult(runtime, l, Activator.CreateInstance(_type));
            return LuaCall.InvalidArguments(l, Name);
        }
        // The arguments are read from the stack here, so this has to come before the stack is
        // cleared. A null means that a value which scored as fitting still failed to convert.
        var arguments = best.Convert(runtime, l, first, top, bestMethod);
        if (arguments is null) return LuaCall.InvalidArguments(l, Name);
        object? result;
        try
        {
            result = bestMethod is ConstructorInfo ctor ? ctor.Invoke(arguments) : bestMethod.Invoke(target, arguments);
        }
        catch (TargetInvocationException e)
        {
            return LuaCall.Fail(l, e, Name);
        }
        LuaApi.lua_settop(l, 0);
        var count = 0;
        if (bestMethod is ConstructorInfo || ((MethodInfo)bestMethod).ReturnType != typeof(void))
        {
            runtime.Push(l, result);
            count++;
        }
        // Reflection writes by-reference values back into the arguments array, so they are read
        // from there in parameter order. For bool TryGetValue(key, out value) the script gets two
        // results, the bool and then the value. In parameters are by-reference too and also come
        // back.
        var parameters = bestMethod.GetParameters();
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!parameters[i].ParameterType.IsByRef) continue;
            // The number of results depends on the signature, so room is requested before each
            // push rather than relying on Lua's default free slots.
            LuaApi.lua_checkstack(l, 1);
            runtime.Push(l, arguments[i]);
            count++;
        }
        return count;
    }

    private static int PushResult(LuaRuntime runtime, IntPtr l, object? value)
    {
        LuaApi.lua_settop(l, 0);
        runtime.Push(l, value);
        return 1;
    }

    /// <summary>
    /// Compares by score, then fewer defaults, then non-generic over generic, then the more derived
    /// declaring type; a later rule counts only when the earlier ones tie.
    /// </summary>
    private static bool Better(int score, int defaults, MethodBase method, int bestScore, int bestDefaults, MethodBase best)
    {
        if (score != bestScore) return score > bestScore;
        // For one argument 5, M(int) and M(int, int = 0) score the same, and M(int) wins with 0
        // defaults against 1.
        if (defaults != bestDefaults) return defaults < bestDefaults;
        var generic = method.IsGenericMethod;
        if (generic != best.IsGenericMethod) return !generic;
        // The object's own class before a base class.
        return method.DeclaringType != best.DeclaringType && best.DeclaringType!.IsAssignableFrom(method.DeclaringType);
    }

    private sealed class Overload
    {
        private readonly MethodBase _method;
        private readonly ParameterInfo[] _parameters;
        private readonly bool _paramsArray;

        public Overload(MethodBase method)
        {
            _method = method;
            _parameters = method.GetParameters();
            // Read from the method as declared, and valid for its closed generic form too, since
            // closing changes parameter types but not their positions.
            _paramsArray = _parameters.Length > 0 && _parameters[^1].IsDefined(typeof(ParamArrayAttribute), false);
            HasByRef = _parameters.Any(p => p.ParameterType.IsByRef);
            // False for constructors, so Results counts the new object as a value.
            ReturnsVoid = method is MethodInfo m && m.ReturnType == typeof(void);
        }

        public bool HasByRef { get; }

        public bool ReturnsVoid { get; }

        /// <summary>
        /// Only a pure out parameter is skipped in the script's argument list; a ref parameter
        /// still takes an argument.
        /// </summary>
        private static bool IsOut(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;

        /// <summary>
        /// Gives the sum of the argument scores, or -1 when the overload cannot take the call. The
        /// walk goes left to right without backtracking: for M(int a, string s = "x", bool b =
        /// true) called with (1, true), if true does not fit s, then s takes its default, b takes
        /// true and defaults is 1.
        /// </summary>
        public int Match(LuaRuntime runtime, IntPtr l, int first, int top, out int defaults, out MethodBase? method)
        {
            defaults = 0;
            method = _method;
            var parameters = _parameters;
            if (_method.IsGenericMethodDefinition)
            {
                method = Infer(runtime, l, first, top);
                if (method is null) return -1;
                parameters = method.GetParameters();
            }
            var arg = first;
            var score = 0;
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                if (IsOut(p)) continue;
                if (_paramsArray && i == parameters.Length - 1)
                {
                    var element = p.ParameterType.GetElementType()!;
                    // An array passed as it is fits the parameter itself.
                    if (arg == top && LuaFit.Score(runtime, l, arg, p.ParameterType) >= 5) return score + 5;
                    // Each remaining argument must fit the element type and adds its own score.
                    // With none left the loop does nothing and the params array adds neither score
                    // nor default.
                    for (; arg <= top; arg++)
                    {
                        var s = LuaFit.Score(runtime, l, arg, element);
                        if (s < 0) return -1;
                        score += s;
                    }
                    return score;
                }
                if (arg > top)
                {
                    if (!p.IsOptional) return -1;
                    defaults++;
                    continue;
                }
                var fit = LuaFit.Score(runtime, l, arg, p.ParameterType);
                if (fit < 0)
                {
                    // The argument is not consumed: arg stays put, so the next parameter is tried
                    // with the same value.
                    if (!p.IsOptional) return -1;
                    defaults++;
                    continue;
                }
                score += fit;
                arg++;
            }
            // Leftover arguments rule the overload out. One parameter and two arguments give arg =
            // 2 and top = 2, hence -1.
            return arg <= top ? -1 : score;
        }

        /// <summary>
        /// Pairs arguments with parameters strictly by position to find the type arguments; whether
        /// the values really fit is left to the scoring in Match.
        /// </summary>
        private MethodBase? Infer(LuaRuntime runtime, IntPtr l, int first, int top)
        {
            var generics = _method.GetGenericArguments();
            var found = new Type?[generics.Length];
            var arg = first;
            foreach (var p in _parameters)
            {
                if (IsOut(p)) continue;
                if (arg > top) break;
                // Text and booleans name their type too; a number's (long or double) would be a guess.
                var value = runtime.ObjectAt(l, arg)
                            ?? (LuaApi.lua_type(l, arg) is LuaApi.TypeString or LuaApi.TypeBoolean ? LuaConvert.ToClr(runtime, l, arg) : null);
                // An argument that yields no value teaches nothing but still uses up its position.
                if (value is not null) Unify(p.ParameterType, value.GetType(), generics, found);
                arg++;
            }
            // A type argument that appears only in the return type is never found, so such a
            // method cannot be called this way.
            if (found.Any(t => t is null)) return null;
            try
            {
                return ((MethodInfo)_method).MakeGenericMethod(found!);
            }
            catch (ArgumentException)
            {
                // MakeGenericMethod throws when a type breaks a constraint; the overload then
                // simply does not match.
                return null;
            }
        }

        // Takes the type arguments from an argument's type: T from a T, a T[], a List<T> or anything
        // whose base class or interface is the parameter's generic type.
        private static void Unify(Type parameter, Type actual, Type[] generics, Type?[] found)
        {
            if (parameter.IsByRef) parameter = parameter.GetElementType()!;
            if (parameter.IsGenericParameter)
            {
                var position = Array.IndexOf(generics, parameter);
                // The first argument to name a type argument settles it. For M<T>(T a, T b) with a
                // string and a boolean, T is String and the boolean is then scored against String.
                if (position >= 0) found[position] ??= actual;
                return;
            }
            if (!parameter.ContainsGenericParameters) return;
            if (parameter.IsArray)
            {
                if (actual.IsArray && actual.GetArrayRank() == parameter.GetArrayRank())
                    Unify(parameter.GetElementType()!, actual.GetElementType()!, generics, found);
                return;
            }
            if (!parameter.IsGenericType) return;
            var definition = parameter.GetGenericTypeDefinition();
            // Base classes come before interfaces, and only the first candidate with the same
            // definition is used. For IEnumerable<T> and a List<int>, no class in the chain
            // matches, but the interface IEnumerable<int> does and gives T = int.
            var candidates = new List<Type>();
            for (var t = actual; t is not null; t = t.BaseType) candidates.Add(t);
            candidates.AddRange(actual.GetInterfaces());
            foreach (var candidate in candidates)
            {
                if (!candidate.IsGenericType || candidate.GetGenericTypeDefinition() != definition) continue;
                var wanted = parameter.GetGenericArguments();
                var given = candidate.GetGenericArguments();
                for (var i = 0; i < wanted.Length; i++) Unify(wanted[i], given[i], generics, found);
                return;
            }
        }

        /// <summary>
        /// Repeats Match's walk, this time storing values. Out parameters keep null in their slot
        /// for the call to fill.
        /// </summary>
        public object?[]? Convert(LuaRuntime runtime, IntPtr l, int first, int top, MethodBase method)
        {
            // A closed generic method has its own parameters with real types, while _parameters
            // still holds the open ones.
            var parameters = method == _method ? _parameters : method.GetParameters();
            var arguments = new object?[parameters.Length];
            var arg = first;
            for (var i = 0; i < parameters.Length; i++)
            {
                var p = parameters[i];
                if (IsOut(p)) continue;
                if (_paramsArray && i == parameters.Length - 1)
                {
                    if (arg == top && LuaFit.Score(runtime, l, arg, p.ParameterType) >= 5)
                    {
                        if (!LuaConvert.TryGet(runtime, l, arg, p.ParameterType, false, out var whole)) return null;
                        arguments[i] = whole;
                        return arguments;
                    }
                    var element = p.ParameterType.GetElementType()!;
                    // With arg = 3 and top = 5 the array has 3 elements; with nothing left it is
                    // empty, not null.
                    var rest = Array.CreateInstance(element, Math.Max(0, top - arg + 1));
                    for (var k = 0; arg <= top; arg++, k++)
                    {
                        if (!LuaConvert.TryGet(runtime, l, arg, element, false, out var item)) return null;
                        rest.SetValue(item, k);
                    }
                    arguments[i] = rest;
                    return arguments;
                }
                // Scoring again repeats Match's choice, so the same parameters fall back to their
                // defaults and the argument waits for the next one.
                if (arg > top || LuaFit.Score(runtime, l, arg, p.ParameterType) < 0)
                {
                    arguments[i] = p.HasDefaultValue ? p.DefaultValue : Type.Missing;
                    continue;
                }
                if (!LuaConvert.TryGet(runtime, l, arg, p.ParameterType, false, out var value)) return null;
                arguments[i] = value;
                arg++;
            }
            return arguments;
        }
    }
}
