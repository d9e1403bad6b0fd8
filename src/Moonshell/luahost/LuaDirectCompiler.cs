using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using NLua;

namespace Moonshell;

/// <summary>
/// Decides which static methods of an exposed class (and which instance methods of shell objects, see
/// <see cref="LuaInstanceCalls"/>) get a direct call and compiles their bodies
/// (once per method and process, on the first call). A method qualifies when its name has one
/// overload and every parameter is of a simple kind: a number type the binding converts (byte,
/// short, ushort, int, uint, long, ulong, float, double), bool, string, byte[], a Type (a class global
/// too), a class, interface or array, or a struct or enumeration passed as userdata. Defaults, out/ref, params arrays, delegates,
/// object, nullable values and the binding's own Lua types stay with the binding.
/// </summary>
internal static class LuaDirectCompiler
{
    private const BindingFlags Statics = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<Type, MethodInfo[]> CandidateCache = new();
    private static readonly ConcurrentDictionary<MethodInfo, LuaDirectBody> BodyCache = new();
    private static readonly ConcurrentDictionary<(MemberInfo Member, Type Type), LuaDirectBody> ReadCache = new();

    private static readonly Dictionary<Type, string> NumberReaders = new()
    {
        [typeof(byte)] = nameof(LuaDirectArgs.Byte),
        [typeof(short)] = nameof(LuaDirectArgs.Int16),
        [typeof(ushort)] = nameof(LuaDirectArgs.UInt16),
        [typeof(int)] = nameof(LuaDirectArgs.Int32),
        [typeof(uint)] = nameof(LuaDirectArgs.UInt32),
        [typeof(long)] = nameof(LuaDirectArgs.Int64),
        [typeof(ulong)] = nameof(LuaDirectArgs.UInt64),
        [typeof(float)] = nameof(LuaDirectArgs.Single),
        [typeof(double)] = nameof(LuaDirectArgs.Double),
        [typeof(bool)] = nameof(LuaDirectArgs.Boolean),
        [typeof(string)] = nameof(LuaDirectArgs.String),
    };

    /// <summary>The static methods of the type (its bases included) that may be called directly.</summary>
    public static MethodInfo[] Candidates(Type type) => CandidateCache.GetOrAdd(type, static t =>
    {
        if (t.ContainsGenericParameters) return Array.Empty<MethodInfo>();
        // What the binding chooses from for a name: the public statics of that name on every level.
        var levels = new List<MethodInfo>();
        for (var level = t; level is not null; level = level.BaseType)
            levels.AddRange(level.GetMethods(BindingFlags.Public | BindingFlags.Static));
        // The binding renames and hides methods that carry its attributes; such a type stays with it.
        if (levels.Any(m => m.GetCustomAttributes().Any(a => a.GetType().Assembly == typeof(NLua.Lua).Assembly)))
            return Array.Empty<MethodInfo>();
        return levels
            .GroupBy(m => m.Name, StringComparer.Ordinal)
            .Where(g => g.Count() == 1 && t.GetMember(g.Key, Statics).All(m => m is MethodInfo))
            .Select(g => g.First())
            .Where(Qualifies)
            .ToArray();
    });

    public static bool Qualifies(MethodInfo method)
    {
        return method.IsStatic && QualifiesSignature(method);
    }

