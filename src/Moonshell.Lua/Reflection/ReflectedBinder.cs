/*
 * Completes a class builder by reflecting over its type. Fill adds instance members, then static
 * ones, then the fallback index functions, the constructor and the metamethods, wrapping each
 * reflected member object with LuaClassBuilder.Reflected. Entries already in the builder win
 * nearly everywhere, so generated functions must be in place before Fill runs. Members that cannot
 * be read or written still get an entry, one that stands for the refused access.
 */
using System.Reflection;
using Moonshell.Lua.Callbacks;
using Moonshell.Lua.Types;

namespace Moonshell.Lua.Reflection;

/// <summary>
/// The reflection path: gives every public member of a type that the generated binder did not bind a
/// VM function through reflection, and the index, operator and constructor functions every class has.
/// </summary>
internal static class ReflectedBinder
{
    private const BindingFlags Instance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags Static = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// The number given to Reflected is the count of results: 1 for a read, 0 for a write, -1 where
    /// it depends on the signature.
    /// </summary>
    public static void Fill(LuaClassBuilder b)
    {
        var type = b.Type;
        if (type == typeof(LuaEventSlot))
        {
            // Set before FillInstance, which skips names already present and so leaves these two
            // in place of the slot type's own methods.
            b.Methods["Add"] = LuaClassBuilder.Reflected(new ReflectedEvent("event.Add", null, ReflectedEvent.Kind.Add), 1);
            b.Methods["Remove"] = LuaClassBuilder.Reflected(new ReflectedEvent("event.Remove", null, ReflectedEvent.Kind.Remove), 0);
        }
        FillInstance(b, type);
        FillStatic(b, type);

        // These four are filled even if the type has no indexer, so a builder leaves here with all
        // of them set.
        b.OtherGet ??= LuaClassBuilder.Reflected(new ReflectedIndex(type, set: false), 1);
        b.OtherSet ??= LuaClassBuilder.Reflected(new ReflectedIndex(type, set: true), 0);
        b.StaticOtherGet ??= LuaClassBuilder.Reflected(new ReflectedStaticIndex(type, set: false), 1);
        b.StaticOtherSet ??= LuaClassBuilder.Reflected(new ReflectedStaticIndex(type, set: true), 0);

        var constructors = type.GetConstructors(Instance);
        // Reflection does not list a struct's implicit parameterless constructor, so value types
        // qualify with an empty list. Delegates are left out: their constructor takes a native
        // function pointer.
        if (b.ConstructorFunction is null && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) && (constructors.Length > 0 || type.IsValueType))
        {
            var ctor = new ReflectedMethods(type, LuaNames.Of(type), constructors, instance: false);
            b.ConstructorFunction = LuaClassBuilder.Reflected(ctor, 1);
        }

