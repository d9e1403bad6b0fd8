using System.Diagnostics;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>
/// The client executable run as a child process, its console lines collected as they come: the
/// released client, or a development run (<see cref="Development"/>: the launcher with the demo
/// build and the development servers).
/// </summary>
public sealed class AppProcess : IDisposable
{
    private static readonly string Configuration =
        AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";

    private static string ClientDll => RepoFiles.Path(Path.Combine("src", "Moonshell.App", "bin", Configuration, "net10.0", "Moonshell.App.dll"));

    private static string DevRunDll => RepoFiles.Path(Path.Combine("tools", "Moonshell.DevRun", "bin", Configuration, "net10.0", "moonshell-dev.dll"));

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly PrivateDisplay? _display;

    public AppProcess(params string[] args) : this(pipeInput: false, args)
    {
    }

    /// <param name="pipeInput">Feed the client's standard input through a pipe (<see cref="WriteLine"/>) instead of none.</param>
    public AppProcess(bool pipeInput, params string[] args) : this(pipeInput, null, args)
    {
    }

    /// <param name="environment">Variables set for the child beside the runner's own.</param>
    public AppProcess(bool pipeInput, IReadOnlyDictionary<string, string>? environment, params string[] args)
        : this(ClientDll, pipeInput, environment, args)
    {
    }

    /// <summary>A development run: the client started by the development launcher, with its servers and live scripts.</summary>
    public static AppProcess Development(bool pipeInput, params string[] args) => new(DevRunDll, pipeInput, null, args);

    private AppProcess(string dll, bool pipeInput, IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        Assert.True(File.Exists(dll), "the client is not built: " + dll);
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            RedirectStandardInput = true
        };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (name, value) in environment) info.Environment[name] = value;
        // A client in a window gets a display of its own: the suite's test projects share one display,
        // where another project's window could cover this one, or this one take the focus and the
        // synthetic input another project's test sends.
        if (!args.Contains("--headless") && environment?.ContainsKey("DISPLAY") != true
            && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            _display = PrivateDisplay.TryStart();
            if (_display is not null) info.Environment["DISPLAY"] = _display.Name;
        }
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        // Without a pipe the client reads an empty input, never the test runner's.
        if (!pipeInput) _process.StandardInput.Close();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>A line on the client's standard input (with pipeInput).</summary>
    public void WriteLine(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>Sends a POSIX signal (2 SIGINT, 15 SIGTERM) to the client.</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    public string[] Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public string Output => string.Join("\n", Lines);

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the condition on the lines holds; fails (with the output) on time-out or exit.</summary>
    public void WaitFor(Func<AppProcess, bool> condition, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition(this)) return;
            if (_process.HasExited)
            {
                _process.WaitForExit();
                if (condition(this)) return;
                Assert.Fail($"the client exited ({_process.ExitCode}) before {what}:\n{Output}");
            }
            Thread.Sleep(20);
        }
        Assert.Fail($"timed out waiting for {what}:\n{Output}");
    }

    /// <summary>Waits for the process to end by itself; its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            Kill();
            Assert.Fail("the client did not exit:\n" + Output);
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>CPU time the process has used so far (user and system).</summary>
    public TimeSpan CpuTime
    {
        get
        {
            _process.Refresh();
            return _process.TotalProcessorTime;
        }
    }

    /// <summary>Ends the process at once, as a crash or a killed app would (no quit hooks run).</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_lines) _lines.Add(line);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _display?.Dispose();
    }
}
