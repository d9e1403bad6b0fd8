using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell;

/// <summary>
/// Shows a block grid as coloured flat tiles just above the ground and paints codes into it with a
/// square brush. The tiles are cut into chunk objects "block_0", "block_1", … (children on layer 2,
/// which ray casts skip by default), each with its own mesh, mesh filter, mesh renderer and mesh
/// collider; they draw with the materials of this object's own renderer.
/// </summary>
public sealed class Block : Behaviour
{
    public const float SCALE = BlockTiles.SCALE;
    public const int ChunkLayer = 2;
    public const string MeshName = "blocks";

    [SerializeField] private int _width = 30;
    [SerializeField] private int _height = 30;
    [SerializeField] private int _brushSize = 1;
    [SerializeField] private float _alpha = 1f;

    private BlockTiles _tiles = new();
    private readonly List<GameObject> _chunkObjects = new();

    /// <summary>Grid size in cells; takes effect at the next <see cref="CreateBlocksRender"/>.</summary>
    public int Width { get => _width; set => _width = value; }
    public int Height { get => _height; set => _height = value; }
    /// <summary>The brush's side in cells.</summary>
    public int BrushSize { get => _brushSize; set => _brushSize = value; }
    /// <summary>Kept for the map tools; the tiles do not use it.</summary>
    public float Alpha { get => _alpha; set => _alpha = value; }

    /// <summary>The grid's size in world units, set when the tiles are built.</summary>
    public float PixelWidth => _tiles.PixelWidth;
    public float PixelHeight => _tiles.PixelHeight;
    public int RowsPerChunk => _tiles.RowsPerChunk;
    public int ChunkCount => _tiles.ChunkCount;

    /// <summary>The cell codes, row-major, as given and as painted since.</summary>
    public IReadOnlyList<int> BlockCodeList => _tiles.BlockCodeList;

    /// <summary>The chunk objects in order.</summary>
    public IReadOnlyList<GameObject> ChunkObjects => _chunkObjects;

    protected override void Awake()
    {
        // A block view set up in code has no renderer yet: give it one with the built-in tiles.
        if (GetComponent<Renderer>() is null)
            GameObject.AddComponent<MeshRenderer>().SharedMaterials = new[] { BlockTileAssets.Material };
    }

    /// <summary>Keeps the list (painting writes into it) and builds every chunk anew.</summary>
    public void CreateBlocksRender(List<int> blockCodeList)
    {
        var tiles = new BlockTiles(_width, _height) { BrushSize = _brushSize };
        _chunkObjects.Clear();
        DestroyChildren();
        var built = tiles.Build(blockCodeList);
        _tiles = tiles;
        if (!built) return;
        var materials = Materials();
        for (var b = 0; b < tiles.ChunkCount; b++)
        {
            var data = tiles.Chunks[b];
            var mesh = new Mesh(MeshName) { Vertices = data.Vertices };
            mesh.Triangles = data.Triangles;
            mesh.Uv = data.Uvs;
            mesh.RecalculateNormals();
            var go = new GameObject("block_" + b);
            go.AddComponent<MeshRenderer>().SharedMaterials = materials;
            go.AddComponent<MeshFilter>().SharedMesh = mesh;
            go.AddComponent<MeshCollider>().SharedMesh = mesh;
            go.Transform.SetParent(Transform, false);
            go.Layer = ChunkLayer;
            // The chunk's vertex rows start at z 0; its place along z comes from here. The chunks sit
            // at this object's own place, so the tiles move with it (and only once).
            go.Transform.LocalPosition = new Vector3(0f, 0f, tiles.ChunkOffsetZ(b));
            _chunkObjects.Add(go);
        }
    }

    /// <summary>Removes every tile (and every other child), as a rebuild does, and forgets the codes.</summary>
    public void Clear()
    {
        _chunkObjects.Clear();
        DestroyChildren();
        _tiles = new BlockTiles(_width, _height) { BrushSize = _brushSize };
    }

    /// <summary>
    /// Paints a <see cref="BrushSize"/> square of cells with <paramref name="blockType"/>, from world
    /// (<paramref name="xBegin"/>, <paramref name="yBegin"/>) read as x and z; only the chunks that
    /// change get new texture coordinates.
    /// </summary>
    public void SetBlocks(float xBegin, float yBegin, int blockType)
    {
        _tiles.BrushSize = _brushSize;
        foreach (var chunk in _tiles.Paint(xBegin, yBegin, blockType))
        {
            if (chunk >= _chunkObjects.Count) continue;
            var mesh = MeshOf(_chunkObjects[chunk]);
            if (mesh is not null) mesh.Uv = _tiles.Chunks[chunk].Uvs;
        }
    }

    /// <summary>Every mesh on this object and below it takes its texture coordinates again.</summary>
    public void RePain()
    {
        foreach (var filter in GetComponentsInChildren<MeshFilter>(true))
        {
            var mesh = filter.SharedMesh;
            if (mesh is not null && !mesh.IsDestroyed) mesh.Uv = mesh.Uv;
        }
    }

    /// <summary>Centre of cell (x, z) in world units.</summary>
    public Vector3 GetVector3Pos(int x, int z) => BlockTiles.GetVector3Pos(x, z);

    private static Mesh? MeshOf(GameObject go)
    {
        if (go.IsDestroyed) return null;
        var mesh = go.GetComponent<MeshFilter>()?.SharedMesh;
        return mesh is null || mesh.IsDestroyed ? null : mesh;
    }

    private Material[] Materials()
    {
        var materials = GetComponent<Renderer>() switch
        {
            MeshRenderer mr => mr.SharedMaterials,
            { SharedMaterial: { } m } => new[] { m },
            _ => Array.Empty<Material>(),
        };
        return materials.Length > 0 ? materials : new[] { BlockTileAssets.Material };
    }

    // While playing, the old chunks go at the end of the frame; in a tool that is not playing, at once.
    private void DestroyChildren()
    {
        var playing = Application.IsPlaying;
        foreach (var child in Transform.Children.ToArray())
        {
            if (playing) Destroy(child.GameObject);
            else DestroyImmediate(child.GameObject);
        }
    }
}
