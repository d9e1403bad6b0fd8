using System.Reflection;

namespace Moonshell;

/// <summary>
/// Closes a generic method over the types of the arguments a script passes, as C# infers them from a
/// call: <c>Instantiate(prefab)</c> is <c>Instantiate&lt;GameObject&gt;</c>. A type parameter that no
/// argument shows (<c>GetComponent&lt;T&gt;()</c>, <c>LoadAsset&lt;T&gt;(string)</c>) cannot be
/// inferred: such a method is not callable from a script, which calls its non-generic twin instead.
/// </summary>
internal static class LuaGenericInference
{
    /// <summary>
    /// The method closed over the argument types (null entries: nil, nothing inferred), or null when a
    /// type parameter stays open or the types break its constraints.
    /// </summary>
    public static MethodInfo? Close(MethodInfo definition, ParameterInfo[] parameters, ReadOnlySpan<Type?> argumentTypes)
    {
        var typeParameters = definition.GetGenericArguments();
        var bound = new Type?[typeParameters.Length];
        var arg = 0;
        foreach (var p in parameters)
        {
            if (p.IsOut && !p.IsIn) continue;
            if (arg >= argumentTypes.Length) break;
            var actual = argumentTypes[arg++];
            if (actual is null || !p.ParameterType.ContainsGenericParameters) continue;
            if (!Unify(p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, actual, typeParameters, bound))
                return null;
        }
        if (Array.IndexOf(bound, null) >= 0) return null;
        try
        {
            return definition.MakeGenericMethod(bound!);
        }
        catch (ArgumentException)
        {
            // A constraint the argument's type does not meet: the method does not fit.
            return null;
        }
    }

    private static bool Unify(Type pattern, Type actual, Type[] typeParameters, Type?[] bound)
    {
        if (pattern.IsGenericParameter)
        {
            var i = Array.IndexOf(typeParameters, pattern);
            if (i < 0) return false;
            // Two arguments of one type parameter: the more general of their types, as C# would.
            if (bound[i] is null || actual.IsAssignableFrom(bound[i]!))
            {
                bound[i] = actual;
                return true;
            }
            return bound[i]!.IsAssignableFrom(actual);
        }
        if (pattern.IsArray)
            return actual.IsArray && Unify(pattern.GetElementType()!, actual.GetElementType()!, typeParameters, bound);
        if (!pattern.IsGenericType) return true;
        var definition = pattern.GetGenericTypeDefinition();
        foreach (var candidate in SelfBasesAndInterfaces(actual))
        {
            if (!candidate.IsGenericType || candidate.GetGenericTypeDefinition() != definition) continue;
            var want = pattern.GetGenericArguments();
            var have = candidate.GetGenericArguments();
            for (var i = 0; i < want.Length; i++)
                if (!Unify(want[i], have[i], typeParameters, bound)) return false;
            return true;
        }
        return false;
    }

    private static IEnumerable<Type> SelfBasesAndInterfaces(Type type)
    {
        for (var t = type; t is not null; t = t.BaseType) yield return t;
        foreach (var i in type.GetInterfaces()) yield return i;
    }
}
