namespace Moonshell.Lua;

/// <summary>How an environment is made.</summary>
public sealed class LuaRuntimeOptions
{
    /// <summary>Open Lua's standard libraries.</summary>
    public bool OpenLibraries { get; init; } = true;

    /// <summary>Use the generated VM functions of exposed types; false sends every member through the reflection path.</summary>
    public bool Generated { get; init; } = true;

    /// <summary>
    /// Call the binding's functions through its native trampolines where they load (see
    /// <see cref="Native.LuaNativeShim"/>); false keeps the Lua wrappers, which do the same more slowly.
    /// </summary>
    public bool NativeShim { get; init; } = true;

    /// <summary>Let the VM allocate through <see cref="LuaCountingAllocator"/>, which counts the native bytes it holds (slower; for leak checks).</summary>
    public bool CountMemory { get; init; }

    /// <summary>
    /// Other names a type's instance members answer to (alias → member; the member "" is the object
    /// itself), unless the type has a member of that name. Asked once per type.
    /// </summary>
    public Func<Type, IEnumerable<KeyValuePair<string, string>>>? InstanceAliases { get; init; }

    /// <summary>Other names a type's static members answer to (alias → member).</summary>
    public Func<Type, IEnumerable<KeyValuePair<string, string>>>? StaticAliases { get; init; }

    /// <summary>Members kept from the scripts (type, member name → true to hide), such as reflection's way in.</summary>
    public Func<Type, string, bool>? Hidden { get; init; }

    /// <summary>Told of every read of a name an object's type does not have (the read gives nil).</summary>
    public Action<Type, string>? UnknownMember { get; init; }

    /// <summary>
    /// Errors of script functions called as delegates carry the call chain at the error
    /// (<see cref="LuaScriptException.Traceback"/>, "stack traceback:" and its lines).
    /// </summary>
    public bool CallbackTraceback { get; init; }
}
