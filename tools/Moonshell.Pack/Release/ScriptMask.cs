namespace Moonshell.Pack.Release;

/// <summary>The script-bundle mask with the constants of one package's settings (the client's own routine).</summary>
public sealed record ScriptMask(uint Multiplier, uint Increment)
{
    public static ScriptMask Default { get; } = new(StartupSettings.DefaultMaskMultiplier, StartupSettings.DefaultMaskIncrement);

    public static ScriptMask From(PackageSettings settings, List<string> errors) => new(
        settings.GetUInt32(StartupSettings.MaskMultiplierKey, StartupSettings.DefaultMaskMultiplier, errors),
        settings.GetUInt32(StartupSettings.MaskIncrementKey, StartupSettings.DefaultMaskIncrement, errors));

    /// <summary>Masks (or unmasks: the routine is its own inverse) in place.</summary>
    public void Apply(byte[] data) => Util.MaskData(data, Multiplier, Increment);
}
