/*
 * Reports the machine's identity, operating system, model, processor count and memory. The texts
 * are computed once and can be replaced through their setters, while processor count and memory
 * are queried on each read. The device id is read or created on first use and then kept in memory.
 */
using System.Runtime.InteropServices;

namespace Moonshell.Engine;

/// <summary>What the device tells about itself.</summary>
public static class SystemInfo
{
    private static string? _deviceId;

    /// <summary>A stable id kept in the data folder ("device-id").</summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            if (_deviceId is not null) return _deviceId;
            var path = Path.Combine(Application.PersistentDataPath, "device-id");
            try
            {
                if (File.Exists(path))
                {
                    var text = File.ReadAllText(path).Trim();
                    // A blank file counts as missing, so a new id is written over it.
                    if (text.Length > 0) return _deviceId = text;
                }
                Directory.CreateDirectory(Application.PersistentDataPath);
                var id = Guid.NewGuid().ToString("N");
                File.WriteAllText(path, id);
                return _deviceId = id;
            }
            catch (Exception)
            {
                // If the folder cannot be read or written, the id is random and lasts only for
                // this run.
                return _deviceId = Guid.NewGuid().ToString("N");
            }
        }
        // Replaces the id in memory only; the file is left alone.
        set => _deviceId = value;
    }

    /// <summary>"&lt;Name&gt; OS &lt;version&gt; …", e.g. "Linux OS 6.1.0 (X64)".</summary>
    public static string OperatingSystem { get; set; } = DescribeOperatingSystem();

    public static string DeviceModel { get; set; } = $"Desktop {RuntimeInformation.OSArchitecture}";

    public static string DeviceName { get; set; } = Environment.MachineName;

    public static int ProcessorCount => Environment.ProcessorCount;

    /// <summary>
    /// The memory available to the garbage collector in whole mebibytes, which a container limit
    /// can make smaller than the physical memory.
    /// </summary>
    public static long SystemMemorySize => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    private static string DescribeOperatingSystem()
    {
        // Any system other than Windows and macOS is reported as Linux.
        var name = System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "Mac" : "Linux";
        return $"{name} OS {Environment.OSVersion.Version} ({RuntimeInformation.OSArchitecture})";
    }
}
