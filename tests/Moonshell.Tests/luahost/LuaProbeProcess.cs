using System.Diagnostics;
using System.Text;

namespace Moonshell.Tests.luahost;

/// <summary>
/// Runs a script through <see cref="LuaProbe"/> in a child process, so a script that ends the process
/// fails the test that ran it instead of the whole test run.
/// </summary>
internal static class LuaProbeProcess
{
    public const string ScriptVariable = "MOONSHELL_LUA_PROBE";

    public sealed record Result(int ExitCode, string Output)
    {
        /// <summary>The text after "name: " on the line the child wrote for it; null when it has none.</summary>
        public string? Line(string name) =>
            Output.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith(name + ": ", StringComparison.Ordinal))?[(name.Length + 2)..];
    }

    public static Result Run(string script, double seconds = 60)
    {
        var dll = typeof(LuaProbeProcess).Assembly.Location;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(dll);
        info.Environment["DOTNET_STARTUP_HOOKS"] = dll;
        info.Environment[ScriptVariable] = Convert.ToBase64String(Encoding.UTF8.GetBytes(script));
        using var process = new Process { StartInfo = info };
        var output = new StringBuilder();
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the script's process did not end:\n" + output);
        }
        process.WaitForExit();
        lock (output) return new Result(process.ExitCode, output.ToString());
    }
}
