/*
 * Casts rays against a mesh by testing its triangles in local space and keeping the nearest hit.
 * SharedMesh is resolved anew at each query, so a mesh changed on the MeshFilter takes effect by
 * itself. A world-space bounds test comes first to spare the triangle loop, and FinishLocalHit
 * converts the winner to world space and checks its distance.
 */
using System.Numerics;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine;

/// <summary>
/// Hits the triangles of a mesh (both faces). Without a mesh of its own it takes the mesh of the
/// object's <see cref="MeshFilter"/>.
/// </summary>
public sealed class MeshCollider : Collider
{
    [SerializeField] private Mesh? _sharedMesh;

    public Mesh? SharedMesh
    {
        get => _sharedMesh ?? GameObject.GetComponent<MeshFilter>()?.SharedMesh;
        set => _sharedMesh = value;
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = SharedMesh;
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }

    private protected override bool RaycastShape(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        var mesh = SharedMesh;
        if (mesh is null || mesh.VertexCount == 0) return false;
        if (!Bounds.IntersectRay(ray, out var boxDistance) || boxDistance > maxDistance) return false;
        var (o, d) = ToLocal(ray);
        var verts = mesh.VertexSpan;
        var tris = mesh.TriangleSpan;
        var best = float.PositiveInfinity;
        var bestTri = -1;
        var bestNormal = Vector3.Zero;
        // Stepping by three makes t / 3 the triangle number (t = 6 is triangle 2); leftover
        // indices that form no full triple are skipped.
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            var a = verts[tris[t]];
            var b = verts[tris[t + 1]];
            var c = verts[tris[t + 2]];
            if (IntersectTriangle(o, d, a, b, c, out var dist) && dist < best)
            {
                best = dist;
                bestTri = t / 3;
                bestNormal = Vector3.Cross(b - a, c - a);
            }
        }
        if (bestTri < 0) return false;
        // Winding decides which way the cross product points; turning it against the ray gives
        // back-face hits a normal towards the caster too.
        if (Vector3.Dot(bestNormal, d) > 0) bestNormal = -bestNormal;
        return FinishLocalHit(ray, o + d * best, bestNormal, maxDistance, out hit, bestTri);
    }

    // Möller–Trumbore, both faces.
    private static bool IntersectTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, out float t)
    {
        t = 0;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        var det = Vector3.Dot(e1, p);
        // A ray parallel to the triangle, or a triangle without area, leaves no usable determinant
        // to divide by.
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        // u and v weigh corners b and c: 0.7 and 0.5 each pass alone, but their sum 1.2 lies
        // beyond the edge between b and c.
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }
}
