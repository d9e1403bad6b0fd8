/*
 * Runs curl as a child process over a fixed list of URLs. The constructor writes the list to a
 * temporary config file, each Fetch passes that file to a new curl process, and Dispose deletes
 * it, so Fetch must come before Dispose.
 */
using System.Diagnostics;
using System.Text;

namespace Moonshell.Bench.Release;

/// <summary>The reference: curl fetching the same URLs with "--parallel --parallel-max N", bodies to /dev/null.</summary>
public sealed class CurlFetch : IDisposable
{
    private readonly string _config;

    public CurlFetch(IReadOnlyList<string> urls)
    {
        _config = Path.Combine(Path.GetTempPath(), "moonshell-bench-curl-" + Guid.NewGuid().ToString("N") + ".txt");
        var text = new StringBuilder();
        // Each url line needs an output line of its own, as curl pairs them one to one.
        foreach (var url in urls) text.Append("url = \"").Append(url).Append("\"\noutput = \"/dev/null\"\n");
        File.WriteAllText(_config, text.ToString());
    }

    public static bool Available => Run("--version", out _) == 0;

    /// <summary>Runs curl once over every URL; throws when it reports a failure.</summary>
    public void Fetch(int parallel)
    {
        var code = Run($"--parallel --parallel-max {parallel} --fail --silent --show-error --config {_config}", out var errors);
        if (code != 0) throw new InvalidOperationException($"curl exited with {code}: {errors}");
    }

    private static int Run(string arguments, out string errors)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("curl", arguments)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            })!;
            // Standard error is drained in the background while standard output is read; otherwise
            // curl could block on a full pipe and neither side would finish.
            var stderr = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            errors = stderr.Result;
            return process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this when curl cannot be started, and -1 makes Available false.
            errors = e.Message;
            return -1;
        }
    }

    public void Dispose() => File.Delete(_config);
}
