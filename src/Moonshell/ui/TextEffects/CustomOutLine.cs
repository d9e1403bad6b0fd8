using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;

namespace Moonshell;

/// <summary>
/// A mesh effect that outlines the glyphs with copies of them moved to every integer offset (and the
/// exact distance at the ends) within <see cref="effectDistance"/>, in <see cref="effectColor"/>,
/// drawn before the glyphs themselves.
/// </summary>
public class CustomOutLine : BaseMeshEffect
{
    public Color effectColor = Color.Red;
    public Vector2 effectDistance = new(1, 1);
    public bool useGraphicAlpha;

    private readonly List<UIVertex> _glyphs = new();
    private readonly List<UIVertex> _result = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive() || vh.CurrentVertCount == 0) return;
        vh.GetUIVertexStream(_glyphs);
        _result.Clear();
        var dx = MathF.Abs(effectDistance.X);
        var dy = MathF.Abs(effectDistance.Y);
        if (!float.IsFinite(dx) || !float.IsFinite(dy)) return;
        // A huge distance would make millions of copies: keep the outline to a sane size.
        var nx = (int)MathF.Ceiling(MathF.Min(dx, MaxSteps));
        var ny = (int)MathF.Ceiling(MathF.Min(dy, MaxSteps));
        Color32 flat = effectColor;
        for (var i = -nx; i <= nx; i++)
        {
            var ox = Math.Abs(i) > dx ? MathF.CopySign(dx, i) : i;
            for (var j = -ny; j <= ny; j++)
            {
                var oy = Math.Abs(j) > dy ? MathF.CopySign(dy, j) : j;
                if (ox == 0 && oy == 0) continue;
                var offset = new Vector3(ox, oy, 0);
                foreach (var g in _glyphs)
                {
                    var v = g;
                    v.Position += offset;
                    v.Color = useGraphicAlpha ? Multiply(effectColor, g.Color) : flat;
                    _result.Add(v);
                }
            }
        }
        _result.AddRange(_glyphs);
        vh.Clear();
        vh.AddUIVertexTriangleStream(_result);
    }

    /// <summary>Largest number of whole steps taken on each side.</summary>
    public const int MaxSteps = 16;

    private static Color32 Multiply(Color a, Color32 b) => new Color(a.R * b.R / 255f, a.G * b.G / 255f, a.B * b.B / 255f, a.A * b.A / 255f);
}
