/*
 * Tests a screen point against the graphics of the canvas on the same object and appends a result
 * for each hit. EventSystem.RaycastAll clears the shared list, calls each active raycaster and
 * then sorts everything, using the priorities, depth, distance and index supplied here. Without an
 * event camera the distance stays 0 and the camera checks are skipped.
 */
using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>
/// Hits the ray-cast-target graphics of its canvas whose rect contains the point; transparent
/// graphics are hit like any other. Nearest first: highest depth.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    [SerializeField] private bool _ignoreReversedGraphics = true;
    private readonly List<Graphic> _hits = new();

    /// <summary>Skip graphics that face away from the viewer.</summary>
    public bool IgnoreReversedGraphics { get => _ignoreReversedGraphics; set => _ignoreReversedGraphics = value; }

    public Canvas? Canvas => GameObject.GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>
    /// Canvases not in overlay mode report the lowest value, which ranks them behind overlay ones.
    /// </summary>
    public override int SortOrderPriority =>
        Canvas is { } c && c.RootCanvas.RenderMode == RenderMode.ScreenSpaceOverlay ? c.SortingOrder : int.MinValue;

    public override int RenderOrderPriority
    {
        get
        {
            var c = Canvas;
            if (c is null || c.RootCanvas.RenderMode != RenderMode.ScreenSpaceOverlay) return int.MinValue;
            var list = UIRegistry.Current.Canvases;
            // A root canvas later in the registry gets a higher number and so is hit first.
            return list.IndexOf(c.RootCanvas);
        }
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var cam = EventCamera;
        var position = eventData.Position;
        if (cam is not null)
        {
            var pr = cam.PixelRect;
            // Points outside the camera's viewport cannot hit; the edges count as inside.
            if (position.X < pr.XMin || position.X > pr.XMax || position.Y < pr.YMin || position.Y > pr.YMax) return;
        }
        _hits.Clear();
        foreach (var g in canvas.Graphics)
        {
            if (!g.RaycastTarget || g.Depth < 0 || !g.IsActive()) continue;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.RectTransform, position, cam)) continue;
            // Measures the depth of the graphic's own position, not of the point under the
            // pointer.
            if (cam is not null && cam.WorldToScreenPoint(g.Transform.Position).Z > cam.FarClipPlane) continue;
            if (g.Raycast(position, cam)) _hits.Add(g);
        }
        _hits.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        var ray = RectTransformUtility.ScreenPointToRay(cam, position);
        foreach (var g in _hits)
        {
            var t = g.Transform;
            var forward = t.Forward;
            if (_ignoreReversedGraphics)
            {
                bool facing;
                // The overlay viewer looks along +Z: a graphic turned 180 degrees about Y has
                // forward -Z, a dot product of -1, and is skipped.
                if (cam is null) facing = Vector3.Dot(Vector3.UnitZ, forward) > 0;
                else
                {
                    var nearPoint = cam.Transform.Forward * cam.NearClipPlane;
                    facing = Vector3.Dot(t.Position - cam.Transform.Position - nearPoint, forward) >= 0;
                }
                if (!facing) continue;
            }
            float distance = 0;
            if (cam is not null)
            {
                var denom = Vector3.Dot(forward, ray.Direction);
                // Intersects the ray with the graphic's plane. With forward and direction both (0,
                // 0, 1) and the graphic 5 units ahead, this is 5 / 1 = 5. A ray nearly parallel to
                // the plane gets 0 instead of a division by almost zero; a negative result lies
                // behind the ray's origin and is dropped.
                distance = MathF.Abs(denom) < 1e-9f ? 0 : Vector3.Dot(forward, t.Position - ray.Origin) / denom;
                if (distance < 0) continue;
            }
            // Index is the list's length before adding, counting hits of earlier raycasters, and
            // serves as the final tie-breaker in the sort.
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = distance,
                ScreenPosition = position,
                Index = results.Count,
                Depth = g.Depth,
                SortingOrder = canvas.SortingOrder,
                WorldPosition = ray.GetPoint(distance),
                WorldNormal = -forward,
            });
        }
    }
}
