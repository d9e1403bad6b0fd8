namespace Moonshell.Engine.Rendering;

/// <summary>
/// A component on a camera's object that post-processes the camera's picture: it gets what the
/// camera drew (or what the previous effect made) and must fill <c>destination</c>, for instance
/// with <see cref="Graphics.Blit(Moonshell.Engine.Assets.Texture2D?, RenderTexture?, Moonshell.Engine.Assets.Material?, int)"/>.
/// A null destination is the camera's area of the screen.
/// </summary>
public interface ICameraImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
