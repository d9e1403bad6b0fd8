namespace Moonshell.Engine.Rendering;

/// <summary>
/// The camera stages of a frame without a window: per camera (ascending depth) the pre-render hooks,
/// the post-render hooks, then, if it has image effects, the image-effect stage from a temporary of
/// the camera's pixel size to the screen. Nothing is drawn; blits are recorded by <see cref="Graphics"/>.
/// </summary>
public sealed class HeadlessCameraRenderer : IEngineSystem
{
    public void Render()
    {
        foreach (var cam in Camera.AllCameras)
        {
            cam.NotifyPreRender();
            cam.NotifyPostRender();
            if (!cam.HasImageEffects) continue;
            var source = RenderTexture.GetTemporary(cam.PixelWidth, cam.PixelHeight, 24);
            cam.RunImageEffects(source, null);
            RenderTexture.ReleaseTemporary(source);
        }
    }
}
