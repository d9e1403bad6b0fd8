using System.Numerics;

namespace Moonshell;

/// <summary>
/// The geometry behind the block view: a block grid cut into chunks of at most 10 000 cells, each cell
/// a flat tile just above the ground whose colour comes from texture coordinates chosen by its code
/// on one shared tile texture, and a brush that paints codes into it. The scene component that owns
/// the meshes, renderers and colliders builds one mesh per <see cref="Chunks"/> entry.
/// </summary>
public sealed class BlockTiles
{
    public const float SCALE = 0.5f;
    public const int CellsPerChunk = 10000;
    private const float TileHeight = 0.1f;

    // Per code 0..4, the texture coordinates of vertices (x, z), (x + 0.5, z), (x, z + 0.5), (x + 0.5, z + 0.5).
    private static readonly Vector2[][] TileUvs =
    {
        new[] { new Vector2(0f, 0.75f), new Vector2(0.25f, 0.75f), new Vector2(0f, 1f), new Vector2(0.25f, 1f) },
        new[] { new Vector2(0.25f, 0.75f), new Vector2(0.25f, 1f), new Vector2(0.5f, 0.75f), new Vector2(0.5f, 1f) },
        new[] { new Vector2(0f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0f, 0.75f), new Vector2(0.25f, 0.75f) },
        new[] { new Vector2(0.25f, 0.5f), new Vector2(0.25f, 0.75f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.75f) },
        new[] { new Vector2(0f, 0.25f), new Vector2(0f, 0.5f), new Vector2(0.25f, 0.25f), new Vector2(0.25f, 0.5f) },
    };

    private readonly List<BlockChunk> _chunks = new();
    private List<int> _codes = new();

    public BlockTiles(int width = 30, int height = 30)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Grid size in cells.</summary>
    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>The brush's side in cells.</summary>
    public int BrushSize { get; set; } = 1;

    public float PixelWidth { get; private set; }
    public float PixelHeight { get; private set; }
    public int RowsPerChunk { get; private set; }
    public int ChunkCount { get; private set; } = 4;

    public IReadOnlyList<int> BlockCodeList => _codes;
    public IReadOnlyList<BlockChunk> Chunks => _chunks;

    /// <summary>Local z of chunk <paramref name="chunk"/>: its vertex rows start again at 0.</summary>
    public float ChunkOffsetZ(int chunk) => RowsPerChunk * SCALE * chunk;

    /// <summary>
    /// Keeps <paramref name="blockCodeList"/> and builds every chunk anew. A list shorter than the grid
    /// ends the tiles at its last cell. False (nothing built) for a grid without cells.
    /// </summary>
    public bool Build(List<int> blockCodeList)
    {
        _codes = blockCodeList ?? new List<int>();
        _chunks.Clear();
        if (Width <= 0 || Height <= 0)
        {
            Log.Error($"阻挡显示尺寸错误! width:{Width} height:{Height}");
            RowsPerChunk = 0;
            ChunkCount = 0;
            PixelWidth = PixelHeight = 0;
            return false;
        }
        // A row wider than a chunk still gets a chunk of its own.
        RowsPerChunk = Math.Max(1, CellsPerChunk / Width);
        ChunkCount = (RowsPerChunk + Height - 1) / RowsPerChunk;
        PixelWidth = Width * SCALE;
        PixelHeight = Height * SCALE;
        for (var b = 0; b < ChunkCount; b++) _chunks.Add(BuildChunk(Width, RowsPerChunk, b));
        return true;
    }

    private BlockChunk BuildChunk(int width, int rows, int chunk)
    {
        var first = (long)chunk * rows * width;
        var cells = (int)Math.Clamp(Math.Min((long)rows * width, _codes.Count - first), 0, int.MaxValue);
        var vertices = new Vector3[cells * 4];
        var triangles = new int[cells * 6];
        var uvs = new Vector2[cells * 4];
        var n = 0;
        for (var r = 0; r < rows && n < cells; r++)
        {
            for (var x = 0; x < width && n < cells; x++, n++)
            {
                var k = n * 4;
                vertices[k] = new Vector3(SCALE * x, TileHeight, SCALE * r);
                vertices[k + 1] = new Vector3(SCALE * x + SCALE, TileHeight, SCALE * r);
                vertices[k + 2] = new Vector3(SCALE * x, TileHeight, SCALE * r + SCALE);
                vertices[k + 3] = new Vector3(SCALE * x + SCALE, TileHeight, SCALE * r + SCALE);
                var t = n * 6;
                triangles[t] = k;
                triangles[t + 1] = k + 2;
                triangles[t + 2] = k + 1;
                triangles[t + 3] = k + 1;
                triangles[t + 4] = k + 2;
                triangles[t + 5] = k + 3;
                WriteUvs(uvs, k, ShownCode(_codes[(int)(first + n)]));
            }
        }
        return new BlockChunk(vertices, triangles, uvs);
    }

    // Codes of 5 and above are blocked like code 1 and are shown in its colour, so every tile has
    // texture coordinates and a chunk's arrays stay parallel.
    private static int ShownCode(int code) => (uint)code < TileUvs.Length ? code : (int)BlockType.red;

    private static void WriteUvs(Vector2[] uvs, int k, int code)
    {
        var tile = TileUvs[code];
        uvs[k] = tile[0];
        uvs[k + 1] = tile[1];
        uvs[k + 2] = tile[2];
        uvs[k + 3] = tile[3];
    }

    /// <summary>
    /// Paints a <see cref="BrushSize"/> square of cells with <paramref name="blockType"/>, from world
    /// (<paramref name="xBegin"/>, <paramref name="yBegin"/>) read as x and z. Cells outside the grid
    /// are left out. Codes 0 to 4 change the colour too; other codes change only the code list.
    /// Returns the chunks that changed, in the order first touched: their meshes take their texture coordinates again.
    /// </summary>
    public List<int> Paint(float xBegin, float yBegin, int blockType)
    {
        var changed = new List<int>();
        if (RowsPerChunk <= 0) return changed;
        var startX = (long)Math.Round(xBegin * 2.0, MidpointRounding.ToEven);
        var startY = (long)Math.Round(yBegin * 2.0, MidpointRounding.ToEven);
        for (var y = startY; y < startY + BrushSize; y++)
        {
            for (var x = startX; x < startX + BrushSize; x++)
            {
                var chunk = y / RowsPerChunk;
                var r = y % RowsPerChunk;
                if (chunk < 0 || chunk >= _chunks.Count) continue;
                var uvs = _chunks[(int)chunk].Uvs;
                var index = 4 * (x + r * Width);
                if (index < 0 || index >= uvs.Length) continue;
                if (index < 4L * r * Width || index >= 4L * (r + 1) * Width) continue;
                if ((uint)blockType < TileUvs.Length) WriteUvs(uvs, (int)index, blockType);
                _codes[(int)(x + Width * y)] = blockType;
                if (!changed.Contains((int)chunk)) changed.Add((int)chunk);
            }
        }
        return changed;
    }

    /// <summary>Centre of cell (x, z) in world units.</summary>
    public static Vector3 GetVector3Pos(int x, int z) => new(SCALE * x + SCALE / 2, 0, SCALE * z + SCALE / 2);
}