        Metamethod(b, "__tostring", null);
        b.Metamethods.TryAdd("__eq", LuaClassBuilder.Reflected(new ReflectedEquality(type), 1));
        // Tests the non-generic interface: List<T> gets a length here, HashSet<T>, which has only
        // the generic one, does not.
        if (typeof(System.Collections.ICollection).IsAssignableFrom(type)) Metamethod(b, "__len", null);
        foreach (var (metamethod, method) in ReflectedOperator.Arithmetic)
        {
            // A type's own operators come first; the comparison without an operator method is the
            // fallback for __lt and __le alone. Enums need the explicit exclusion because
            // System.Enum implements IComparable.
            var ops = ReflectedOperator.OperatorMethods(type, method);
            if (ops.Length > 0) Metamethod(b, metamethod, new ReflectedMethods(type, method, ops, instance: false));
            // Enumeration values do not order: a script compares them with == only.
            else if (metamethod is "__lt" or "__le" && typeof(IComparable).IsAssignableFrom(type) && !type.IsEnum) Metamethod(b, metamethod, null);
        }
        // Delegate and MulticastDelegate themselves have no Invoke method, so the pattern also
        // keeps them from getting __call.
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke)
            b.Metamethods.TryAdd("__call", LuaClassBuilder.Reflected(new ReflectedMethods(type, "Invoke", new[] { invoke }, instance: true), -1));
    }

    /// <summary>
    /// A null op means no operator method was found, and ReflectedOperator then has only the
    /// metamethod's name to go by.
    /// </summary>
    private static void Metamethod(LuaClassBuilder b, string name, ReflectedMethods? op)
    {
        if (!b.Metamethods.ContainsKey(name)) b.Metamethods[name] = LuaClassBuilder.Reflected(new ReflectedOperator(b.Type, name, op), 1);
    }

    private static void FillInstance(LuaClassBuilder b, Type type)
    {
        // Special names are property and event accessors and operators, which are bound by other
        // means. Grouping puts all overloads of a name behind one function.
        foreach (var group in type.GetMethods(Instance).Where(m => !m.IsSpecialName).GroupBy(m => m.Name))
        {
            // Skips the whole group: overloads are not merged into a function that is already
            // bound.
            if (b.Methods.ContainsKey(group.Key)) continue;
            var methods = new ReflectedMethods(type, group.Key, group, instance: true);
            b.Methods[group.Key] = LuaClassBuilder.Reflected(methods, methods.Results);
        }
        foreach (var field in type.GetFields(Instance))
            AddValue(b.Getters, b.Setters, type, field, readable: true, writable: !field.IsInitOnly && !field.IsLiteral);
        // A missing accessor makes the comparison null == true, which is false, so a property with
        // a private setter or none counts as read-only.
        foreach (var property in MostDerived(type.GetProperties(Instance)))
            AddValue(b.Getters, b.Setters, type, property, property.GetMethod?.IsPublic == true, property.SetMethod?.IsPublic == true);
        foreach (var e in type.GetEvents(Instance))
        {
            if (!b.Getters.ContainsKey(e.Name))
                b.Getters[e.Name] = LuaClassBuilder.Reflected(new ReflectedEvent(LuaNames.Of(type) + "." + e.Name, e, ReflectedEvent.Kind.Read), 1);
            // Assigning to an event is refused; reading it is the way in for scripts.
            if (!b.Setters.ContainsKey(e.Name)) b.Setters[e.Name] = LuaClassBuilder.Reflected(ReflectedNoAccess.Write(type, e.Name), 0);
        }
    }

    private static void FillStatic(LuaClassBuilder b, Type type)
    {
        // Enums stop here, so the static methods inherited from System.Enum are not bound. Names
        // that share a value each get their own constant.
        if (type.IsEnum)
        {
            foreach (var name in Enum.GetNames(type)) b.Constants.Add(new(name, Enum.Parse(type, name)));
            return;
        }
        foreach (var group in type.GetMethods(Static).Where(m => !m.IsSpecialName).GroupBy(m => m.Name))
        {
            if (b.StaticMethods.ContainsKey(group.Key)) continue;
            var methods = new ReflectedMethods(type, group.Key, group, instance: false);
            b.StaticMethods[group.Key] = LuaClassBuilder.Reflected(methods, methods.Results);
        }
        // Constants are literal and readonly fields init-only; both can be read, and a write gets
        // the refusing entry.
        foreach (var field in type.GetFields(Static))
            AddValue(b.StaticGetters, b.StaticSetters, type, field, readable: true, writable: !field.IsInitOnly && !field.IsLiteral);
        foreach (var property in MostDerived(type.GetProperties(Static)))
            AddValue(b.StaticGetters, b.StaticSetters, type, property, property.GetMethod?.IsPublic == true, property.SetMethod?.IsPublic == true);
    }

    private static void AddValue(Dictionary<string, LuaBound> getters, Dictionary<string, LuaBound> setters, Type type, MemberInfo member,
        bool readable, bool writable)
    {
        // An indexer needs arguments, which a plain getter or setter by name has no place for.
        if (member is PropertyInfo p && p.GetIndexParameters().Length > 0) return;
        // Getter and setter are checked apart, so a generated getter can be paired with a
        // reflected setter.
        if (!getters.ContainsKey(member.Name))
        {
            getters[member.Name] = readable
                ? LuaClassBuilder.Reflected(new ReflectedValue(type, member, set: false), 1)
                : LuaClassBuilder.Reflected(ReflectedNoAccess.Read(type, member.Name), 1);
        }
        if (setters.ContainsKey(member.Name)) return;
        setters[member.Name] = writable
            ? LuaClassBuilder.Reflected(new ReflectedValue(type, member, set: true), 0)
            : LuaClassBuilder.Reflected(ReflectedNoAccess.Write(type, member.Name), 0);
    }

    // A property hidden with 'new' in a derived class appears once per class; the derived one is meant.
    private static IEnumerable<PropertyInfo> MostDerived(PropertyInfo[] properties) =>
        properties.GroupBy(p => p.Name).Select(g => g.OrderByDescending(p => Depth(p.DeclaringType)).First());

    /// <summary>
    /// Counts the classes from the type up to object: object is 1, a class directly below it 2, one
    /// derived from that 3. Null gives 0, so the larger number marks the more derived declaration.
    /// </summary>
    private static int Depth(Type? t)
    {
        var d = 0;
        for (; t is not null; t = t.BaseType) d++;
        return d;
    }
}
