/*
 * Starts the client under dotnet and observes it from outside. Two asynchronous readers append the
 * lines of both output streams to one list, which Has and Output search or join while the process
 * runs. Memory is sampled only inside the two wait loops, so PeakMb stays 0 until one of them has
 * run. Disposing also ends a process that is still running.
 */
using System.Diagnostics;
using System.Globalization;

namespace Moonshell.Campaign;

/// <summary>The real client executable as a child process: its console lines, its exit, its peak memory.</summary>
public sealed class ClientProcess : IDisposable
{
    private readonly Process _process;
    /// <summary>
    /// The reader callbacks run on other threads than the callers, so each access takes the lock on
    /// the list itself.
    /// </summary>
    private readonly List<string> _lines = new();
    private long _peakKb;

    public ClientProcess(string clientDll, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(clientDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        // Both pipes are drained from the start, because a full pipe that nobody reads would block
        // the client.
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_lines) return string.Join("\n", _lines);
        }
    }

    public bool Has(string text)
    {
        lock (_lines) return _lines.Any(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>Peak resident memory seen while waiting, in megabytes (Linux; 0 elsewhere).</summary>
    public double PeakMb => _peakKb / 1024.0;

    /// <summary>Waits for the exit; null when it did not exit in time (then it is killed).</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (!_process.HasExited && clock.Elapsed < limit)
        {
            SampleMemory();
            Thread.Sleep(50);
        }
        if (!_process.HasExited)
        {
            Kill();
            return null;
        }
        // The wait without a limit also lets the redirected streams be read to their end, so Has
        // finds the last lines afterwards.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public bool WaitFor(Func<ClientProcess, bool> condition, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (condition(this)) return true;
            // The condition is asked once more because it may have come true between the check
            // above and the exit.
            if (_process.HasExited) return condition(this);
            SampleMemory();
            Thread.Sleep(20);
        }
        return false;
    }

    /// <summary>CPU time the process used so far.</summary>
    public TimeSpan CpuTime
    {
        get
        {
            // Process caches its figures; without the refresh a second reading could repeat the
            // first.
            _process.Refresh();
            return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;
        }
    }

    /// <summary>Ends it at once, as a crash or kill -9 would.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void SampleMemory()
    {
        // The status file exists only on Linux and vanishes with the process. A failed sample is
        // skipped and the last peak stays.
        try
        {
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            {
                // The kernel keeps this high-water mark itself, so a peak between two samples is
                // still caught. A value of "204800 kB" is read as 204800, which PeakMb gives as
                // 200.
                if (!line.StartsWith("VmHWM:", StringComparison.Ordinal)) continue;
                var kb = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
                _peakKb = Math.Max(_peakKb, kb);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
        {
        }
    }

    private void Add(string? line)
    {
        // A null line marks the end of a stream, not an empty line of output.
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }
}
