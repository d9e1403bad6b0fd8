using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Assets;

/// <summary>Makes GET requests whose body is opened as an asset bundle.</summary>
public static class WebRequestAssetBundle
{
    public static WebRequest GetAssetBundle(string url) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerAssetBundle(url));
}
