/*
 * Builds a GET request whose download handler is given the last path segment of the URL, without
 * its extension, as the texture name.
 */
using Moonshell.Engine.Networking;

namespace Moonshell.Engine.Assets;

/// <summary>Makes GET requests whose body becomes a texture.</summary>
public static class WebRequestTexture
{
    public static WebRequest GetTexture(string url) =>
        new(url, WebRequest.MethodGet, new DownloadHandlerTexture(TextureNameOf(url)));

    private static string TextureNameOf(string? url)
    {
        if (string.IsNullOrEmpty(url)) return "";
        var end = url.IndexOfAny(new[] { '?', '#' });
        // "img/hero.png?v=2" is cut to "img/hero.png", which gives "hero".
        var path = end < 0 ? url : url[..end];
        return Path.GetFileNameWithoutExtension(path.TrimEnd('/'));
    }
}
