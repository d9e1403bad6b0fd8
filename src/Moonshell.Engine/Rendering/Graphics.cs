using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// Full-image drawing between textures. Every pass drawn is recorded for the current frame (so
/// headless runs show what would be drawn) and handed to the backend's <see cref="Device"/> when
/// there is one.
/// </summary>
public static class Graphics
{
    private sealed class FrameBlits
    {
        public readonly List<BlitCall> Calls = new();
        public int Frame = -1;
    }

    /// <summary>The drawing backend (set while a window is open; null headless).</summary>
    public static IGraphicsDevice? Device { get; set; }

    private static FrameBlits State => WorldLocal<FrameBlits>.Get(static _ => new FrameBlits());

    /// <summary>The passes drawn in the current frame, in order.</summary>
    public static IReadOnlyList<BlitCall> BlitsThisFrame
    {
        get
        {
            var s = State;
            return s.Frame == Time.FrameCount ? s.Calls : Array.Empty<BlitCall>();
        }
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (null: the screen).</summary>
    public static void Blit(Texture2D? source, RenderTexture? destination) => Blit(source, destination, null, -1);

    /// <summary>
    /// Draws <paramref name="source"/> over all of <paramref name="destination"/> through the material:
    /// one pass, or every pass in order when <paramref name="pass"/> is −1. The source is the
    /// material's main texture for the draw; its other textures are bound by name.
    /// </summary>
    public static void Blit(Texture2D? source, RenderTexture? destination, Material? material, int pass = -1)
    {
        if (source is null || source.IsDestroyed)
        {
            Debug.LogError("Graphics.Blit: the source texture is missing");
            return;
        }
        if (destination is not null && destination.IsDestroyed)
        {
            Debug.LogError($"Graphics.Blit: the destination '{destination.Name}' was destroyed");
            return;
        }
        if (material is null)
        {
            Draw(source, destination, null, 0);
            return;
        }
        var passes = Math.Max(1, material.Shader.PassCount);
        if (pass >= passes || pass < -1)
        {
            Debug.LogError($"Graphics.Blit: shader '{material.Shader.Name}' has no pass {pass} (it has {passes})");
            return;
        }
        if (pass >= 0)
        {
            Draw(source, destination, material, pass);
            return;
        }
        for (var p = 0; p < passes; p++) Draw(source, destination, material, p);
    }

    private static void Draw(Texture2D source, RenderTexture? destination, Material? material, int pass)
    {
        var s = State;
        var frame = Time.FrameCount;
        if (s.Frame != frame)
        {
            s.Calls.Clear();
            s.Frame = frame;
        }
        s.Calls.Add(new BlitCall(source, destination, material, pass));
        Device?.Blit(source, destination, material, pass);
    }
}
