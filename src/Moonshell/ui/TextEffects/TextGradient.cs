using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// A mesh effect that colours the whole text from <see cref="bottomColor"/> at its lowest vertex to
/// <see cref="topColor"/> at its highest, over the whole text rather than per glyph or line.
/// </summary>
public class TextGradient : BaseMeshEffect
{
    public Color32 topColor = new(255, 255, 255, 255);
    public Color32 bottomColor = new(0, 0, 0, 255);

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0) return;
        var count = vh.CurrentVertCount;
        var v = new UIVertex();
        vh.PopulateUIVertex(ref v, 0);
        var bottom = v.Position.Y;
        var top = bottom;
        for (var i = 1; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            var y = v.Position.Y;
            if (y > top) top = y;
            else if (y < bottom) bottom = y;
        }
        var span = top - bottom;
        for (var i = 0; i < count; i++)
        {
            vh.PopulateUIVertex(ref v, i);
            // A mesh without height (one flat row of vertices) has no gradient: it takes the top colour.
            v.Color = span > 0 ? Color32.Lerp(bottomColor, topColor, (v.Position.Y - bottom) / span) : topColor;
            vh.SetUIVertex(v, i);
        }
    }
}
