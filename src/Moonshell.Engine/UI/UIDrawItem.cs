namespace Moonshell.Engine.UI;

/// <summary>
/// One graphic in a canvas's drawing order, with what its ancestors impose: the clip rect of rect
/// masks and stencil masks (in the sorting canvas's local space) and the canvas groups' alpha.
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(Graphic graphic, Canvas canvas, Rect? clipRect, Rect? stencilRect, float alpha, bool culled)
    {
        Graphic = graphic;
        Canvas = canvas;
        ClipRect = clipRect;
        StencilRect = stencilRect;
        Alpha = alpha;
        Culled = culled;
    }

    public Graphic Graphic { get; }

    /// <summary>The nearest canvas above the graphic.</summary>
    public Canvas Canvas { get; }

    public Rect? ClipRect { get; }

    /// <summary>The rect of the stencil masks above the graphic (drawn as a clip rect).</summary>
    public Rect? StencilRect { get; }

    public float Alpha { get; }

    /// <summary>Entirely outside its clip rect: nothing to draw.</summary>
    public bool Culled { get; }
}
