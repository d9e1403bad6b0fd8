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

    public void OnPreRender() => ScriptCallback.Call(_pre);

    public void OnPostRender() => ScriptCallback.Call(_post);
}
