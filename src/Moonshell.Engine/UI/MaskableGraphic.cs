using Moonshell.Engine.Assets;

namespace Moonshell.Engine.UI;

/// <summary>A graphic that masks above it clip (the default); clear <see cref="Maskable"/> to draw unclipped.</summary>
public abstract class MaskableGraphic : Graphic
{
    [SerializeField] private bool _maskable = true;

    public bool Maskable
    {
        get => _maskable;
        set
        {
            if (_maskable == value) return;
            _maskable = value;
            SetMaterialDirty();
        }
    }

    private Material? _stencilBase;
    private Material? _stencilMaterial;
    private int _stencilDepth;

    /// <summary>Below a stencil mask, a variant that tests the stencil (same shader and queue).</summary>
    public override Material MaterialForRendering
    {
        get
        {
            var m = base.MaterialForRendering;
            if (!_maskable) return m;
            var depth = 0;
            for (var t = Transform.Parent; t is not null; t = t.Parent)
            {
                foreach (var c in t.GameObject.Components)
                    if (c is Mask mask && !c.IsDestroyed && mask.MaskEnabled) depth++;
            }
            if (depth == 0) return m;
            if (_stencilMaterial is null || _stencilBase != m || _stencilDepth != depth)
            {
                _stencilBase = m;
                _stencilDepth = depth;
                _stencilMaterial = new Material(m) { Name = m.Name + " (Masked)" };
                _stencilMaterial.SetFloat("_Stencil", (1 << depth) - 1);
                _stencilMaterial.SetFloat("_StencilComp", 3);
            }
            return _stencilMaterial;
        }
    }

    /// <summary>The clip rect the rect masks above impose, in the sorting canvas's space (valid after the UI update).</summary>
    public Rect? ClipRect
    {
        get
        {
            var canvas = Canvas;
            if (canvas is null) return null;
            foreach (var sorting in Canvas.SortingCanvases)
                foreach (var item in sorting.DrawItems)
                    if (item.Graphic == this) return item.ClipRect;
            return null;
        }
    }
}
