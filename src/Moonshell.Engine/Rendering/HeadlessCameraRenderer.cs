using Moonshell.Engine.UI;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// The camera pass without a window: the same cameras, hooks, clears, draw lists and image effects
/// as in the window, with nothing drawn. Blits are recorded by <see cref="Graphics"/>; with
/// <see cref="CameraPass.KeepSteps"/> the whole pass is recorded too.
/// </summary>
public sealed class HeadlessCameraRenderer : IEngineSystem, ICameraPassTarget
{
    public HeadlessCameraRenderer() => Pass = new CameraPass(this);

    public CameraPass Pass { get; }

    public void Render() => Pass.Render();

    bool ICameraPassTarget.DrawsEntries => false;
    void ICameraPassTarget.BeginFrame() { }
    void ICameraPassTarget.ClearWindow(Color color) { }
    void ICameraPassTarget.BeginCamera(Camera camera, RenderTexture? into) { }
    void ICameraPassTarget.ClearCamera(Camera camera, Color color) { }
    void ICameraPassTarget.Draw(in DrawEntry entry) { }
    void ICameraPassTarget.EndCameraList() { }
    void ICameraPassTarget.EndCamera() { }
    void ICameraPassTarget.BeginImageEffects(Camera camera) { }
    void ICameraPassTarget.EndImageEffects() { }
    void ICameraPassTarget.DrawOverlayCanvas(Canvas canvas) { }
    void ICameraPassTarget.EndOverlays() { }
    void ICameraPassTarget.DrawMovie(MoviePlayer movie) { }
    void ICameraPassTarget.EndFrame() { }
}
