using System.Numerics;

namespace Moonshell.Engine.UI.EventSystems;

/// <summary>One object under a screen point, as a raycaster found it.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    /// <summary>Distance from the camera (0 for overlay canvases).</summary>
    public float Distance;
    /// <summary>Order in which the caster found the hit.</summary>
    public int Index;
    /// <summary>The graphic's place in its canvas's drawing order.</summary>
    public int Depth;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null && !GameObject.IsDestroyed;

    public override readonly string ToString() => IsValid ? $"{GameObject!.Name} (depth {Depth}, order {SortingOrder}, distance {Distance})" : "none";
}
