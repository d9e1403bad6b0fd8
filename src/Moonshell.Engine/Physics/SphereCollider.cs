/*
 * Intersects rays with a sphere directly in world space, so that non-uniform scale leaves it a
 * sphere, with WorldSphere supplying the same centre and radius to both Bounds and RaycastShape.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>A sphere; its radius grows with the largest scale axis of the object.</summary>
public sealed class SphereCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private float _radius = 0.5f;

    public Vector3 Center { get => _center; set => _center = value; }
    public float Radius { get => _radius; set => _radius = value; }

    private (Vector3 center, float radius) WorldSphere()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return (Transform.TransformPoint(_center), MathF.Abs(_radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }

    public override Bounds Bounds
    {
        get
        {
            var (c, r) = WorldSphere();
            return new Bounds(c, new Vector3(2 * r));
        }
    }

    private protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (c, r) = WorldSphere();
        var oc = ray.Origin - c;
        // b and cc are the terms of t² + 2bt + cc = 0, which holds for a ray direction of unit
        // length. From 5 units away, aimed at the centre with r = 1: b = -5, cc = 24, disc = 1, t
        // = 4.
        var b = Vector3.Dot(oc, ray.Direction);
        var cc = Vector3.Dot(oc, oc) - r * r;
        if (cc <= 0) return false; // starts inside
        var disc = b * b - cc;
        if (disc < 0) return false;
        // The smaller root is the entry point; it is negative when the sphere lies behind the
        // origin.
        var t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit.Point = p;
        hit.Distance = t;
        // With a zero radius p - c has no length to normalise, so the normal faces back along the
        // ray.
        hit.Normal = r > 0 ? Vector3.Normalize(p - c) : -ray.Direction;
        hit.TriangleIndex = -1;
        return true;
    }
}
