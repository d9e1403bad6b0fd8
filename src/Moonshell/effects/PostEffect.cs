using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell;

/// <summary>Lets the scripts draw the camera's image-effect stage: their callback gets the source and destination images.</summary>
public sealed class PostEffect : Behaviour, ICameraImageEffect
{
    private Action<RenderTexture, RenderTexture?>? _callback;

    public void SetCallback(Action<RenderTexture, RenderTexture?>? cb) => _callback = cb;

    public void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (_callback is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        try
        {
            _callback(source, destination);
        }
        catch (Exception e)
        {
            // A failing script callback must not leave the camera's picture out.
            Log.Exception(e);
            Graphics.Blit(source, destination);
        }
    }
}
