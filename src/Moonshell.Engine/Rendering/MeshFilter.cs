namespace Moonshell.Engine.Rendering;

/// <summary>Holds the mesh of an object for its renderer and collider.</summary>
public sealed class MeshFilter : Component
{
    [SerializeField] private Mesh? _sharedMesh;

    public Mesh? SharedMesh { get => _sharedMesh; set => _sharedMesh = value; }

    public Mesh? Mesh { get => _sharedMesh; set => _sharedMesh = value; }
}
