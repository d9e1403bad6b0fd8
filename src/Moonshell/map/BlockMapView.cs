using Moonshell.Engine;

namespace Moonshell;

/// <summary>
/// Keeps the <see cref="Block"/> on its object showing the block grid that path search uses: the
/// tiles are rebuilt when it is enabled and whenever a grid of another size or map id is loaded.
/// </summary>
public sealed class BlockMapView : Behaviour
{
    private (int width, int height, int mapId) _shown = (-1, -1, -1);

    public Block Block => GetComponent<Block>() ?? GameObject.AddComponent<Block>();

    /// <summary>Cells shown now (0 while no grid is loaded).</summary>
    public int ShownCells => _shown.width <= 0 || _shown.height <= 0 ? 0 : _shown.width * _shown.height;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        var astar = AStar.Instance;
        if ((astar.Width, astar.Height, astar.MapId) != _shown) Refresh();
    }

    /// <summary>Rebuilds the tiles from the grid in force now.</summary>
    public void Refresh()
    {
        var astar = AStar.Instance;
        _shown = (astar.Width, astar.Height, astar.MapId);
        var block = Block;
        if (astar.Width <= 0 || astar.Height <= 0)
        {
            // Nothing loaded yet: no tiles rather than an error.
            block.Clear();
            return;
        }
        var count = astar.Width * astar.Height;
        var codes = new List<int>(count);
        for (var i = 0; i < count; i++) codes.Add(astar.GetCell(i).blockType);
        block.Width = astar.Width;
        block.Height = astar.Height;
        block.CreateBlocksRender(codes);
    }
}
