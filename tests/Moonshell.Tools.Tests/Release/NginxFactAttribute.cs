using Moonshell.DevServer.Update;

namespace Moonshell.Tools.Tests.Release;

/// <summary>A test that runs the system's nginx: skipped, with the reason, when nginx is not installed.</summary>
public sealed class NginxFactAttribute : FactAttribute
{
    public NginxFactAttribute()
    {
        if (NginxSite.FindExecutable() is null)
            Skip = "nginx is not installed: apt-get install nginx (as .ci/run does) to serve the update folder with a static web server";
    }
}
