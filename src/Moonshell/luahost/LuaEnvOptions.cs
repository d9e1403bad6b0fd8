namespace Moonshell;

/// <summary>How a <see cref="LuaEnv"/> is set up: the binding's direct paths, the sandbox and the limits on script calls.</summary>
public sealed record LuaEnvOptions
{
    /// <summary>Settings key: seconds one call from the shell into the scripts may run (0: no limit).</summary>
    public const string CallTimeoutSetting = "lua.callTimeoutSeconds";

    /// <summary>Settings key: megabytes the Lua heap may hold (0: no cap).</summary>
    public const string HeapLimitSetting = "lua.heapLimitMb";

    /// <summary>Settings key: which binding the scripts run on, "own" (the default) or "library".</summary>
    public const string BindingSetting = "lua.binding";

    /// <summary>Environment variable that picks the binding over the settings ("own" or "library"), for test runs.</summary>
    public const string BindingVariable = "MOONSHELL_LUA_BINDING";

    public const int DefaultCallTimeoutSeconds = 5;
    public const int DefaultHeapLimitMb = 512;

    /// <summary>Simple methods, fields and properties of shell classes as direct VM functions (see <see cref="LuaDirectCompiler"/>).</summary>
    public bool DirectCalls { get; init; } = true;

    /// <summary>The binding the environment is made on.</summary>
    public LuaBindingKind Binding { get; init; } = ConfiguredBinding;

    /// <summary>
    /// The binding the process uses: the environment variable <see cref="BindingVariable"/> when set,
    /// else the setting <see cref="BindingSetting"/>, else the own binding.
    /// </summary>
    public static LuaBindingKind ConfiguredBinding
    {
        get
        {
            var chosen = Environment.GetEnvironmentVariable(BindingVariable);
            if (string.IsNullOrWhiteSpace(chosen)) chosen = BuildSettings.GetString(BindingSetting, "own");
            return string.Equals(chosen.Trim(), "library", StringComparison.OrdinalIgnoreCase) ? LuaBindingKind.Library : LuaBindingKind.Own;
        }
    }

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
