using System.Numerics;

namespace Moonshell.Engine.Rendering;

/// <summary>
/// Draws a character's mesh. Its box in the object's own space (the mesh's bounds unless set, as
/// a pose may reach past the bind-pose mesh) gives the world bounds that fit colliders and culling.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    [SerializeField] private Mesh? _sharedMesh;
    [SerializeField] private Vector3 _localCenter;
    [SerializeField] private Vector3 _localSize;
    [SerializeField] private bool _hasLocalBounds;

    public Mesh? SharedMesh { get => _sharedMesh; set => _sharedMesh = value; }

    /// <summary>The box in local space; the mesh's bounds until set.</summary>
    public Bounds LocalBounds
    {
        get => _hasLocalBounds ? new Bounds(_localCenter, _localSize) : _sharedMesh?.Bounds ?? default;
        set
        {
            _localCenter = value.Center;
            _localSize = value.Size;
            _hasLocalBounds = true;
        }
    }

    public override Bounds Bounds
    {
        get => LocalBounds.Transformed(Transform.LocalToWorldMatrix);
    }
}
