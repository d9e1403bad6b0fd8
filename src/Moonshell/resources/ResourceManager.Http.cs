using System.Collections;
using System.Globalization;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Networking;
using EngineDebug = Moonshell.Engine.Debug;

namespace Moonshell;

// HTTP assets for the scripts, the download URL rule, form posts, audio bank paths, and the
// writing of files into the writable folder.
public sealed partial class ResourceManager
{
    private static string? audioStreamingAssetsPath;

    /// <summary>The audio engine's bank folder inside the package (the audio runtime's, unless set here).</summary>
    public static string AudioStreamingAssetsPath
    {
        get => audioStreamingAssetsPath ?? Moonshell.Engine.Audio.AudioRuntime.StreamingAssetsPath;
        set => audioStreamingAssetsPath = value;
    }

    /// <summary>
    /// The URL of a file of the current resource version: the download root with its placeholder
    /// filled by <paramref name="version"/> (a fresh time stamp when empty), then the file name.
    /// </summary>
    public static string GetDownloadUrl(string? fileName, string? version)
    {
        if (string.IsNullOrEmpty(version))
            version = (DateTime.Now.ToFileTimeUtc() / 10).ToString(CultureInfo.InvariantCulture);
        var root = GameDefine.LoadRootPath ?? "";
        string filled;
        try
        {
            filled = string.Format(CultureInfo.InvariantCulture, root, version);
        }
        catch (FormatException)
        {
            // A root with stray braces is used as it stands.
            filled = root.Replace("{0}", version, StringComparison.Ordinal);
        }
        return filled + fileName;
    }

    /// <summary>Fetches a URL and calls back with the text (1), bytes (2), texture (3) or bundle (4); failures are logged and reported.</summary>
    public void LoadHttpAsset(string? path, int loadType, LoadAssetFinish? callback) =>
        StartCoroutine(HttpLoad(path ?? "", loadType, callback, HttpLog.Download));

    /// <summary>As <see cref="LoadHttpAsset"/>, without logging or reporting failures.</summary>
    public void LoadHttpAssetNotLog(string? path, int loadType, LoadAssetFinish? callback) =>
        StartCoroutine(HttpLoad(path ?? "", loadType, callback, HttpLog.None));

    /// <summary>The older loader: as <see cref="LoadHttpAsset"/>, but a failure is logged before the call back.</summary>
    public void LoadHttpAssetByWWW(string? path, int loadType, LoadAssetFinish? callback) =>
        StartCoroutine(HttpLoad(path ?? "", loadType, callback, HttpLog.Www));

    private enum HttpLog
    {
        None,
        Download,
        Www,
    }

    private IEnumerator HttpLoad(string path, int loadType, LoadAssetFinish? callback, HttpLog log)
    {
        // Textures and bundles are decoded on the request's worker thread.
        var request = loadType switch
        {
            3 => WebRequestTexture.GetTexture(path),
            4 => WebRequestAssetBundle.GetAssetBundle(path),
            _ => WebRequest.Get(path),
        };
        try
        {
            yield return request.SendWebRequest();
            FinishHttpLoad(request, path, loadType, callback, log);
        }
        finally
        {
            request.Dispose();
        }
    }

    private static void FinishHttpLoad(WebRequest request, string path, int loadType, LoadAssetFinish? callback, HttpLog log)
    {
        string? error;
        object? result = null;
        if (!request.IsDone || request.Result != WebRequestResult.Success) error = request.Error ?? "Request not done";
        else result = HttpResult(request, loadType, out error);
        if (error is null)
        {
            Call(callback, result, path);
            return;
        }
        switch (log)
        {
            case HttpLog.Www:
                ReportError(Format("Error Path:{0}||Error Msg:{1}", path, error), ResourceReports.DownNetResFail);
                Call(callback, null, path);
                break;
            case HttpLog.Download:
                Call(callback, null, path);
                ReportError(Format("{0} download error: {1}", request.Url, error), ResourceReports.DownNetResFail);
                break;
            default:
                Call(callback, null, path);
                break;
        }
    }

    private static object? HttpResult(WebRequest request, int loadType, out string? error)
    {
        error = null;
        switch (loadType)
        {
            case 1:
                return request.Text;
            case 2:
                return request.Data ?? Array.Empty<byte>();
            case 3:
                var texture = DownloadHandlerTexture.GetContent(request);
                if (texture is null) error = "Cannot decode image";
                return texture;
            case 4:
                var bundle = DownloadHandlerAssetBundle.GetContent(request);
                if (bundle is null) error = "Cannot open asset bundle";
                return bundle;
            default:
                return null;
        }
    }

