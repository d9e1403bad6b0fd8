using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>
/// A UI mesh vertex. Texture coordinates have v up (0 at the bottom of the texture), as sprite rects do;
/// only the x and y of <see cref="Uv0"/> are used by glyphs, the others are free for mesh effects.
/// </summary>
public struct UIVertex : IEquatable<UIVertex>
{
    public Vector3 Position;
    public Vector3 Normal;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;
    public Vector4 Tangent;

    /// <summary>A white vertex at the origin facing the viewer.</summary>
    public static UIVertex Simple => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };

    public readonly bool Equals(UIVertex o) =>
        Position == o.Position && Normal == o.Normal && Color == o.Color && Uv0 == o.Uv0 &&
        Uv1 == o.Uv1 && Uv2 == o.Uv2 && Uv3 == o.Uv3 && Tangent == o.Tangent;
    public override readonly bool Equals(object? obj) => obj is UIVertex v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(Position, Color, Uv0);
    public static bool operator ==(UIVertex a, UIVertex b) => a.Equals(b);
    public static bool operator !=(UIVertex a, UIVertex b) => !a.Equals(b);
    public override readonly string ToString() => $"(pos:{Position}, col:{Color}, uv:{Uv0.X:0.###},{Uv0.Y:0.###})";
}
