/*
 * Finds static methods, static fields and instance methods by name at run time. Static lookups try
 * the registry first and, if the class name is not there, search .NET types by reflection. A
 * registered class hides the .NET type of the same name completely: a member it lacks throws and
 * is not looked up by reflection. PickMethod matches arguments against parameter types, and
 * InvokeUnwrapped makes the call so that callers see the callee's own exception.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Moonshell.Engine;

/// <summary>
/// The native side's way out: static methods and fields of a class named at run time, and instance
/// methods by name. Registered <see cref="NativeClass"/> entries win; otherwise a loaded .NET type
/// of that full name is used. Failures are thrown to the caller as exceptions.
/// </summary>
public static class NativeClasses
{
    /// <summary>
    /// Concurrent, so classes can be registered and looked up from different threads; names are
    /// case-sensitive.
    /// </summary>
    private static readonly ConcurrentDictionary<string, NativeClass> Registry = new(StringComparer.Ordinal);

    public static NativeClass Register(NativeClass nativeClass)
    {
        Registry[nativeClass.Name] = nativeClass;
        return nativeClass;
    }

    public static bool Unregister(string className) => Registry.TryRemove(className, out _);

    public static bool Exists(string className) => Registry.ContainsKey(className) || FindType(className) is not null;

    public static object? CallStatic(string className, string methodName, params object?[] args)
    {
        // A lone null literal arrives as a null array, so it means no arguments here, not one null
        // argument.
        args ??= Array.Empty<object?>();
        if (Registry.TryGetValue(className, out var registered))
        {
            if (registered.TryCall(methodName, args, out var result)) return result;
            throw new MissingMethodException(className, methodName);
        }
        var type = FindType(className) ?? throw new TypeLoadException($"class {className} not found");
        var method = PickMethod(type, methodName, args, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)
                     ?? throw new MissingMethodException(className, methodName);
        return InvokeUnwrapped(method, null, args);
    }

    public static T? CallStatic<T>(string className, string methodName, params object?[] args)
    {
        var result = CallStatic(className, methodName, args);
        // Null becomes the default of T, which is 0 for int.
        if (result is null) return default;
        // A value of another type is converted, so an int 3 comes back as 3L for long; an
        // impossible conversion throws.
        return result is T t ? t : (T)Convert.ChangeType(result, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static object? GetStatic(string className, string fieldName)
    {
        if (Registry.TryGetValue(className, out var registered))
        {
            if (registered.TryGetField(fieldName, out var value)) return value;
            throw new MissingFieldException(className, fieldName);
        }
        var type = FindType(className) ?? throw new TypeLoadException($"class {className} not found");
        const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static;
        var field = type.GetField(fieldName, flags);
        if (field is not null) return field.GetValue(null);
        var prop = type.GetProperty(fieldName, flags);
        if (prop is not null) return prop.GetValue(null);
        throw new MissingFieldException(className, fieldName);
    }

    /// <summary>Calls an instance method by name on an object the native side gave out.</summary>
    public static object? CallInstance(object target, string methodName, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        args ??= Array.Empty<object?>();
        var method = PickMethod(target.GetType(), methodName, args, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                     ?? throw new MissingMethodException(target.GetType().FullName, methodName);
        return InvokeUnwrapped(method, target, args);
    }

    private static object? InvokeUnwrapped(MethodInfo method, object? target, object?[] args)
    {
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Rethrows the callee's exception with its stack trace kept; the throw below is never
            // reached but ends the path for the compiler.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    /// <summary>
    /// Returns the first method, in reflection order, whose name, parameter count and types fit, so
    /// overloads that both accept the arguments are not ranked. Numbers are not widened: an int
    /// argument does not fit a long parameter.
    /// </summary>
    private static MethodInfo? PickMethod(Type type, string name, object?[] args, BindingFlags flags)
    {
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name) continue;
            var ps = m.GetParameters();
            if (ps.Length != args.Length) continue;
            var ok = true;
            // Null fits a reference type or a nullable value type, so it matches string and int?
            // but not int.
            for (var i = 0; i < ps.Length && ok; i++)
                ok = args[i] is null ? !ps[i].ParameterType.IsValueType || Nullable.GetUnderlyingType(ps[i].ParameterType) is not null
                    : ps[i].ParameterType.IsInstanceOfType(args[i]);
            if (ok) return m;
        }
        return null;
    }

    private static Type? FindType(string className)
    {
        // Without an assembly name this searches only the engine's own assembly and the core
        // library, hence the loop over the loaded assemblies.
        var t = Type.GetType(className, throwOnError: false);
        if (t is not null) return t;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            t = asm.GetType(className, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }
}
