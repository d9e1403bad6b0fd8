using System.Numerics;

namespace Moonshell.Engine.UI;

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 Position;
    public Vector3 Normal;
    public Vector4 Tangent;
    public Color32 Color;
    public Vector2 Uv0;
    public Vector2 Uv1;
    public Vector2 Uv2;
    public Vector2 Uv3;

    /// <summary>White, facing the viewer (normal -z), tangent along +x.</summary>
    public static UIVertex Simple => new()
    {
        Normal = new Vector3(0, 0, -1),
        Tangent = new Vector4(1, 0, 0, -1),
        Color = new Color32(255, 255, 255, 255),
    };

    public static UIVertex At(Vector3 position, Color32 color, Vector2 uv0)
    {
        var v = Simple;
        v.Position = position;
        v.Color = color;
        v.Uv0 = uv0;
        return v;
    }
}
