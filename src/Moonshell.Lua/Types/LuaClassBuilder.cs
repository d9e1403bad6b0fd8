using Moonshell.Lua.Calls;

namespace Moonshell.Lua.Types;

/// <summary>
/// Collects the VM functions of one type's members before the environment makes its class table and
/// metatable. Generated binders add their functions first; the reflection path then adds every member
/// they left out. Getters and setters take the object (instance) or nothing (static) and the value;
/// methods take the script's arguments as they stand (the object first for instance methods).
/// </summary>
public sealed unsafe class LuaClassBuilder
{
    internal LuaClassBuilder(LuaRuntime runtime, Type type)
    {
        Runtime = runtime;
        Type = type;
    }

    public LuaRuntime Runtime { get; }

    public Type Type { get; }

    internal Dictionary<string, LuaBound> Methods { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, LuaBound> Getters { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, LuaBound> Setters { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, LuaBound> StaticMethods { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, LuaBound> StaticGetters { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, LuaBound> StaticSetters { get; } = new(StringComparer.Ordinal);
    internal Dictionary<string, LuaBound> Metamethods { get; } = new(StringComparer.Ordinal);
    internal List<KeyValuePair<string, object>> Constants { get; } = new();
    internal LuaBound? ConstructorFunction { get; set; }
    internal LuaBound? OtherGet { get; set; }
    internal LuaBound? OtherSet { get; set; }
    internal LuaBound? StaticOtherGet { get; set; }
    internal LuaBound? StaticOtherSet { get; set; }

    public void Method(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, int results) =>
        Methods[name] = new((IntPtr)function, null, results);

    public void StaticMethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function, int results) =>
        StaticMethods[name] = new((IntPtr)function, null, results);

    public void Getter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function) => Getters[name] = new((IntPtr)function, null, 1);

    public void Setter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function) => Setters[name] = new((IntPtr)function, null, 0);

    public void StaticGetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function) => StaticGetters[name] = new((IntPtr)function, null, 1);

    public void StaticSetter(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function) => StaticSetters[name] = new((IntPtr)function, null, 0);

    /// <summary>The constructor: <c>Class(a, b)</c> calls it with the arguments, without the class table.</summary>
    public void Constructor(delegate* unmanaged[Cdecl]<IntPtr, int> function) => ConstructorFunction = new((IntPtr)function, null, 1);

    /// <summary>An operator's metamethod ("__add", "__eq" …), called with the two operands.</summary>
    public void Metamethod(string name, delegate* unmanaged[Cdecl]<IntPtr, int> function) => Metamethods[name] = new((IntPtr)function, null, 1);

    /// <summary>True when a generated binder (or an earlier step) bound the instance name already.</summary>
    internal bool HasInstance(string name) => Methods.ContainsKey(name) || Getters.ContainsKey(name) || Setters.ContainsKey(name);

    internal bool HasStatic(string name) => StaticMethods.ContainsKey(name) || StaticGetters.ContainsKey(name) || StaticSetters.ContainsKey(name);

    internal static LuaBound Reflected(LuaMember member, int results) => new(LuaFunctions.DispatchPointer, member, results);
}