    private static bool QualifiesSignature(MethodInfo method)
    {
        if (!method.IsPublic || method.IsSpecialName || method.ContainsGenericParameters) return false;
        if (method.ReturnType.IsByRef || method.ReturnType.IsPointer || method.ReturnType.IsByRefLike) return false;
        // Value tuples come back as several results; those stay with the binding.
        if (method.ReturnType.IsValueType && typeof(System.Runtime.CompilerServices.ITuple).IsAssignableFrom(method.ReturnType)) return false;
        foreach (var p in method.GetParameters())
            if (p.IsOut || p.IsOptional || p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute)) || Reader(p.ParameterType) is null)
                return false;
        return true;
    }

    /// <summary>
    /// Whether an instance method the binding resolves a name to (and nothing else) may be called
    /// directly: the same parameter kinds as static ones, on a class (a struct's method changes the
    /// boxed copy the binding holds, which a direct call would not).
    /// </summary>
    public static bool QualifiesInstance(MethodInfo method)
    {
        if (method.IsStatic || method.DeclaringType is not { IsValueType: false } declaring || declaring.ContainsGenericParameters) return false;
        if (declaring.IsByRefLike || typeof(LuaBase).IsAssignableFrom(declaring) || typeof(Delegate).IsAssignableFrom(declaring)) return false;
        return QualifiesSignature(method);
    }

    /// <summary>
    /// Whether the public instance field or property the binding reads for a name on objects of a class
    /// may be read directly: a value of a simple kind (as parameters), a getter without parameters.
    /// </summary>
    public static bool QualifiesRead(MemberInfo member, Type objectType)
    {
        if (objectType.IsValueType || objectType.ContainsGenericParameters || typeof(LuaBase).IsAssignableFrom(objectType) ||
            typeof(Delegate).IsAssignableFrom(objectType) || member.DeclaringType is not { } declaring || !declaring.IsAssignableFrom(objectType))
            return false;
        var valueType = member switch
        {
            FieldInfo { IsStatic: false, IsPublic: true } f => f.FieldType,
            // The binding's reflection would also run a non-public getter; such a property stays with it.
            PropertyInfo p when p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true, IsStatic: false } => p.PropertyType,
            _ => null,
        };
        // Value tuples would be pushed as several values by the push the direct bodies use.
        return valueType is not null && Reader(valueType) is not null &&
               !(valueType.IsValueType && typeof(System.Runtime.CompilerServices.ITuple).IsAssignableFrom(valueType));
    }

    /// <summary>The read of a qualifying field or property (object at 1), compiled on first use.</summary>
    public static LuaDirectBody ReadBody(MemberInfo member, Type objectType) => ReadCache.GetOrAdd((member, objectType), CompileRead);

    /// <summary>The body of a qualifying method, compiled on first use.</summary>
    public static LuaDirectBody Body(MethodInfo method) => BodyCache.GetOrAdd(method, Compile);

    private static MethodInfo? Reader(Type type)
    {
        if (NumberReaders.TryGetValue(type, out var name)) return typeof(LuaDirectArgs).GetMethod(name);
        if (type == typeof(byte[])) return typeof(LuaDirectArgs).GetMethod(nameof(LuaDirectArgs.Bytes));
        if (type == typeof(Type)) return typeof(LuaDirectArgs).GetMethod(nameof(LuaDirectArgs.Type));
        if (type.IsByRef || type.IsPointer || type.IsByRefLike || type.ContainsGenericParameters) return null;
        if (type == typeof(object) || type == typeof(char[]) || typeof(Delegate).IsAssignableFrom(type)) return null;
        if (typeof(LuaBase).IsAssignableFrom(type) || type == typeof(ProxyType)) return null;
        if (type.IsValueType)
        {
            // sbyte, char, decimal and the pointer-sized numbers are not numbers to the binding; nullable values have rules of their own.
            if (type.IsPrimitive || type == typeof(decimal) || Nullable.GetUnderlyingType(type) is not null) return null;
            return typeof(LuaDirectArgs).GetMethod(nameof(LuaDirectArgs.Value))!.MakeGenericMethod(type);
        }
        return typeof(LuaDirectArgs).GetMethod(nameof(LuaDirectArgs.Reference))!.MakeGenericMethod(type);
    }

    private static LuaDirectBody Compile(MethodInfo method)
    {
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var state = Expression.Parameter(typeof(KeraLua.Lua), "state");
        var translator = Expression.Parameter(typeof(ObjectTranslator), "translator");
        var done = Expression.Label(typeof(int), "done");
        var notThisKind = Expression.Return(done, Expression.Constant(-1));
        var parameters = method.GetParameters();
        // An instance method's object comes first (obj:Method(...)); the arguments follow it.
        var first = method.IsStatic ? 1 : 2;
        var values = new ParameterExpression[parameters.Length];
        var body = new List<Expression>
        {
            Expression.IfThen(
                Expression.NotEqual(Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_gettop))!, l), Expression.Constant(parameters.Length + first - 1)),
                notThisKind),
        };
        var self = method.IsStatic ? null : Expression.Variable(method.DeclaringType!, "self");
        if (self is not null)
        {
            var readSelf = typeof(LuaDirectArgs).GetMethod(nameof(LuaDirectArgs.Self))!.MakeGenericMethod(self.Type);
            body.Add(Expression.IfThen(Expression.Not(Expression.Call(readSelf, state, translator, self)), notThisKind));
        }
        for (var i = 0; i < parameters.Length; i++)
        {
            values[i] = Expression.Variable(parameters[i].ParameterType, parameters[i].Name);
            var reader = Reader(parameters[i].ParameterType)!;
            var index = Expression.Constant(i + first);
            var read = reader.GetParameters().Length == 4
                ? Expression.Call(reader, state, translator, index, values[i])
                : reader.GetParameters()[0].ParameterType == typeof(IntPtr)
                    ? Expression.Call(reader, l, index, values[i])
                    : Expression.Call(reader, state, index, values[i]);
            body.Add(Expression.IfThen(Expression.Not(read), notThisKind));
        }
        var call = self is null ? Expression.Call(method, values) : Expression.Call(self, method, values);
        body.Add(Expression.Return(done, Push(l, state, translator, call)));
        body.Add(Expression.Label(done, Expression.Constant(0)));
        var variables = self is null ? values : values.Append(self);
        var lambda = Expression.Lambda<LuaDirectBody>(Expression.Block(variables, body), method.Name, new[] { l, state, translator });
        return lambda.Compile();
    }

    private static LuaDirectBody CompileRead((MemberInfo Member, Type Type) key)
    {
        var l = Expression.Parameter(typeof(IntPtr), "l");
        var state = Expression.Parameter(typeof(KeraLua.Lua), "state");
        var translator = Expression.Parameter(typeof(ObjectTranslator), "translator");
        var self = Expression.Variable(key.Type, "self");
        var readSelf = typeof(LuaDirectArgs).GetMethod(nameof(LuaDirectArgs.Self))!.MakeGenericMethod(key.Type);
        Expression value = key.Member is FieldInfo field ? Expression.Field(self, field) : Expression.Property(self, (PropertyInfo)key.Member);
        var body = Expression.Condition(
            Expression.Call(readSelf, state, translator, self),
            Push(l, state, translator, value),
            Expression.Constant(-1));
        var lambda = Expression.Lambda<LuaDirectBody>(Expression.Block(new[] { self }, body), key.Member.Name, new[] { l, state, translator });
        return lambda.Compile();
    }

    /// <summary>Pushes what the call gave the way the binding does; the value is the number of results.</summary>
    private static Expression Push(ParameterExpression l, ParameterExpression state, ParameterExpression translator, Expression call)
    {
        var type = call.Type;
        var native = typeof(LuaNative);
        if (type == typeof(void)) return Expression.Block(call, Expression.Constant(0));
        if (type == typeof(sbyte) || type == typeof(byte) || type == typeof(short) || type == typeof(ushort) || type == typeof(int) ||
            type == typeof(uint) || type == typeof(long) || type == typeof(ulong) || type == typeof(char))
            return Expression.Block(Expression.Call(native.GetMethod(nameof(LuaNative.lua_pushinteger))!, l, Expression.Convert(call, typeof(long))), Expression.Constant(1));
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            return Expression.Block(Expression.Call(native.GetMethod(nameof(LuaNative.lua_pushnumber))!, l, Expression.Convert(call, typeof(double))), Expression.Constant(1));
        if (type == typeof(bool))
            return Expression.Block(Expression.Call(native.GetMethod(nameof(LuaNative.PushBoolean))!, l, call), Expression.Constant(1));
        if (type == typeof(string))
            return Expression.Call(typeof(LuaDirectArgs).GetMethod(nameof(LuaDirectArgs.PushString))!, state, call);
        return Expression.Call(translator, typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.PushMultiple))!, state, Expression.Convert(call, typeof(object)));
    }
}
