namespace Moonshell;

/// <summary>
/// The desktop's stand-in for the game's native activity. The desktop has no native SDK features, so
/// a call is written to the debug log and goes no further.
/// </summary>
public sealed class DesktopActivity
{
    public void CallAndroidFunc(string param) => Log.Debug("desktop activity CallAndroidFunc {0}", param);
}
