/*
 * Tests Block on real game objects: CreateBlocksRender turns a row-major code list into child
 * chunk objects, SetBlocks paints through a square brush, and RePain sends the texture coordinates
 * again. A typical test sizes a block with NewBlock, builds it from Codes, then reads the chunks
 * back through MeshOf and TileUvs. Mesh versions show which chunks were written to, and ray casts
 * show that the colliders match the drawn tiles. World is static and shared, so tests that replace
 * or remove chunks step or reconfigure it to control when old objects go.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Rendering;

namespace Moonshell.Tests.map;

public class BlockTests
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this gives every one of them a fresh
    /// World, and no chunk from an earlier test can be hit or counted.
    /// </summary>
    public BlockTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    /// <summary>
    /// Sets the size but builds nothing. Callers set BrushSize or the transform as needed, then
    /// call CreateBlocksRender with width * height codes, since the chunk layout is worked out from
    /// the size at that point.
    /// </summary>
    private static Block NewBlock(int width, int height, params Type[] extra)
    {
        var types = new List<Type>(extra) { typeof(Block) };
        var block = new GameObject("Block", types.ToArray()).GetComponent<Block>()!;
        block.Width = width;
        block.Height = height;
        return block;
    }

    private static List<int> Codes(int count, int code = 0) => Enumerable.Repeat(code, count).ToList();

    private static Mesh MeshOf(GameObject chunk) => chunk.GetComponent<MeshFilter>()!.SharedMesh!;

    /// <summary>
    /// The cell index counts from the chunk's own first row, not the grid's: grid row 51 with 50
    /// rows per chunk is row 1 of chunk 1, so column 13 is cell 13 + 200 * 1.
    /// </summary>
    private static Vector2[] TileUvs(Mesh mesh, int cell) => mesh.Uv.Skip(cell * 4).Take(4).ToArray();

    [Fact]
    public void A_small_grid_is_one_chunk_object_with_mesh_renderer_and_collider()
    {
        var block = NewBlock(30, 30);
        block.CreateBlocksRender(Codes(900));

        var chunk = Assert.Single(block.ChunkObjects);
        Assert.Equal("block_0", chunk.Name);
        Assert.Same(block.Transform, chunk.Transform.Parent);
        Assert.Equal(2, chunk.Layer);
        var mesh = MeshOf(chunk);
        Assert.Equal("blocks", mesh.Name);
        // 900 cells give 4 vertices and 6 triangle indices each, and one texture coordinate per
        // vertex: 3600, 5400 and 3600.
        Assert.Equal((3600, 5400, 3600), (mesh.VertexCount, mesh.Triangles.Length, mesh.Uv.Length));
        // Tiles face up, so a camera above sees their front.
        Assert.All(mesh.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Same(mesh, chunk.GetComponent<MeshCollider>()!.SharedMesh);
        Assert.Equal(new[] { BlockTileAssets.Material }, chunk.GetComponent<MeshRenderer>()!.SharedMaterials);
        Assert.Equal((15f, 15f), (block.PixelWidth, block.PixelHeight));
        // Cells are 0.5 units wide and the position is the cell's centre: (1 + 0.5) * 0.5 = 0.75
        // and (2 + 0.5) * 0.5 = 1.25.
        Assert.Equal(new Vector3(0.75f, 0, 1.25f), block.GetVector3Pos(1, 2));
    }

    [Fact]
    public void Wide_grids_make_chunks_of_forty_thousand_vertices_placed_along_z()
    {
        // A row of 200 cells has 800 vertices, so 40000 vertices hold 50 rows. The 120 rows split
        // into 50, 50 and 20, the last with 16000 vertices, and each chunk starts 50 * 0.5 = 25
        // units after the one before.
        var block = NewBlock(200, 120);
        block.CreateBlocksRender(Codes(200 * 120, 1));

        Assert.Equal(new[] { "block_0", "block_1", "block_2" }, block.ChunkObjects.Select(c => c.Name));
        Assert.Equal(new[] { 40000, 40000, 16000 }, block.ChunkObjects.Select(c => MeshOf(c).VertexCount));
        Assert.Equal(new[] { 0f, 25f, 50f }, block.ChunkObjects.Select(c => c.Transform.LocalPosition.Z));
        Assert.Equal(50, block.RowsPerChunk);

        // The chunks take ray casts on their own layer only: row 51 lies in the second chunk.
        var ray = new Ray(new Vector3(10.25f, 5f, 25.75f), -Vector3.UnitY);
        Assert.False(Physics.Raycast(ray, out _));
        Assert.True(Physics.Raycast(ray, out var hit, 100f, 1 << Block.ChunkLayer));
        Assert.Equal("block_1", hit.Collider!.GameObject.Name);
        Assert.Equal(0.1f, hit.Point.Y, 4);
    }

    [Fact]
    public void A_row_wider_than_a_chunk_still_draws_with_more_than_sixty_five_thousand_vertices()
    {
        // One row alone needs 20000 * 4 = 80000 vertices, twice the usual chunk, and rows are not
        // split, so each chunk holds a single row.
        var block = NewBlock(20000, 2);
        block.CreateBlocksRender(Codes(40000));
        Assert.Equal(2, block.ChunkObjects.Count);
        var mesh = MeshOf(block.ChunkObjects[1]);
        Assert.Equal(80000, mesh.VertexCount);
        // The highest index passes 65535, the limit of 16-bit indices, so the mesh has to keep
        // wider ones or its far tiles would point at the wrong vertices.
        Assert.Equal(79999, mesh.Triangles.Max());
        // x 9999.3 is column 19998 and z 0.7 is row 1, so the ray tests a tile near the end of the
        // index range.
        Assert.True(Physics.Raycast(new Ray(new Vector3(9999.3f, 1f, 0.7f), -Vector3.UnitY), out var hit, 10f, 1 << Block.ChunkLayer));
        Assert.Equal("block_1", hit.Collider!.GameObject.Name);
    }

    [Fact]
    public void The_tiles_follow_the_block_object_once()
    {
        // 100 columns make 400 vertices a row and so 100 rows a chunk, which puts the second chunk
        // 50 units along z. The block's own offset must come from parenting alone; adding it to
        // the vertices or local positions as well would count it twice.
        var block = NewBlock(100, 250);
        block.Transform.LocalPosition = new Vector3(3f, 0.5f, 7f);
        block.CreateBlocksRender(Codes(100 * 250));
        Assert.Equal(new Vector3(3f, 0.5f, 7f), block.ChunkObjects[0].Transform.Position);
        Assert.Equal(new Vector3(3f, 0.5f, 7f + 50f), block.ChunkObjects[1].Transform.Position);
    }

    [Fact]
    public void Painting_rewrites_only_the_texture_coordinates_of_the_chunks_it_touches()
    {
        var block = NewBlock(200, 150);
        block.BrushSize = 4;
        block.CreateBlocksRender(Codes(200 * 150));
        // Meshes, versions and vertices are taken before the stroke, so the checks below compare
        // the same mesh objects rather than rebuilt ones.
        var meshes = block.ChunkObjects.Select(MeshOf).ToArray();
        var versions = meshes.Select(m => m.Version).ToArray();
        var vertices = meshes[1].Vertices;

        // Rows 48..51, columns 10..13: the last rows of chunk 0 and the first of chunk 1.
        block.SetBlocks(5f, 24f, (int)BlockType.blue);

        Assert.True(meshes[0].Version > versions[0]);
        Assert.True(meshes[1].Version > versions[1]);
        Assert.Equal(versions[2], meshes[2].Version);
        var blue = new[] { new Vector2(0f, 0.5f), new Vector2(0.25f, 0.5f), new Vector2(0f, 0.75f), new Vector2(0.25f, 0.75f) };
        // A painted position is the brush's lowest corner: 5 * 2 = column 10 and 24 * 2 = row 48.
        // The two cells checked are opposite corners of the 4 by 4 square, and column 14 just
        // beyond it must stay white.
        Assert.Equal(blue, TileUvs(meshes[0], 10 + 200 * 48));
        Assert.Equal(blue, TileUvs(meshes[1], 13 + 200 * 1));
        Assert.Equal(BlockTileUvs.White, TileUvs(meshes[1], 14 + 200 * 1));
        Assert.Equal(2, block.BlockCodeList[13 + 200 * 51]);
        Assert.Equal(16, block.BlockCodeList.Count(c => c == 2));
        Assert.Equal(vertices, meshes[1].Vertices);
    }

    [Fact]
    public void The_brush_size_can_change_between_strokes_and_unknown_codes_keep_the_colour()
    {
        var codes = Codes(100);
        var block = NewBlock(10, 10);
        block.CreateBlocksRender(codes);
        var mesh = MeshOf(block.ChunkObjects[0]);
        block.BrushSize = 2;
        // With brush size 2 this paints cells 0, 1, 10 and 11; cell 2 stays 0.
        block.SetBlocks(0f, 0f, (int)BlockType.grep);
        block.BrushSize = 1;
        // 4.5 * 2 = 9 on both axes gives cell 9 + 10 * 9 = 99. Its code becomes 7 in the list, yet
        // its texture coordinates stay those of code 0.
        block.SetBlocks(4.5f, 4.5f, 7);
        // The painted list is the caller's.
        Assert.Equal(new[] { 4, 4 }, codes.Take(2));
        Assert.Equal(4, codes[10]);
        Assert.Equal(0, codes[2]);
        Assert.Equal(7, codes[99]);
        Assert.Equal(BlockTileUvs.White, TileUvs(mesh, 99));
        Assert.Equal(BlockTileUvs.Grep, TileUvs(mesh, 11));
    }

    [Fact]
    public void RePain_hands_every_mesh_below_the_block_its_texture_coordinates_again()
    {
        var block = NewBlock(200, 60);
        block.CreateBlocksRender(Codes(200 * 60, 3));
        // A child whose MeshFilter was given no mesh: RePain walks the children and must get past
        // it without throwing.
        var extra = new GameObject("extra", typeof(MeshFilter));
        extra.Transform.SetParent(block.Transform, false);
        var meshes = block.ChunkObjects.Select(MeshOf).ToArray();
        var before = meshes.Select(m => (m.Version, m.Uv)).ToArray();

        block.RePain();

        for (var i = 0; i < meshes.Length; i++)
        {
            // The version has to rise although the coordinates are equal, because it marks that
            // they were assigned again.
            Assert.True(meshes[i].Version > before[i].Version);
            Assert.Equal(before[i].Uv, meshes[i].Uv);
        }
    }

    [Fact]
    public void While_playing_the_old_chunks_go_at_the_end_of_the_frame()
    {
        var block = NewBlock(30, 30);
        block.CreateBlocksRender(Codes(900));
        var old = block.ChunkObjects[0];
        block.CreateBlocksRender(Codes(900, 1));

        Assert.NotSame(old, block.ChunkObjects[0]);
        Assert.True(old.IsDestroyPending);
        Assert.False(old.IsDestroyed);
        // Both the old chunk, now only marked for destruction, and the new one are children until
        // the frame ends, so code that walks the children in between meets both.
        Assert.Equal(2, block.Transform.ChildCount);

        World.Current.Step(0.016f);
        Assert.True(old.IsDestroyed);
        Assert.Same(block.ChunkObjects[0].Transform, Assert.Single(block.Transform.Children));
    }

    [Fact]
    public void When_not_playing_the_old_children_go_at_once()
    {
        // Outside play no frame end is waited for, so the build itself has to destroy what it
        // replaces.
        World.Current.IsPlaying = false;
        var block = NewBlock(30, 30);
        var stray = new GameObject("stray");
        stray.Transform.SetParent(block.Transform, false);
        block.CreateBlocksRender(Codes(900));
        // The block did not create this child, yet the build removes it too: whatever is parented
        // below a block is lost at the next build.
        Assert.True(stray.IsDestroyed);
        var old = block.ChunkObjects[0];

        block.CreateBlocksRender(Codes(900));
        Assert.True(old.IsDestroyed);
        Assert.Equal("block_0", Assert.Single(block.Transform.Children).Name);
    }

    [Fact]
    public void Chunks_draw_with_the_materials_of_the_blocks_own_renderer()
    {
        var first = new Material(Shader.Find("Unlit/Texture")!) { Name = "a", MainTexture = BlockTileAssets.CreateTexture() };
        var second = new Material(Shader.Find("Unlit/Color")!) { Name = "b" };
        // The renderer is in place before Block is added, so Block has to use it; a second
        // renderer would fail the Single check, and the default tile material must not replace the
        // two given here.
        var go = new GameObject("Block", typeof(MeshRenderer));
        go.GetComponent<MeshRenderer>()!.SharedMaterials = new[] { first, second };
        var block = go.AddComponent<Block>();
        block.CreateBlocksRender(Codes(900));
        Assert.Single(go.GetComponents<Renderer>());
        Assert.Equal(new[] { first, second }, block.ChunkObjects[0].GetComponent<MeshRenderer>()!.SharedMaterials);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Each_code_samples_its_own_colour_from_the_tile_texture(int code)
    {
        var block = NewBlock(1, 1);
        block.CreateBlocksRender(new List<int> { code });
        var uvs = MeshOf(block.ChunkObjects[0]).Uv;
        var texture = BlockTileAssets.Texture;
        // Averaging the four corners gives the tile's middle whatever order its vertices come in,
        // which differs between codes.
        var centre = (uvs[0] + uvs[1] + uvs[2] + uvs[3]) / 4 * BlockTileAssets.TextureSize;
        Assert.Equal(BlockTileAssets.TileColor(code), texture.GetPixel((int)centre.X, (int)centre.Y));
        // Every corner's texel, a little inside the tile, is the tile's rim: no other tile bleeds in.
        foreach (var uv in uvs)
        {
            // The step towards the centre is 0.9 texels long, about 0.64 on each axis for a square
            // tile, enough to leave the shared edge but not to pass the first texel inside it.
            var inside = uv * BlockTileAssets.TextureSize + Vector2.Normalize(centre - uv * BlockTileAssets.TextureSize) * 0.9f;
            var texel = texture.GetPixel((int)inside.X, (int)inside.Y);
            Assert.Equal(255, texel.A);
            Assert.NotEqual(BlockTileAssets.TileColor(code), texel);
        }
    }
}
