using Moonshell.Engine.UI;

namespace Moonshell.Engine.Rendering;

/// <summary>One step of a camera's drawing: a world renderer, or one graphic of a canvas drawn with that camera.</summary>
public readonly struct DrawEntry
{
    public DrawEntry(Renderer renderer)
    {
        Renderer = renderer;
        Canvas = null;
        ItemIndex = -1;
    }

    public DrawEntry(Canvas canvas, int itemIndex)
    {
        Renderer = null;
        Canvas = canvas;
        ItemIndex = itemIndex;
    }

    /// <summary>The world renderer, or null for a canvas graphic.</summary>
    public Renderer? Renderer { get; }

    /// <summary>The sorting canvas whose <see cref="UIDrawItem"/> this is, or null for a renderer.</summary>
    public Canvas? Canvas { get; }

    /// <summary>Index into the canvas's <see cref="Canvas.DrawItems"/>.</summary>
    public int ItemIndex { get; }

    public bool IsCanvasItem => Canvas is not null;

    public override string ToString() =>
        Renderer is not null ? $"renderer {Renderer.GameObject.Name}" : $"{Canvas!.GameObject.Name}[{ItemIndex}] {Canvas.DrawItems[ItemIndex].Graphic.GameObject.Name}";
}
