/*
 * Loads the demo package's real map file from the repository and checks its size, two special
 * areas and one path, so editing that map can break this test.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.map;

public class DemoMapTests
{
    [Fact]
    public void The_demo_block_map_loads_and_paths_lead_through_the_town_gate()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        var text = File.ReadAllText(Path.Combine(MapTablesTests.RepoRoot(), "demo", "package", "assets", "resources", "Map", "Block", "1001.txt"));
        var map = new AStar();
        Assert.True(map.LoadBlockData(new TextAsset("1001", text), 1001));
        Assert.Equal((64, 48), (map.Width, map.Height));
        Assert.True(map.IsSafetyArea(map.GetVector3Pos(15, 8)));
        Assert.True(map.IsHidingPlace(map.GetVector3Pos(45, 32)));
        // From inside the town (row < 20, column < 40) to the field below the wall.
        var path = map.GetPath(new MapCell(20, 10), new MapCell(10, 30), SeekStatus.auto_run);
        Assert.True(path is not null, "no path");
        // The path must include a cell in column 22 or 23 of rows 19 to 21, so one that crosses
        // the wall only elsewhere fails.
        Assert.Contains(path!, c => c._y >= 19 && c._y <= 21 && (c._x == 22 || c._x == 23));
        Assert.Equal(new MapCell(10, 30), path![^1]);
    }
}
