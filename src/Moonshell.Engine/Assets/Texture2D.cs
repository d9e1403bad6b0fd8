using StbImageSharp;

namespace Moonshell.Engine.Assets;

/// <summary>
/// An RGBA8 image. Pixels are stored row by row from the top; <see cref="GetPixel"/> counts y from the
/// bottom, as texture rects and sprite rects do. <see cref="Version"/> changes whenever the pixels do,
/// so a drawing backend knows when to upload again.
/// </summary>
public class Texture2D : EngineObject
{
    public Texture2D(int width, int height)
    {
        if (width < 0 || height < 0) throw new ArgumentOutOfRangeException(nameof(width), "texture size must not be negative");
        Width = width;
        Height = height;
        Rgba = new byte[width * height * 4];
    }

    /// <summary>A texture whose pixels live on the GPU only (render targets): no CPU copy is kept.</summary>
    protected Texture2D(int width, int height, bool gpuOnly)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Rgba = gpuOnly ? Array.Empty<byte>() : new byte[Width * Height * 4];
    }

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Width × height × 4 bytes, top row first.</summary>
    public byte[] Rgba { get; private set; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    public int Version { get; private set; }

    /// <summary>Decodes a PNG (or JPEG/BMP/TGA); null and a log line when the bytes are not an image.</summary>
    public static Texture2D? FromImageBytes(byte[] data, string name = "")
    {
        var t = new Texture2D(0, 0) { Name = name };
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>
    /// Starts decoding image bytes on a worker (the bytes must not change meanwhile). The returned call,
    /// made where textures are made, waits for it and gives what <see cref="FromImageBytes"/> gives:
    /// bytes that did not decode are decoded again there, so the failure is logged by that call.
    /// </summary>
    public static Func<Texture2D?> DecodeAhead(byte[] data, string name = "")
    {
        var decode = Task.Run(() => ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha));
        return () =>
        {
            ImageResult? image;
            try
            {
                image = decode.GetAwaiter().GetResult();
            }
            catch (Exception)
            {
                image = null;
            }
            if (image?.Data is null || image.Width < 0 || image.Height < 0 || image.Data.Length != image.Width * image.Height * 4)
                return FromImageBytes(data, name);
            var texture = new Texture2D(0, 0) { Name = name };
            texture.AdoptPixels(image.Width, image.Height, image.Data);
            return texture;
        };
    }

    /// <summary>Replaces size and pixels with the decoded image; false when the bytes are not an image.</summary>
    public bool LoadImage(byte[] data)
    {
        try
        {
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            Width = img.Width;
            Height = img.Height;
            Rgba = img.Data;
            Version++;
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError($"image '{Name}' could not be decoded ({data.Length} bytes): {e.Message}");
            return false;
        }
    }

    /// <summary>Takes decoded RGBA rows (top row first) as they are, without copying.</summary>
    internal void AdoptPixels(int width, int height, byte[] rgba)
    {
        if (width < 0 || height < 0 || rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer does not match the size");
        Width = width;
        Height = height;
        Rgba = rgba;
        Version++;
    }

    public Color32 GetPixel(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return default;
        var i = ((Height - 1 - y) * Width + x) * 4;
        if (i + 3 >= Rgba.Length) return default;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var i = ((Height - 1 - y) * Width + x) * 4;
        if (i + 3 >= Rgba.Length) return;
        Rgba[i] = c.R;
        Rgba[i + 1] = c.G;
        Rgba[i + 2] = c.B;
        Rgba[i + 3] = c.A;
    }

    public void Fill(Color32 c)
    {
        for (var i = 0; i < Rgba.Length; i += 4)
        {
            Rgba[i] = c.R;
            Rgba[i + 1] = c.G;
            Rgba[i + 2] = c.B;
            Rgba[i + 3] = c.A;
        }
        Version++;
    }

    /// <summary>Marks pixel changes made through <see cref="SetPixel"/> or <see cref="Rgba"/> as done.</summary>
    public void Apply() => Version++;

    public void Resize(int width, int height)
    {
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        Rgba = new byte[Width * Height * 4];
        Version++;
    }
}
