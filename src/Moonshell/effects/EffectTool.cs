using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Base of the effect components: an on/off flag that <see cref="restart"/> sets and
/// <see cref="stop"/> clears, and the object's transform taken when the component is created.
/// Subclasses override the steps they need (created, restart, stop, enabled, disabled, destroyed).
/// </summary>
public abstract class EffectTool : Behaviour
{
    public bool activeTool = true;

    [NonSerialized] public Transform? trans;

    protected override void Awake()
    {
        trans = Transform;
    }

    public virtual void restart()
    {
        activeTool = true;
    }

    public virtual void stop()
    {
        activeTool = false;
    }
}
