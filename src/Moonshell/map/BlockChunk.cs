using System.Numerics;

namespace Moonshell;

/// <summary>Mesh data of one chunk of block tiles: four vertices, two triangles and four texture coordinates per cell.</summary>
public sealed class BlockChunk
{
    public BlockChunk(Vector3[] vertices, int[] triangles, Vector2[] uvs)
    {
        Vertices = vertices;
        Triangles = triangles;
        Uvs = uvs;
    }

    public Vector3[] Vertices { get; }
    public int[] Triangles { get; }
    /// <summary>Texture coordinates, four per cell in vertex order; painting rewrites them in place.</summary>
    public Vector2[] Uvs { get; }
    public int CellCount => Vertices.Length / 4;
}
