using Moonshell.Engine.Rendering;

namespace Moonshell.Engine;

/// <summary>
/// Frames without a window: nothing to poll or show, and the host sleeps out paced frames itself.
/// A paced run gets the camera pass without pixels (<see cref="HeadlessCameraRenderer"/>) unless the
/// world has one, so camera hooks and image effects run as they do in the window.
/// </summary>
public sealed class HeadlessFrameBackend : IFrameBackend
{
    private HeadlessCameraRenderer? _installed;

    public bool PacesFrames => false;

    /// <summary>Set to put the run in the background (the world is paused at the next frame) and back.</summary>
    public bool Suspended { get; set; }

    public bool IsSuspended => Suspended;

    public bool Open(World world, int targetFps)
    {
        if (world.GetSystem<HeadlessCameraRenderer>() is null)
        {
            _installed = new HeadlessCameraRenderer();
            world.AddSystem(_installed);
        }
        return true;
    }

    public void SetPacing(int targetFps, bool unpaced) { }

    public bool BeginFrame() => true;

    public void FinishFrame() { }

    public void Present() { }

    public void Close(World world)
    {
        if (_installed is null) return;
        world.RemoveSystem(_installed);
        _installed = null;
    }
}
