namespace Moonshell.Engine.Rendering;

/// <summary>The world's enabled cameras and renderers, in the order they were enabled.</summary>
internal sealed class RenderRegistry
{
    public readonly List<Camera> Cameras = new();
    public readonly List<Renderer> Renderers = new();

    public static RenderRegistry Current => WorldLocal<RenderRegistry>.Get(static _ => new RenderRegistry());
}
