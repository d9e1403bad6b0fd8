/*
 * Tests BlockTiles, the grid logic behind the tiles, on its plain arrays without creating game
 * objects. Build cuts a row-major code list into chunks of vertices, triangles and texture
 * coordinates; Paint then changes codes and coordinates in place and returns the indices of the
 * chunks it touched. The tests build first, then paint, and compare four-corner sets from UvsOf
 * with the expected tables. Those tables also fix the vertex order, which is not the same for
 * White as for Red and Grep.
 */
using System.Numerics;
using Moonshell.Engine;

namespace Moonshell.Tests.map;

public class BlockTilesTests
{
    private static readonly Vector2[] White = { new(0f, 0.75f), new(0.25f, 0.75f), new(0f, 1f), new(0.25f, 1f) };
    private static readonly Vector2[] Red = { new(0.25f, 0.75f), new(0.25f, 1f), new(0.5f, 0.75f), new(0.5f, 1f) };
    private static readonly Vector2[] Grep = { new(0f, 0.25f), new(0f, 0.5f), new(0.25f, 0.25f), new(0.25f, 0.5f) };

    public BlockTilesTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    /// <summary>
    /// The cell index is local to the chunk, so a grid row must have the rows of earlier chunks
    /// taken off before it is used here.
    /// </summary>
    private static Vector2[] UvsOf(BlockTiles tiles, int chunk, int cell) => tiles.Chunks[chunk].Uvs.Skip(cell * 4).Take(4).ToArray();

    [Fact]
    public void A_small_grid_is_one_chunk_of_flat_tiles()
    {
        // With no size given the grid is 30 by 30, which is why 900 codes fill it and each side
        // measures 30 * 0.5 = 15 units.
        var tiles = new BlockTiles();
        Assert.True(tiles.Build(Enumerable.Repeat(0, 900).ToList()));
        Assert.Equal((1, 1), (tiles.ChunkCount, tiles.Chunks.Count));
        var chunk = tiles.Chunks[0];
        Assert.Equal(900, chunk.CellCount);
        Assert.Equal((15f, 15f), (tiles.PixelWidth, tiles.PixelHeight));
        // Cell (1, 2): corners at 0.5 steps, 0.1 above the ground; triangles (k, k+2, k+1), (k+1, k+2, k+3).
        var k = (1 + 30 * 2) * 4;
        Assert.Equal(new[] { new Vector3(0.5f, 0.1f, 1f), new Vector3(1f, 0.1f, 1f), new Vector3(0.5f, 0.1f, 1.5f), new Vector3(1f, 0.1f, 1.5f) },
            chunk.Vertices.Skip(k).Take(4));
        Assert.Equal(new[] { k, k + 2, k + 1, k + 1, k + 2, k + 3 }, chunk.Triangles.Skip((1 + 30 * 2) * 6).Take(6));
        Assert.Equal(White, UvsOf(tiles, 0, 61));
    }

    [Fact]
    public void Wide_grids_are_cut_into_chunks_of_whole_rows()
    {
        var tiles = new BlockTiles(200, 120);
        Assert.True(tiles.Build(Enumerable.Repeat(1, 200 * 120).ToList()));
        Assert.Equal((50, 3), (tiles.RowsPerChunk, tiles.ChunkCount));
        // 50 rows of 200 cells make 10000; the 20 rows left over make 4000.
        Assert.Equal(new[] { 10000, 10000, 4000 }, tiles.Chunks.Select(c => c.CellCount));
        Assert.Equal(25f, tiles.ChunkOffsetZ(1));
        // Vertex rows restart at z 0 in every chunk.
        Assert.Equal(0f, tiles.Chunks[2].Vertices[0].Z);
        Assert.Equal(Red, UvsOf(tiles, 2, 0));
    }

    [Fact]
    public void A_short_code_list_ends_the_tiles_at_its_last_cell()
    {
        var tiles = new BlockTiles(10, 10);
        // The 25 codes cover two full rows and half of the third. Build still succeeds, and the
        // mesh stops in mid-row instead of filling the other 75 cells.
        Assert.True(tiles.Build(Enumerable.Repeat(4, 25).ToList()));
        Assert.Equal(25, tiles.Chunks[0].CellCount);
        Assert.Equal(25 * 6, tiles.Chunks[0].Triangles.Length);
        Assert.Equal(Grep, UvsOf(tiles, 0, 24));
    }

