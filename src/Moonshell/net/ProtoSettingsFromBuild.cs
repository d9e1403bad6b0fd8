using Client;

namespace Moonshell;

/// <summary>The protocol settings stored in the package's build settings.</summary>
public static class ProtoSettingsFromBuild
{
    extension(ProtoSettings)
    {
        /// <summary>The loaded package's key table and modulus; a broken value is logged and its default used.</summary>
        public static ProtoSettings FromBuildSettings() => ProtoSettings.FromValues(
            BuildSettings.GetIntArray(ProtoSettings.KeyTableKey),
            BuildSettings.GetInt(ProtoSettings.CheckModulusKey, ProtoSettings.DefaultCheckModulus));
    }
}
