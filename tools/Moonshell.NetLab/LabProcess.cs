using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Moonshell.NetLab;

/// <summary>
/// A process the driver starts inside one of the lab's namespaces ("ip netns exec NS …", which execs
/// the program under the same id). Output is collected; every wait is bounded; the driver stops what it
/// started by its id.
/// </summary>
public sealed partial class LabProcess : IDisposable
{
    private const int SigTerm = 15;
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private LabProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_output) _output.AppendLine(e.Data);
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (_output) _output.AppendLine(e.Data);
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_output) return _output.ToString();
        }
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    public static LabProcess Start(string? ns, string program, params string[] args)
    {
        var info = new ProcessStartInfo(ns is null ? program : "ip")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (ns is not null)
        {
            foreach (var a in new[] { "netns", "exec", ns, program }) info.ArgumentList.Add(a);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        return new LabProcess(Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program));
    }

    /// <summary>Runs to the end (at most <paramref name="limit"/>, then killed) and gives exit code and wall time.</summary>
    public static (int Code, TimeSpan Elapsed, string Output) Run(string? ns, TimeSpan limit, string program, params string[] args)
    {
        var watch = Stopwatch.StartNew();
        using var p = Start(ns, program, args);
        if (!p.WaitForExit(limit))
        {
            p.Dispose();
            return (-1, watch.Elapsed, p.Output + $"\n(killed after {limit.TotalSeconds:0} s)");
        }
        return (p.ExitCode, watch.Elapsed, p.Output);
    }

    public bool WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit)) return false;
        _process.WaitForExit();
        return true;
    }

    /// <summary>Asks the process to stop (SIGTERM) and waits a little for it.</summary>
    public void Terminate(TimeSpan wait)
    {
        if (_process.HasExited) return;
        _ = Kill(_process.Id, SigTerm);
        WaitForExit(wait);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
