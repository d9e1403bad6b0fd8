using System.Collections;

namespace Moonshell;

/// <summary>What the download queue needs of the start-up driver that owns it.</summary>
public interface IUpdateHost
{
    /// <summary>Percent shown on the loading view.</summary>
    int Progress { get; set; }

    /// <summary>Message shown on the loading view.</summary>
    string LoadInfo { set; }

    /// <summary>The SDK holds the update (no new download may start).</summary>
    bool IsStopUpdate { get; }

    /// <summary>URL of a file of the chosen version: the CRC text (or a fresh time stamp) fills the URL format.</summary>
    string GetDownloadUrl(string fileName, string? version);

    void StartRoutine(IEnumerator routine);

    /// <summary>Asks before a large download; false when no view can ask.</summary>
    bool ShowAlert(double sizeMb, Action onConfirm, Action onCancel);

    /// <summary>Every file is in place: the update part of the start-up is over.</summary>
    void OnDownloadsFinished();

    /// <summary>A file failed for the last time (or could not be applied): show the message and stop.</summary>
    /// <param name="mayPass">The failure may pass by itself (no room on the volume): the view may offer a retry.</param>
    void OnDownloadsHalted(string message, bool mayPass = false);
}
