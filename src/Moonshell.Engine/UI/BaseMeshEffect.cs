namespace Moonshell.Engine.UI;

/// <summary>
/// Base of mesh effects: marks the graphic dirty when the effect is switched on or off, so the
/// mesh is rebuilt with or without it. Inactive effects are skipped by the rebuild.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? _graphic;

    protected Graphic? Graphic => _graphic ??= GameObject.GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    protected override void OnEnable()
    {
        base.OnEnable();
        Graphic?.SetVerticesDirty();
    }

    protected override void OnDisable()
    {
        Graphic?.SetVerticesDirty();
        base.OnDisable();
    }
}
