using Moonshell.Backend.Raylib;

namespace Moonshell.Backend.Tests;

/// <summary>A test that opens a real window: skipped, with the reason, when there is no display.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibHost.DisplayAvailable())
            Skip = "no DISPLAY is set: window tests run under Xvfb (xvfb-run -a dotnet test, as .ci/run does)";
    }
}
