using System.Numerics;

namespace Moonshell.Engine;

/// <summary>Where a ray met a collider. A miss leaves every field zero or null.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;
    /// <summary>Triangle of a mesh collider that was hit, else -1.</summary>
    public int TriangleIndex;

    public readonly Transform? Transform => Collider?.Transform;
}
