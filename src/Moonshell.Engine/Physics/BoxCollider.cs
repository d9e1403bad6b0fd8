/*
 * Hits a box by clipping the ray in local space, where the faces are axis-aligned whatever the
 * object's rotation, then leaves the world conversion and the maxDistance check to the base
 * class's FinishLocalHit.
 */
using System.Numerics;

namespace Moonshell.Engine;

/// <summary>A box given by its centre and size in local space.</summary>
public sealed class BoxCollider : Collider
{
    [SerializeField] private Vector3 _center;
    [SerializeField] private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set => _center = value; }
    public Vector3 Size { get => _size; set => _size = value; }

    public override Bounds Bounds
    {
        get => new Bounds(_center, _size).Transformed(Transform.LocalToWorldMatrix);
    }

    private protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var (o, d) = ToLocal(ray);
        // A negative size would put min above max and break the interval test below.
        var box = new Bounds(_center, Vector3.Abs(_size));
        var min = box.Min;
        var max = box.Max;
        var tMin = float.NegativeInfinity;
        var tMax = float.PositiveInfinity;
        var entryAxis = -1;
        var entrySign = 0f;
        for (var axis = 0; axis < 3; axis++)
        {
            var oa = o.Component(axis);
            var da = d.Component(axis);
            var lo = min.Component(axis);
            var hi = max.Component(axis);
            // Parallel to this pair of faces: dividing would give infinite or NaN parameters, so
            // the axis only decides whether the origin lies between them.
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            var t1 = (lo - oa) / da;
            var t2 = (hi - oa) / da;
            var sign = -1f;
            // With lo = -0.5 and hi = 0.5, an origin at 3 heading -1 gives 3.5 and 2.5; the swap
            // makes 2.5 the entry, through the upper face, whose normal points along +axis.
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                sign = 1f;
            }
            if (t1 > tMin)
            {
                tMin = t1;
                entryAxis = axis;
                entrySign = sign;
            }
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // A ray that starts inside the box does not hit it (it has no surface to enter).
        if (tMin < 0 || entryAxis < 0) return false;
        var local = o + d * tMin;
        var normal = Vector3.Zero.WithComponent(entryAxis, entrySign);
        return FinishLocalHit(ray, local, normal, maxDistance, out hit);
    }
}
