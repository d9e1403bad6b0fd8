using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// Combines the meshes under an object that share a material (and layer and sorting order) into
/// one mesh each, so a scene of many small static pieces draws as a few meshes. The combined mesh
/// lives on a new child of the root, in the root's space, so moving the root moves the batch; the
/// renderers that went into it are switched off. Meshes with several materials stay as they are.
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>Combines the active mesh renderers under <paramref name="root"/>; the number of batches made.</summary>
    public static int Combine(GameObject root)
    {
        if (root is null || root.IsDestroyed) return 0;
        var groups = new Dictionary<(Material material, int layer, int sorting), List<MeshRenderer>>();
        var order = new List<(Material, int, int)>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (!r.IsActiveAndEnabled || r.SharedMaterial is not { } material) continue;
            if (r.SharedMaterials.Length != 1 || r.Mesh is not { VertexCount: > 0 }) continue;
            var key = (material, r.GameObject.Layer, r.SortingOrder);
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<MeshRenderer>();
                order.Add(key);
            }
            list.Add(r);
        }
        var toRoot = root.Transform.WorldToLocalMatrix;
        var made = 0;
        foreach (var key in order)
        {
            var list = groups[key];
            if (list.Count < 2) continue;
            var mesh = Merge(list, toRoot, $"Combined Mesh (root: {root.Name})");
            var go = new GameObject(mesh.Name, typeof(MeshFilter), typeof(MeshRenderer));
            go.Layer = key.Item2;
            go.Transform.SetParent(root.Transform, false);
            go.GetComponent<MeshFilter>()!.SharedMesh = mesh;
            var combined = go.GetComponent<MeshRenderer>()!;
            combined.SharedMaterial = key.Item1;
            combined.SortingOrder = key.Item3;
            foreach (var r in list) r.Enabled = false;
            made++;
        }
        return made;
    }

    private static Mesh Merge(List<MeshRenderer> renderers, Matrix4x4 toRoot, string name)
    {
        var vertices = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        foreach (var r in renderers)
        {
            var mesh = r.Mesh!;
            var m = r.Transform.LocalToWorldMatrix * toRoot;
            var start = vertices.Count;
            var v = mesh.VertexSpan;
            var uv = mesh.UvSpan;
            var c = mesh.ColorSpan;
            for (var i = 0; i < v.Length; i++)
            {
                vertices.Add(Vector3.Transform(v[i], m));
                uvs.Add(uv.Length == v.Length ? uv[i] : Vector2.Zero);
                colors.Add(c.Length == v.Length ? c[i] : new Color32(255, 255, 255, 255));
            }
            foreach (var t in mesh.TriangleSpan) triangles.Add(start + t);
        }
        var merged = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Uv = uvs.ToArray(),
            Colors32 = colors.ToArray(),
        };
        merged.Triangles = triangles.ToArray();
        return merged;
    }
}
