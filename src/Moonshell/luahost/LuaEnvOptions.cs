namespace Moonshell;

/// <summary>How a <see cref="LuaEnv"/> is set up: the binding's generated functions, the sandbox and the limits on script calls.</summary>
public sealed record LuaEnvOptions
{
    /// <summary>Settings key: seconds one call from the shell into the scripts may run (0: no limit).</summary>
    public const string CallTimeoutSetting = "lua.callTimeoutSeconds";

    /// <summary>Settings key: megabytes the Lua heap may hold (0: no cap).</summary>
    public const string HeapLimitSetting = "lua.heapLimitMb";

    public const int DefaultCallTimeoutSeconds = 5;
    public const int DefaultHeapLimitMb = 512;

    /// <summary>
    /// Exposed classes are called through their generated VM functions; without, every member goes
    /// through the binding's reflection path (tests run cases both ways and compare).
    /// </summary>
    public bool Generated { get; init; } = true;

    /// <summary>The scripts get the narrowed libraries (see <see cref="LuaSandbox"/>).</summary>
    public bool Sandboxed { get; init; }

    /// <summary>A call from the shell running longer is interrupted with a Lua error; zero: never.</summary>
    public TimeSpan CallTimeout { get; init; }

    /// <summary>Allocations past this many bytes of Lua heap fail as a Lua error; zero: no cap.</summary>
    public long HeapLimitBytes { get; init; }

    /// <summary>The game's environment: sandboxed unless the settings restore the full libraries, with the settings' limits.</summary>
    public static LuaEnvOptions FromSettings() => new()
    {
        Sandboxed = LuaSandbox.SandboxedBySettings,
        CallTimeout = TimeSpan.FromSeconds(Math.Max(0, BuildSettings.GetInt(CallTimeoutSetting, DefaultCallTimeoutSeconds))),
        HeapLimitBytes = Math.Max(0, (long)BuildSettings.GetInt(HeapLimitSetting, DefaultHeapLimitMb)) * 1024 * 1024,
    };
}
