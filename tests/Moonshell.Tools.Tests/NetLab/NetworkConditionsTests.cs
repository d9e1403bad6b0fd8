using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Moonshell.Tools.Tests.NetLab;

/// <summary>
/// The network lab's short form: a small release updated, 20 HTTP assets loaded, the same release hot-updated, and two players chatting through the
/// "tunnel" profile (200 ms round trips with jitter, 2 % loss each way, one 10 s partition), in real
/// network namespaces. The long form (every profile, the demo's release and 2,000 × 50 KB next to curl)
/// runs on demand: tools/Moonshell.NetLab/netlab.sh table -- dotnet …/Moonshell.NetLab.dll drive.
/// </summary>
[Moonshell.Testing.ParallelSafe]
public class NetworkConditionsTests
{
    private static string Script => Path.Combine(RepoPaths.Root, "tools", "Moonshell.NetLab", "netlab.sh");

    private static string LabDll => Path.Combine(RepoPaths.Root, "tools", "Moonshell.NetLab", "bin", RepoPaths.Configuration, "net10.0", "Moonshell.NetLab.dll");

    [NetLabFact]
    public void Through_a_tunnel_the_update_completes_and_a_chat_resumes_with_nothing_lost_or_doubled()
    {
        // What runs killed outright (SIGKILL cannot be trapped) left behind goes first; live runs are left alone.
        using (var sweep = Process.Start(new ProcessStartInfo(Script, "sweep") { UseShellExecute = false, RedirectStandardError = true })) sweep!.WaitForExit(60_000);
        var info = new ProcessStartInfo(Script) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "run", "tunnel", "--", "dotnet", LabDll, "drive", "--short" }) info.ArgumentList.Add(a);
        using var lab = Process.Start(info)!;
        var stdout = lab.StandardOutput.ReadToEndAsync();
        var stderr = lab.StandardError.ReadToEndAsync();
        if (!lab.WaitForExit(TimeSpan.FromMinutes(6)))
        {
            // SIGTERM to the script by its id: its trap stops the driver and removes the lab.
            using (var term = Process.Start("kill", new[] { "-TERM", lab.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) term.WaitForExit(10_000);
            if (!lab.WaitForExit(30_000)) lab.Kill();
            Assert.Fail("the lab did not finish in 6 minutes");
        }
        var output = stdout.Result + stderr.Result;

        Assert.True(lab.ExitCode == 0, output);
        Assert.Contains("netlab: tunnel passed", output);
        Assert.Matches(@"row: update \| tunnel \| 20 × 50 KB \| 21 files.* client min \d+ ms", output);
        // Assets the scripts load over HTTP arrive whole through loss and the partition.
        Assert.Matches(@"row: assets \| tunnel \| assets asked=20 arrived=20 intact=20 ", output);
        // The runtime hot update stores every file of the release, whole, through the same.
        Assert.Matches(@"row: hotupdate \| tunnel \| hotupdate files=20 intact=20 workers=5 done=True ", output);
        var chats = Regex.Matches(output, @"row: chat \| tunnel \| name=(\w+) .*").Select(m => m.Value).ToList();
        Assert.Equal(2, chats.Count);
        foreach (var chat in chats)
        {
            // Both directions complete, in order, once each, after exactly one resume of the session.
            Assert.Contains("own=200/200 in-order=True duplicates=0", chat);
            Assert.Contains("peer=200/200 in-order=True duplicates=0", chat);
            Assert.Contains("resumes=1 ", chat);
            Assert.Contains("lost=0", chat);
        }
        Assert.Matches(@"session player=ann accepted=201 distinct=201 contiguous=True reconnects=1", output);
        Assert.Matches(@"session player=bob accepted=201 distinct=201 contiguous=True reconnects=1", output);
        Assert.Contains("bad-frames=0", output);
        // Nothing of this lab is left behind (its tag is the script's process id).
        Assert.DoesNotContain($"msnl{lab.Id}-", Ip("netns", "list"));
    }

    private static string Ip(params string[] args)
    {
        var info = new ProcessStartInfo("ip") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return text;
    }
}
