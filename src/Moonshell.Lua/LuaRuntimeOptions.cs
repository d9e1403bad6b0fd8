namespace Moonshell.Lua;

/// <summary>How an environment is made.</summary>
public sealed class LuaRuntimeOptions
{
    /// <summary>Open Lua's standard libraries.</summary>
    public bool OpenLibraries { get; init; } = true;

    /// <summary>Use the generated VM functions of exposed types; false sends every member through the reflection path.</summary>
    public bool Generated { get; init; } = true;

    /// <summary>Let the VM allocate through <see cref="LuaCountingAllocator"/>, which counts the native bytes it holds (slower; for leak checks).</summary>
    public bool CountMemory { get; init; }

    /// <summary>Where errors of script functions called as delegates go (the caller of the delegate goes on).</summary>
    public Action<string>? CallbackError { get; init; }
}
