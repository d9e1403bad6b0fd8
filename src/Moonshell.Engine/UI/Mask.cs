using System.Numerics;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Engine.UI;

/// <summary>
/// Masks the graphics below it by the graphic on its own object. The drawing backend clips them to
/// that graphic's rect; pointer hits outside the rect are refused. With <see cref="ShowMaskGraphic"/>
/// off the mask's own graphic is not drawn (it still takes hits).
/// </summary>
public sealed class Mask : UIBehaviour, ICanvasRaycastFilter, IMaterialModifier
{
    [SerializeField] private bool _showMaskGraphic = true;
    private Material? _maskMaterial;
    private Material? _maskBase;

    public bool ShowMaskGraphic
    {
        get => _showMaskGraphic;
        set => _showMaskGraphic = value;
    }

    public Graphic? Graphic => GameObject.GetComponent<Graphic>();

    /// <summary>Masking needs an active graphic on the same object.</summary>
    public bool MaskEnabled => IsActive() && Graphic is { } g && g.IsActive();

    public override bool IsActive() => base.IsActive() && Graphic is not null;

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) =>
        !MaskEnabled || RectTransformUtility.RectangleContainsScreenPoint(RectTransform, screenPoint, eventCamera);

    /// <summary>The mask's own graphic draws with a variant that writes the stencil (same shader and queue).</summary>
    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!MaskEnabled) return baseMaterial;
        if (_maskMaterial is null || _maskBase != baseMaterial)
        {
            _maskBase = baseMaterial;
            _maskMaterial = new Material(baseMaterial) { Name = baseMaterial.Name + " (Mask)" };
            _maskMaterial.SetFloat("_Stencil", 1);
            _maskMaterial.SetFloat("_StencilOp", 2);
            _maskMaterial.SetFloat("_ColorMask", _showMaskGraphic ? 15 : 0);
        }
        _maskMaterial.SetFloat("_ColorMask", _showMaskGraphic ? 15 : 0);
        return _maskMaterial;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        Graphic?.SetMaterialDirty();
    }

    protected override void OnDisable()
    {
        Graphic?.SetMaterialDirty();
        base.OnDisable();
    }
}