    [Fact]
    public void Codes_of_five_and_above_are_shown_as_blocked()
    {
        var tiles = new BlockTiles(3, 1);
        // This holds for building only. Painting such a code leaves the old colour, as a later
        // test shows.
        Assert.True(tiles.Build(new List<int> { 0, 7, 5 }));
        Assert.Equal(12, tiles.Chunks[0].Uvs.Length);
        Assert.Equal(Red, UvsOf(tiles, 0, 1));
        Assert.Equal(Red, UvsOf(tiles, 0, 2));
    }

    [Fact]
    public void The_brush_paints_a_square_from_a_world_position()
    {
        var tiles = new BlockTiles(10, 10) { BrushSize = 3 };
        tiles.Build(Enumerable.Repeat(0, 100).ToList());
        // 1.0 * 2 = 2 is the brush's first column and row, not its middle, so size 3 covers 2 to
        // 4.
        Assert.Equal(new[] { 0 }, tiles.Paint(1.0f, 1.0f, 4));
        for (var y = 0; y < 10; y++)
            for (var x = 0; x < 10; x++)
            {
                var painted = x is >= 2 and <= 4 && y is >= 2 and <= 4;
                Assert.Equal(painted ? 4 : 0, tiles.BlockCodeList[x + 10 * y]);
                Assert.Equal(painted ? Grep : White, UvsOf(tiles, 0, x + 10 * y));
            }
        // Halves round to even: 1.25 * 2 = 2.5 -> 2.
        tiles.BrushSize = 1;
        tiles.Paint(1.25f, 0f, 1);
        Assert.Equal(1, tiles.BlockCodeList[2]);
    }

    [Fact]
    public void Cells_off_the_grid_are_left_out_and_neighbouring_chunks_both_change()
    {
        var tiles = new BlockTiles(200, 120) { BrushSize = 4 };
        tiles.Build(Enumerable.Repeat(0, 200 * 120).ToList());
        // Columns 198..201 and rows 48..51: two columns off the grid, rows in chunks 0 and 1.
        Assert.Equal(new[] { 0, 1 }, tiles.Paint(99f, 24f, 1));
        // Four rows of the two columns still on the grid, 198 and 199, make 8 cells.
        Assert.Equal(8, tiles.BlockCodeList.Count(c => c == 1));
        Assert.Equal(1, tiles.BlockCodeList[199 + 200 * 51]);
        // Column 200 of row 48 would compute to index 200 + 200 * 48 = 9800, the same as column 0
        // of row 49, so columns need their own range check.
        Assert.Equal(0, tiles.BlockCodeList[0 + 200 * 49]); // no wrap into the next row
        Assert.Equal(Red, UvsOf(tiles, 1, 199 + 200 * 1));
        // A stroke wholly off the grid, on either side, reports no chunks.
        Assert.Empty(tiles.Paint(-5f, -5f, 1));
        Assert.Empty(tiles.Paint(0f, 500f, 1));
    }

    [Fact]
    public void Painting_an_unknown_code_changes_the_list_but_not_the_colour()
    {
        var tiles = new BlockTiles(5, 5);
        tiles.Build(Enumerable.Repeat(0, 25).ToList());
        // The chunk is reported as touched even though its coordinates end up the same.
        Assert.Equal(new[] { 0 }, tiles.Paint(0.5f, 0.5f, 7));
        Assert.Equal(7, tiles.BlockCodeList[1 + 5 * 1]);
        Assert.Equal(White, UvsOf(tiles, 0, 6));
    }

    [Fact]
    public void A_grid_without_cells_builds_nothing_and_says_why()
    {
        // The log must be listening before Build runs, since the reason for the refusal is only
        // sent as an error message.
        using var log = new ErrorLog();
        var tiles = new BlockTiles(0, 10);
        Assert.False(tiles.Build(new List<int> { 0 }));
        Assert.Empty(tiles.Chunks);
        // Painting after a refused build has to be harmless: it returns an empty result and does
        // not throw.
        Assert.Empty(tiles.Paint(0, 0, 1));
        Assert.Contains(log.Errors, e => e.Contains("width:0"));
        var wide = new BlockTiles(20000, 2);
        // A row of 80000 vertices exceeds a chunk's usual 40000, so the rows per chunk stop at 1
        // instead of falling to 0.
        Assert.True(wide.Build(Enumerable.Repeat(0, 40000).ToList()));
        Assert.Equal((1, 2), (wide.RowsPerChunk, wide.ChunkCount));
        Assert.Equal(new Vector3(0.75f, 0, 1.25f), BlockTiles.GetVector3Pos(1, 2));
    }
}
