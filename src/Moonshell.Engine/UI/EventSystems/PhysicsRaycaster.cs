/*
 * Finds world colliders under a pointer by casting a ray from the camera on its own object.
 * Raycast looks the camera up on every call and adds nothing when it is missing, inactive or the
 * point lies outside its pixel rect. Hits are appended to the caller's list, which is not cleared,
 * so Index keeps counting on from entries already there.
 */
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>Hits the colliders its camera sees, so world objects can take pointer events.</summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    [SerializeField] private int _eventMask = -1;

    /// <summary>Layers that take events (combined with the camera's culling mask).</summary>
    public int EventMask { get => _eventMask; set => _eventMask = value; }

    public override Camera? EventCamera => GameObject.GetComponent<Camera>();

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var cam = EventCamera;
        if (cam is null || !cam.IsActiveAndEnabled) return;
        var pr = cam.PixelRect;
        var p = eventData.Position;
        if (p.X < pr.XMin || p.X > pr.XMax || p.Y < pr.YMin || p.Y > pr.YMax) return;
        var ray = cam.ScreenPointToRay(p);
        // A layer must be in both masks; the default event mask of -1 has all bits set and so
        // leaves the culling mask unchanged.
        var hits = Physics.RaycastAll(ray, cam.FarClipPlane - cam.NearClipPlane, cam.CullingMask & _eventMask);
        foreach (var h in hits)
        {
            results.Add(new RaycastResult
            {
                GameObject = h.Collider!.GameObject,
                Module = this,
                Distance = h.Distance,
                WorldPosition = h.Point,
                WorldNormal = h.Normal,
                ScreenPosition = p,
                Index = results.Count,
            });
        }
    }
}
