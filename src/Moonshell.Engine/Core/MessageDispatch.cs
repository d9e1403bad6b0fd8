/*
 * Finds a component's method by name through reflection and invokes it with at most one argument.
 * TryInvoke collects candidates for the target's runtime type, keeps that list in a static cache,
 * lets PickOverload choose by the argument, then makes the call. Exceptions from the method are
 * logged, not passed to the caller.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>Calls a component method by name, the way native messages and SendMessage reach scripts.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    public static bool TryInvoke(Component target, string methodName, object? argument)
    {
        var methods = Cache.GetOrAdd((target.GetType(), methodName), static key =>
        {
            var list = new List<MethodInfo>();
            // Walks from the runtime type towards its bases, so derived methods come first and win
            // in PickOverload. DeclaredOnly at each level also reaches private base methods.
            for (var t = key.Item1; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (m.Name == key.Item2 && m.GetParameters().Length <= 1 && !m.IsGenericMethodDefinition) list.Add(m);
            }
            return list.ToArray();
        });
        if (methods.Length == 0) return false;
        var method = PickOverload(methods, argument);
        if (method is null) return false;
        try
        {
            var args = method.GetParameters().Length == 0 ? null : new[] { Convert(argument, method.GetParameters()[0].ParameterType) };
            method.Invoke(target, args);
        }
        catch (TargetInvocationException e)
        {
            Debug.LogException(e.InnerException ?? e);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        // True means a method was chosen, even if it threw; false means none fitted.
        return true;
    }

    /// <summary>
    /// A one-parameter method that accepts the argument beats a parameterless one, which is only
    /// the fallback. Null matches the first one-parameter method.
    /// </summary>
    private static MethodInfo? PickOverload(MethodInfo[] methods, object? argument)
    {
        MethodInfo? noArg = null;
        foreach (var m in methods)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { noArg ??= m; continue; }
            if (argument is null || ps[0].ParameterType.IsInstanceOfType(argument)) return m;
        }
        return noArg;
    }

    private static object? Convert(object? value, Type target)
    {
        if (value is null || target.IsInstanceOfType(value)) return value;
        return System.Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
    }
}
