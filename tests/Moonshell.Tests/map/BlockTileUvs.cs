using System.Numerics;

namespace Moonshell.Tests.map;

/// <summary>Texture coordinates of a tile's four vertices, by code, as the block view must give them.</summary>
internal static class BlockTileUvs
{
    public static readonly Vector2[] White = { new(0f, 0.75f), new(0.25f, 0.75f), new(0f, 1f), new(0.25f, 1f) };
    public static readonly Vector2[] Grep = { new(0f, 0.25f), new(0f, 0.5f), new(0.25f, 0.25f), new(0.25f, 0.5f) };
}
