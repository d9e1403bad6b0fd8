using System.Numerics;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// Draws the mesh of the object's <see cref="MeshFilter"/>, once per material (meshes have one
/// sub-mesh, so further materials are further passes over it).
/// </summary>
public sealed class MeshRenderer : Renderer
{
    [SerializeField] private Material[] _extraMaterials = Array.Empty<Material>();

    /// <summary>Every material, the shared material first. Reading gives a copy, writing takes one.</summary>
    public Material[] SharedMaterials
    {
        get
        {
            var first = SharedMaterial;
            if (first is null) return (Material[])_extraMaterials.Clone();
            var all = new Material[1 + _extraMaterials.Length];
            all[0] = first;
            Array.Copy(_extraMaterials, 0, all, 1, _extraMaterials.Length);
            return all;
        }
        set
        {
            var given = (value ?? Array.Empty<Material>()).Where(m => m is not null).ToArray();
            SharedMaterial = given.Length > 0 ? given[0] : null;
            _extraMaterials = given.Length > 1 ? given[1..] : Array.Empty<Material>();
        }
    }

    /// <summary>The mesh drawn: the object's mesh filter's, or null.</summary>
    public Mesh? Mesh
    {
        get
        {
            var mesh = GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            return mesh is null || mesh.IsDestroyed ? null : mesh;
        }
    }

    public override Bounds Bounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null || mesh.VertexCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        }
    }
}
