using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI;

/// <summary>A component on a graphic or its parents that can refuse pointer hits at a screen point.</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}
