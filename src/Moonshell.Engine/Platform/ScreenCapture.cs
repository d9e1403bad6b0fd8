using System.Collections.Concurrent;

namespace Moonshell.Engine;

/// <summary>
/// Screenshots of the window. A request is fulfilled by the drawing backend after the frame has
/// been drawn; without a window (headless) it is logged and dropped.
/// </summary>
public static class ScreenCapture
{
    private static readonly ConcurrentQueue<string> Requests = new();

    /// <summary>Set by a drawing backend while a window is open.</summary>
    public static bool BackendAvailable { get; set; }

    /// <summary>Writes the next drawn frame to a PNG file (the folder is created if needed).</summary>
    public static void CaptureScreenshot(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            Debug.LogError("screenshot: no file name given");
            return;
        }
        if (!BackendAvailable)
        {
            Debug.LogWarning($"screenshot '{path}' skipped: no window is drawn");
            return;
        }
        Requests.Enqueue(Path.GetFullPath(path));
    }

    /// <summary>The backend takes the pending requests after drawing a frame.</summary>
    public static bool TryTakeRequest(out string path) => Requests.TryDequeue(out path!);
}
