/*
 * Checks that a BlockMapView redraws from the shared AStar.Instance: a grid is loaded there first,
 * then the view must show it, and must swap to a second grid loaded later.
 */
using Moonshell.Engine;
using Moonshell.Engine.Rendering;

namespace Moonshell.Tests.map;

public class BlockMapViewTests
{
    public BlockMapViewTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    [Fact]
    public void The_view_follows_the_grid_that_path_search_uses()
    {
        Assert.True(AStar.Instance.LoadBlockText("3,2,010112", 41));
        var view = new GameObject("view", typeof(Block), typeof(BlockMapView)).GetComponent<BlockMapView>()!;
        var block = view.Block;
        Assert.Equal((3, 2), (block.Width, block.Height));
        Assert.Equal(new[] { 0, 1, 0, 1, 1, 2 }, block.BlockCodeList);
        // No frame has run yet, so the view builds as it is created: 3 * 2 cells with 4 vertices
        // each make 24.
        Assert.Equal(24, block.ChunkObjects[0].GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);

        Assert.True(AStar.Instance.LoadBlockText("2,2,3400", 42));
        World.Current.Step(0.016f);
        World.Current.Step(0.016f);
        Assert.Equal(new[] { 3, 4, 0, 0 }, block.BlockCodeList);
        Assert.Equal("block_0", Assert.Single(block.Transform.Children).Name);
        Assert.Equal(4, view.ShownCells);
    }
}