    /// <summary>Posts a form and calls back with the response text, or null on failure (reported, not logged).</summary>
    public void WebPost(string? url, WebForm? form, Action<string?>? callback) =>
        StartCoroutine(Post(url ?? "", form ?? new WebForm(), callback));

    private static IEnumerator Post(string url, WebForm form, Action<string?>? callback)
    {
        var request = WebRequest.Post(url, form);
        try
        {
            yield return request.SendWebRequest();
            if (request.Result != WebRequestResult.Success)
            {
                Guard(callback, null);
                ResourceReports.Error(ResourceReports.DownNetResFail, Format("{0} Post error: {1}", url, request.Error));
            }
            else
            {
                Guard(callback, request.Text);
            }
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Calls back with a local path of the audio bank <paramref name="path"/> (a bundle name of the
    /// file lists), downloading and storing it first when it is only on the server; null on failure.
    /// </summary>
    public void GetBankPath(string? path, Action<string?>? callback)
    {
        if (string.IsNullOrEmpty(path))
        {
            Guard(callback, null);
            return;
        }
        if (serverFileDic.TryGetValue(path, out var crc))
        {
            StartCoroutine(FetchBank(path, crc, callback));
            return;
        }
        Guard(callback, sdFileDic.ContainsKey(path) ? LocalFilePath(path) : AudioStreamingAssetsPath + path);
    }

    private IEnumerator FetchBank(string path, string crc, Action<string?>? callback)
    {
        var relative = RelativeFilePath(path);
        var fetch = VerifiedFetch.Start(new FetchRequest
        {
            Url = GetDownloadUrl(relative, crc),
            NeedCrc = crc,
            Folder = Util.OutDir,
            ListPath = relative,
            Name = path,
        });
        yield return fetch;
        if (fetch.Result == FetchResult.DownloadFailed)
        {
            // As for any HTTP asset: the caller hears first, then the failure is reported.
            Guard(callback, null);
            ResourceFetchReport.HttpAsset.Report(fetch);
            yield break;
        }
        ResourceFetchReport.HttpAsset.Report(fetch);
        if (fetch.Result != FetchResult.Stored)
        {
            Guard(callback, null);
            yield break;
        }
        serverFileDic.Remove(path);
        sdFileDic[path] = crc;
        Guard(callback, LocalFilePath(path));
    }

    // ---- writing into the writable folder ------------------------------------------------------

    /// <summary>
    /// Stores bytes in the writable folder under a list path. The file is written under a temporary
    /// name and then moved into place, so an interrupted write never leaves half a file. A path that
    /// would leave the folder is refused.
    /// </summary>
    public static bool WriteOutFile(string? path, byte[]? bytes) => WriteOut(path, bytes ?? Array.Empty<byte>());

    /// <summary>Stores a text (ASCII) in the writable folder under a list path, replacing the file.</summary>
    public static bool WriteOutText(string? path, string? text)
    {
        var ok = WriteOut(path, Encoding.ASCII.GetBytes(text ?? ""));
        if (ok) Log.Debug("WriteOutText: {0} ok!", path);
        return ok;
    }

    /// <summary>Rewrites "filelist.txt" in the writable folder: one line per downloaded file.</summary>
    public static void WriteFileList()
    {
        var sb = new StringBuilder(sdFileDic.Count * 48);
        foreach (var (name, crc) in sdFileDic)
            sb.Append(FirstResource.FormatListLine(RelativeFilePath(name), crc, fileSizeDic.GetValueOrDefault(name))).Append('\n');
        try
        {
            AtomicFileWriter.Write(Util.OutDir + "filelist.txt", Encoding.UTF8.GetBytes(sb.ToString()));
        }
        catch (Exception e)
        {
            Log.Exception(e);
            ResourceReports.Error(ResourceReports.WriteFileError, e.StackTrace ?? e.Message);
        }
    }

    private static bool WriteOut(string? path, byte[] bytes)
    {
        // The shell's own writes (the hot update's version.txt and initPack.txt among them); only
        // downloads are kept off the state files.
        if (!FirstUtil.IsInsidePath(path))
        {
            var why = "the path leaves the writable folder";
            Log.Error("Write Error:" + path + ": " + why);
            ResourceReports.Error(ResourceReports.WriteFileError, "Write Error:" + path + ":::Stack:" + why);
            return false;
        }
        try
        {
            AtomicFileWriter.Write(Util.OutDir + path, bytes);
            return true;
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
            ResourceReports.Error(ResourceReports.WriteFileError, "Write Error:" + path + ":::Stack:" + e.StackTrace);
            return false;
        }
    }
}
