using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Moonshell.Backend.Tests;

/// <summary>Synthetic X input through xdotool on the test's display; each call returns once the events are sent.</summary>
internal static class XdoTool
{
    /// <summary>The X screen point, as xdotool's two arguments, of a window point in UI coordinates (origin bottom left).</summary>
    public static string[] Point(Vector2 ui)
    {
        var o = Raylib_cs.Raylib.GetWindowPosition();
        var x = (int)MathF.Round(o.X + ui.X);
        var y = (int)MathF.Round(o.Y + Raylib_cs.Raylib.GetScreenHeight() - ui.Y);
        return [x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)];
    }

    public static void Run(params string[] args)
    {
        using var process = Start(args);
        Finish(process, args);
    }

    /// <summary>Starts xdotool and returns at once: the window keeps drawing (and reading its events) while it types.</summary>
    public static Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // xdotool reads its text as multibyte characters of the locale.
        start.Environment["LC_ALL"] = "C.UTF-8";
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is needed for the window input tests (apt-get install xdotool)", e);
        }
        return process;
    }

    public static void Finish(Process process, params string[] args)
    {
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
    }
}
