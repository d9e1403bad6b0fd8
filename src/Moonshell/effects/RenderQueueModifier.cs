using Moonshell.Engine;
using Moonshell.Engine.Rendering;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// Puts the 3D renderers under this object (particles, meshes) just after (<see cref="RenderType"/>
/// 1) or just before (any other value) one UI graphic: the target's canvas sorting order, and a
/// render queue one above or below the target material's. Their shared materials change, so
/// effects that share a material share its queue.
/// </summary>
public sealed class RenderQueueModifier : Behaviour
{
    [NonSerialized] public Renderer[] renderers = Array.Empty<Renderer>();
    public int lastQueue;
    public int rendererCount;
    public Graphic? Target;
    public int RenderType = 1;
    public bool UpdateAlways;
    public bool RenderNextLateUpdate;

    protected override void OnEnable()
    {
        renderers = GetComponentsInChildren<Renderer>(true);
        rendererCount = renderers.Length;
    }

    protected override void Start() => Apply();

    protected override void FixedUpdate()
    {
        if (RenderNextLateUpdate)
        {
            Apply();
            RenderNextLateUpdate = false;
        }
        else if (UpdateAlways)
        {
            Apply();
        }
    }

    public void Apply()
    {
        var target = Target;
        if (target is null || target.IsDestroyed) return;
        var material = target.MaterialForRendering;
        var canvas = target.Canvas;
        if (material is null || canvas is null) return;
        var queue = material.RenderQueue + (RenderType == 1 ? 1 : -1);
        if (queue == lastQueue && !RenderNextLateUpdate) return;
        lastQueue = queue;
        var sorting = canvas.SortingOrder;
        foreach (var r in renderers)
        {
            if (r is null || r.IsDestroyed) continue;
            r.SortingOrder = sorting;
            if (r.SharedMaterial is { } shared) shared.RenderQueue = queue;
        }
    }
}
