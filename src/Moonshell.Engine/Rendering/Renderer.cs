using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Rendering;

/// <summary>Something a camera draws in the world: a material, a sorting order and world bounds.</summary>
public abstract class Renderer : Behaviour
{
    [SerializeField] private Material? _sharedMaterial;
    [SerializeField] private int _sortingOrder;
    private Material? _instanceMaterial;

    /// <summary>The material as assigned (shared with every renderer that uses it).</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _instanceMaterial = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material? Material
    {
        get
        {
            if (_sharedMaterial is null) return null;
            if (_instanceMaterial is null)
            {
                _instanceMaterial = new Material(_sharedMaterial) { Name = _sharedMaterial.Name + " (Instance)" };
                _sharedMaterial = _instanceMaterial;
            }
            return _instanceMaterial;
        }
        set => SharedMaterial = value;
    }

    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>World-space box around what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn by at least one enabled camera whose culling mask takes this object's layer.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var layerBit = 1 << GameObject.Layer;
            var bounds = Bounds;
            foreach (var cam in RenderRegistry.Current.Cameras)
                if (cam.IsActiveAndEnabled && (cam.CullingMask & layerBit) != 0 && cam.CanSee(bounds)) return true;
            return false;
        }
    }

    protected override void OnEnable() => RenderRegistry.Current.Renderers.Add(this);

    protected override void OnDisable() => RenderRegistry.Current.Renderers.Remove(this);

    /// <summary>The enabled renderers of the world, in enable order.</summary>
    public static IReadOnlyList<Renderer> All => RenderRegistry.Current.Renderers;
}
