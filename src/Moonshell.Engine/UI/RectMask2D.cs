using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI;

/// <summary>
/// Clips the maskable graphics below it to its rect (drawn with a scissor rect) and refuses pointer
/// hits outside it. Graphics wholly outside are not drawn at all.
/// </summary>
public sealed class RectMask2D : UIBehaviour, ICanvasRaycastFilter
{
    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !IsActive() || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);
}
