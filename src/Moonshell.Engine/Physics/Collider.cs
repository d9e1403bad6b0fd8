using System.Numerics;

namespace Moonshell.Engine;

/// <summary>A shape that ray casts can hit. Shapes are given in the object's local space.</summary>
public abstract class Collider : Component
{
    [SerializeField] private bool _enabled = true;
    [SerializeField] private bool _isTrigger;

    public bool Enabled { get => _enabled; set => _enabled = value; }

    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>World-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    internal override void AttachTo(GameObject go)
    {
        base.AttachTo(go);
        ColliderRegistry.Current.Colliders.Add(this);
    }

    /// <summary>The nearest hit of the ray on this shape within the distance.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!_enabled || IsDestroyed || !GameObject.ActiveInHierarchy) return false;
        if (!RaycastShape(ray, maxDistance, out hit)) return false;
        hit.Collider = this;
        return true;
    }

    private protected abstract bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>Transforms the ray into local space; the local direction keeps the world length scale.</summary>
    private protected (Vector3 origin, Vector3 direction) ToLocal(Ray ray)
    {
        var w2l = Transform.WorldToLocalMatrix;
        var o = Vector3.Transform(ray.Origin, w2l);
        var d = Vector3.TransformNormal(ray.Direction, w2l);
        return (o, d);
    }

    /// <summary>Converts a local hit at parameter t (ray in local units) back to a world hit.</summary>
    private protected bool FinishLocalHit(Ray ray, Vector3 localPoint, Vector3 localNormal, float maxDistance, out RaycastHit hit, int triangle = -1)
    {
        var l2w = Transform.LocalToWorldMatrix;
        var point = Vector3.Transform(localPoint, l2w);
        var distance = Vector3.Dot(point - ray.Origin, ray.Direction);
        hit = default;
        if (distance < 0 || distance > maxDistance) return false;
        // Normals go through the inverse transpose so that scaled shapes keep perpendicular normals.
        var normal = Matrix4x4.Invert(l2w, out var inv) ? Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(inv)) : localNormal;
        var len = normal.Length();
        hit.Point = point;
        hit.Normal = len > 0 ? normal / len : Vector3.UnitY;
        hit.Distance = distance;
        hit.TriangleIndex = triangle;
        return true;
    }
}
