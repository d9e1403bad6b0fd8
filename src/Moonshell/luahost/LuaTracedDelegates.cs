using System.Reflection;

namespace Moonshell;

/// <summary>
/// Has the binding make <see cref="LuaTracedAction"/>s for the delegate types the scripts reach, so a
/// script function the binding turns into a click handler, a load callback or an SDK callback reports
/// its failures with their call chain. The delegate types are read from the public signatures of the
/// assemblies of exposed classes (each assembly once; of a runtime assembly only the exposed class):
/// parameters, fields, properties and events.
/// Shapes without a traced form (a result, ref or out parameters, more than five arguments) keep the
/// binding's own delegates.
/// </summary>
public static class LuaTracedDelegates
{
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private static readonly Type[] ActionShapes =
    {
        typeof(LuaTracedAction), typeof(LuaTracedAction<>), typeof(LuaTracedAction<,>), typeof(LuaTracedAction<,,>),
        typeof(LuaTracedAction<,,,>), typeof(LuaTracedAction<,,,,>),
    };

    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly HashSet<Type> ScannedTypes = new();
    private static readonly HashSet<Type> Registered = new();

    /// <summary>The delegate types made traced so far.</summary>
    public static IReadOnlyCollection<Type> Types
    {
        get
        {
            lock (Gate) return Registered.ToArray();
        }
    }

    /// <summary>
    /// Covers the delegate types of the public signatures in the assembly of an exposed class, and of
    /// the closed generic types of that assembly those signatures name (a button's UIEvent of string
    /// takes an Action of string). The binding keeps one table of delegate classes for the whole
    /// process; any environment registers.
    /// </summary>
    public static void Cover(Type exposed, NLua.Lua lua)
    {
        if (!LuaTracedDelegate.Available) return;
        var assembly = exposed.Assembly;
        lock (Gate)
        {
            // A runtime assembly (the vectors of System.Numerics live in the core library) holds
            // thousands of types the scripts never reach: only the exposed type itself is read there.
            var runtime = IsRuntimeAssembly(assembly);
            if (runtime ? !ScannedTypes.Add(exposed) : !Scanned.Add(assembly)) return;
            var pending = new Queue<Type>(runtime ? [exposed] : ExportedTypes(assembly));
            var seen = new HashSet<Type>(pending);
            while (pending.TryDequeue(out var type))
            {
                if (typeof(Delegate).IsAssignableFrom(type)) Add(type, lua);
                foreach (var member in type.GetMembers(Declared))
                    foreach (var used in TypesOf(member))
                    {
                        Add(used, lua);
                        if (used.IsConstructedGenericType && !used.ContainsGenericParameters && used.Assembly == assembly && seen.Add(used)) pending.Enqueue(used);
                    }
            }
        }
    }

    /// <summary>The traced class for a delegate type, or null when its shape has none.</summary>
    public static Type? TracedClassOf(Type delegateType)
    {
        if (!typeof(Delegate).IsAssignableFrom(delegateType) || delegateType.ContainsGenericParameters) return null;
        if (delegateType == typeof(Delegate) || delegateType == typeof(MulticastDelegate)) return null;
        var invoke = delegateType.GetMethod("Invoke");
        if (invoke is null || invoke.ReturnType != typeof(void)) return null;
        var parameters = invoke.GetParameters();
        if (parameters.Length >= ActionShapes.Length) return null;
        var types = new Type[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var type = parameters[i].ParameterType;
            if (type.IsByRef || type.IsPointer || type.IsByRefLike || type.ContainsGenericParameters) return null;
            types[i] = type;
        }
        return types.Length == 0 ? ActionShapes[0] : ActionShapes[types.Length].MakeGenericType(types);
    }

    private static IEnumerable<Type> TypesOf(MemberInfo member)
    {
        switch (member)
        {
            case MethodInfo method:
                yield return method.ReturnType;
                foreach (var parameter in method.GetParameters()) yield return parameter.ParameterType;
                break;
            case ConstructorInfo constructor:
                foreach (var parameter in constructor.GetParameters()) yield return parameter.ParameterType;
                break;
            case FieldInfo field:
                yield return field.FieldType;
                break;
            case PropertyInfo property:
                yield return property.PropertyType;
                break;
            case EventInfo e when e.EventHandlerType is { } handler:
                yield return handler;
                break;
        }
    }

    private static void Add(Type type, NLua.Lua lua)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        if (Registered.Contains(type) || TracedClassOf(type) is not { } traced) return;
        Registered.Add(type);
        lua.RegisterLuaDelegateType(type, traced);
    }

    private static bool IsRuntimeAssembly(Assembly assembly)
    {
        var name = assembly.GetName().Name ?? "";
        return assembly == typeof(object).Assembly || name is "mscorlib" or "netstandard" || name.StartsWith("System.", StringComparison.Ordinal);
    }

    private static IEnumerable<Type> ExportedTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException)
        {
            return Type.EmptyTypes;
        }
    }
}
