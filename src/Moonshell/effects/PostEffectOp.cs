using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell;

/// <summary>Calls the scripts just before and just after the camera renders.</summary>
public sealed class PostEffectOp : Behaviour, ICameraPreRender, ICameraPostRender
{
    private Action? _pre;
    private Action? _post;

    public void SetCallback(Action? pre, Action? post)
    {
        _pre = pre;
        _post = post;
    }

    public void OnPreRender() => Call(_pre);

    public void OnPostRender() => Call(_post);

    private static void Call(Action? action)
    {
        if (action is null) return;
        try
        {
            action();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
