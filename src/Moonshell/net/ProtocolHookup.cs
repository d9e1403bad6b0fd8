using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using Client;

namespace Moonshell;

/// <summary>
/// Points the wire protocol at the shell: its complaints go to the shell's log and its settings are
/// the package's build settings. Runs when the shell's assembly is loaded, before any of its code.
/// </summary>
internal static class ProtocolHookup
{
    // The shell is a library to the client, the tools and the tests alike, and each must speak with
    // the package's settings from the first frame on: no caller has to remember a set-up call.
    [ModuleInitializer]
    [SuppressMessage("Usage", "CA2255", Justification = "the hookup must hold for every host of the shell")]
    internal static void Connect()
    {
        ProtocolLog.Error = text => Log.Error(text);
        ProtocolLog.Exception = e => Log.Exception(e);
        CProto.SettingsSource = ProtoSettings.FromBuildSettings;
    }
}
