using System.Diagnostics;

namespace Moonshell.Tests.UpdateWork.Kit;

/// <summary>A tmpfs of a few hundred kilobytes mounted over a folder, so a test can run out of space for real.</summary>
public sealed class SmallVolume : IDisposable
{
    private SmallVolume(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Whether this process may mount one (Linux, root with the right to mount: tried once on a probe folder).</summary>
    public static bool CanMount => Probe.Value;

    private static readonly Lazy<bool> Probe = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess) return false;
        var probe = Directory.CreateTempSubdirectory("moonshell-volume-probe-").FullName;
        try
        {
            if (!Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe)) return false;
            Run("umount", probe);
            return true;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
        finally
        {
            try
            {
                Directory.Delete(probe);
            }
            catch (IOException)
            {
            }
        }
    });

    public static SmallVolume Mount(string folder, int kilobytes)
    {
        Directory.CreateDirectory(folder);
        Assert.True(Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", folder), "mount of a tmpfs over " + folder + " failed");
        return new SmallVolume(folder);
    }

    /// <summary>Writes a file until the volume is full.</summary>
    public void Fill(string name)
    {
        using var fill = new FileStream(Path.Combine(Folder, name), FileMode.Create);
        var block = new byte[4096];
        try
        {
            while (true) fill.Write(block);
        }
        catch (IOException)
        {
        }
    }

    public void Dispose() => Run("umount", "-l", Folder);

    private static bool Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        p.WaitForExit(10_000);
        return p.HasExited && p.ExitCode == 0;
    }
}
