using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Opens a downloaded bundle. Its index is read and checked on the worker thread; the bundle is made
/// known on the main thread when the request completes. A body that is no bundle, or a bundle whose
/// name is open already, ends the request as a data processing error with <see cref="AssetBundle"/>
/// null and a log line. The bundle keeps the downloaded bytes; releasing the handler's buffer does
/// not close it.
/// </summary>
public sealed class DownloadHandlerAssetBundle : DownloadHandler
{
    private readonly World _world = World.Current;
    private readonly string _url;
    private AssetBundle? _prepared;
    private string? _prepareError;

    public DownloadHandlerAssetBundle(string url = "")
    {
        _url = url;
    }

    /// <summary>The opened bundle, or null before completion and on failure.</summary>
    public AssetBundle? AssetBundle { get; private set; }

    /// <summary>The bundle of a request made with a bundle handler, or null.</summary>
    public static AssetBundle? GetContent(WebRequest request) => (request?.DownloadHandler as DownloadHandlerAssetBundle)?.AssetBundle;

    protected internal override void ProcessOnWorker(byte[] data)
    {
        _prepared = AssetBundle.PrepareDownloaded(data, _url, _world, out _prepareError);
        if (_prepared is null)
        {
            // The main-thread step does not run after a worker error, so the line is written here.
            Debug.LogError($"asset bundle '{_url}' could not be opened: {_prepareError}");
            Error = "Cannot open asset bundle: " + _prepareError;
        }
    }

    protected internal override void OnCompleted(byte[] data)
    {
        if (_prepared is null)
        {
            Error ??= "Cannot open asset bundle";
            return;
        }
        AssetBundle = AssetBundle.RegisterDownloaded(_prepared, null, _url, _world);
        _prepared = null;
        if (AssetBundle is null) Error = "Cannot open asset bundle: a bundle of that name is open already";
    }
}
