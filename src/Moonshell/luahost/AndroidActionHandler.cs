using Moonshell.Engine;

namespace Moonshell;

/// <summary>Receives the native Android side's messages on the start-up driver's object.</summary>
public sealed class AndroidActionHandler : Behaviour
{
    /// <summary>For the scripts: handed unchanged to their Android callback, if they set one.</summary>
    public void AndroidBackLua(string param)
    {
        var host = MainLua.Instance;
        if (host is not null && !host.IsDestroyed) host.AndroidCallBack(param);
    }

    /// <summary>For the shell: nothing on Android needs it yet.</summary>
    public void AndroidBackShell(string param)
    {
    }
}
