using Moonshell.Engine.Networking;
using StbImageSharp;

namespace Moonshell.Engine.Assets;

/// <summary>
/// Turns a downloaded PNG (or JPEG, BMP, TGA) into a <see cref="Texture2D"/>. The image is decoded on
/// the worker thread; the texture is made on the main thread when the request completes. A body that
/// is not an image ends the request as a data processing error and leaves <see cref="Texture"/> null.
/// </summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    private ImageResult? _decoded;

    public DownloadHandlerTexture(string textureName = "")
    {
        TextureName = textureName;
    }

    public string TextureName { get; }

    /// <summary>The downloaded texture, or null before completion and on failure.</summary>
    public Texture2D? Texture { get; private set; }

    /// <summary>The texture of a request made with a texture handler, or null.</summary>
    public static Texture2D? GetContent(WebRequest request) => (request?.DownloadHandler as DownloadHandlerTexture)?.Texture;

    protected internal override void ProcessOnWorker(byte[] data)
    {
        try
        {
            _decoded = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            Error = $"Cannot decode image ({data.Length} bytes): {e.Message}";
            Debug.LogWarning($"texture download: {Error}");
        }
    }

    protected internal override void OnCompleted(byte[] data)
    {
        if (_decoded is null)
        {
            Error ??= "Cannot decode image";
            return;
        }
        var texture = new Texture2D(0, 0) { Name = TextureName };
        texture.AdoptPixels(_decoded.Width, _decoded.Height, _decoded.Data);
        _decoded = null;
        Texture = texture;
    }

    public override void ReleaseBuffer()
    {
        base.ReleaseBuffer();
        _decoded = null;
    }
}
