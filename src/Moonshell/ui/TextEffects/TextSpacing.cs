using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// A mesh effect that widens the gaps between glyphs: glyph g (counted from 0 over the whole text,
/// line breaks included) moves right by g × <see cref="_textSpacing"/>.
/// </summary>
public class TextSpacing : BaseMeshEffect
{
    public float _textSpacing = 1f;

    private readonly List<UIVertex> _stream = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0) return;
        vh.GetUIVertexStream(_stream);
        // Six stream entries per glyph: its vertices 0, 1, 2 and 2, 3, 0.
        for (var i = 6; i < _stream.Count; i++)
        {
            var g = i / 6;
            var v = _stream[i];
            v.Position.X += g * _textSpacing;
            var r = i - 6 * g;
            if (r < 3) vh.SetUIVertex(v, 4 * g + r);
            else if (r == 4) vh.SetUIVertex(v, 4 * g + 3);
        }
    }
}
