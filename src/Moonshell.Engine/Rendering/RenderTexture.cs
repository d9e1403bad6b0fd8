using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// An image cameras and <see cref="Graphics.Blit(Texture2D?, RenderTexture?)"/> draw into; its pixels
/// live in the drawing backend only (headless there are none). Temporaries come from a pool per
/// world: <see cref="GetTemporary"/> hands out a free one of the same size and layout before making a
/// new one, and one left unused for <see cref="IdleFramesBeforeRelease"/> frames is let go.
/// </summary>
public sealed class RenderTexture : Texture2D
{
    /// <summary>Largest side accepted; bigger requests are cut down (and logged).</summary>
    public const int MaxSize = 8192;

    /// <summary>Frames a returned temporary waits for reuse before it is released.</summary>
    public const int IdleFramesBeforeRelease = 30;

    public RenderTexture(int width, int height, int depth = 0, RenderTextureFormat format = RenderTextureFormat.Default)
        : base(ClampSize(width), ClampSize(height), gpuOnly: true)
    {
        Depth = depth <= 0 ? 0 : depth <= 16 ? 16 : 24;
        Format = format;
        Name = $"RenderTexture {Width}x{Height}";
    }

    /// <summary>Depth buffer bits: 0, 16 or 24.</summary>
    public int Depth { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>True while it belongs to the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    /// <summary>Counts releases of the backend copy; the backend makes a new one when it changes.</summary>
    internal int Generation { get; private set; }

    /// <summary>Frees the backend's copy (it is made again on next use); the contents are lost.</summary>
    public void Release()
    {
        Generation++;
        Graphics.Device?.Release(this);
    }

    /// <summary>A render texture of at least 1 × 1 pixels from the pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, FilterMode filter = FilterMode.Bilinear) =>
        RenderTexturePool.Current.Take(ClampSize(width), ClampSize(height), depth, format, filter);

    /// <summary>Returns a temporary to the pool; anything else (or a second return) is logged and ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null) return;
        RenderTexturePool.Current.Give(texture);
    }

    /// <summary>Temporaries of this world that are lent out now.</summary>
    public static int TemporariesInUse => RenderTexturePool.Current.InUse;

    /// <summary>Returned temporaries waiting for reuse.</summary>
    public static int TemporariesFree => RenderTexturePool.Current.Free;

    private static int ClampSize(int size)
    {
        if (size >= 1 && size <= MaxSize) return size;
        Debug.LogWarning($"render texture side {size} is outside 1..{MaxSize}; using {Math.Clamp(size, 1, MaxSize)}");
        return Math.Clamp(size, 1, MaxSize);
    }
}
