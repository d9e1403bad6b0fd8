/*
 * Decides when a network lab test is set up whether this machine can run it, and sets the skip
 * reason if not. WhyNot goes from cheap checks to a real attempt at making a namespace, and
 * returns null when nothing stands in the way.
 */
using System.Diagnostics;

namespace Moonshell.Tools.Tests.NetLab;

/// <summary>Skips a network lab test where network namespaces cannot be made (not root, or the tools are missing).</summary>
public sealed class NetLabFactAttribute : FactAttribute
{
    public NetLabFactAttribute()
    {
        // xUnit skips a test whose Skip is not null and shows the text as the reason.
        var why = WhyNot();
        if (why is not null) Skip = why;
    }

    private static string? WhyNot()
    {
        if (!OperatingSystem.IsLinux()) return "the network lab needs Linux network namespaces";
        if (Environment.UserName != "root") return "the network lab needs root to make network namespaces";
        foreach (var tool in new[] { "ip", "vde_switch", "wirefilter", "nft", "nginx", "curl" })
        {
            // The sbin folders are searched as well, since PATH may leave them out.
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Concat(new[] { "/usr/sbin", "/sbin" })
                .Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));
            if (!found) return $"the network lab needs {tool} (apt-get install iproute2 vde2 nftables nginx curl, as .ci/run does)";
        }
        // A container may be root without the right to make namespaces.
        var probe = "msnl-probe-" + Environment.ProcessId;
        // Comes after the tool check because starting a missing "ip" would throw. The process id
        // keeps parallel probes from colliding on one name.
        if (Ip("netns", "add", probe) != 0) return "network namespaces cannot be made here";
        Ip("netns", "del", probe);
        return null;
    }

    private static int Ip(params string[] args)
    {
        var info = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            // Any value but 0 makes the caller report that namespaces cannot be made.
            return -1;
        }
        return p.ExitCode;
    }
}
