using System.Globalization;
using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Receives the native iOS side's messages on the start-up driver's object: script messages go to the
/// scripts' iOS callback; the start messages "InitSdk;id;name;type" and "InitSdkVask;key" are handled here.
/// </summary>
public sealed class IosActionHandler : Behaviour
{
    /// <summary>Starts the start-up driver's boot sequence again; the driver sets it.</summary>
    public static Action? InitVask;

    public void IosBackLua(string param)
    {
        var host = MainLua.Instance;
        if (host is not null && !host.IsDestroyed) host.IosCallBack(param);
    }

    public void IosBackShell(string param)
    {
        if (string.IsNullOrEmpty(param)) return;
        var pieces = param.Split(';');
        switch (pieces[0])
        {
            case "InitSdk":
                if (pieces.Length < 4)
                {
                    Debug.LogWarning("IosBackShell InitSdk needs device id, name and type, ignored: " + param);
                    return;
                }
                ApmReporter.SetIosDeviceInfo(pieces[1], pieces[2], pieces[3]);
                break;
            case "InitSdkVask":
                if (pieces.Length < 2)
                {
                    Debug.LogWarning("IosBackShell InitSdkVask needs the scramble key, ignored: " + param);
                    return;
                }
                if (!byte.TryParse(pieces[1], NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var key))
                {
                    Debug.LogWarning("IosBackShell InitSdkVask: scramble key is not a number from 0 to 255, ignored");
                    return;
                }
                FirstUtil.XorKey = key;
                if (InitVask is null) Debug.LogWarning("IosBackShell InitSdkVask: the boot sequence is not wired");
                InitVask?.Invoke();
                break;
        }
    }
}
