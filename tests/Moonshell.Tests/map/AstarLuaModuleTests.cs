/*
 * Drives the path-finding module through Lua snippets and checks what comes back as .NET values,
 * first in a bare runtime and then in the game's script host. The module works on the one shared
 * AStar.Instance, so a grid loaded by one test is still there for the next. For that reason the
 * first class loads a known 1x1 grid before each test and puts the static resource loader back
 * afterwards. The second class clears the static script dictionary on both sides of its test
 * instead.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.map;

public class AstarLuaModuleTests : IDisposable
{
    private readonly Moonshell.Lua.LuaRuntime _lua = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the loader as it was
    /// before the test could replace it; Dispose puts it back because the property is static and
    /// outlives the test.
    /// </summary>
    private readonly Func<string, object?> _oldLoader = AStar.ResourceLoader;

    public AstarLuaModuleTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        AstarLuaModule.Open(_lua.State);
        // The module works on the shared instance: give it a known grid.
        Assert.True(AStar.Instance.LoadBlockText("1,1,0", 0));
    }

    public void Dispose()
    {
        AStar.ResourceLoader = _oldLoader;
        _lua.Dispose();
    }

    private object?[] Run(string chunk) => _lua.DoString(chunk, "test");

    /// <summary>
    /// One script calls the module's queries on a 5x5 grid whose column 2 is blocked in rows 1 to
    /// 3, and joins the answers with "|" so that a single string shows them in call order. Two
    /// world units cover four cells, so position (1.1, 1.1) lies in cell (2, 2).
    /// </summary>
    [Fact]
    public void Scripts_load_a_grid_and_ask_the_block_map()
    {
        var r = Run("""
            local astar = require "astar"
            assert(astar == require "astar")
            local rows = "00000" .. "00100" .. "00100" .. "00100" .. "00000"
            assert(astar.load("5,5," .. rows, 1001) == true)
            local w, h = astar.size()
            local out = {}
            out[#out + 1] = w .. "x" .. h .. " map " .. astar.mapid()
            out[#out + 1] = tostring(astar.isblock(2, 2)) .. " " .. tostring(astar.isblock(0, 0)) .. " " .. tostring(astar.isblock(-1, 0))
            out[#out + 1] = tostring(astar.isblockpos(1.1, 1.1)) .. " " .. tostring(astar.isblockpos(0.1, 0.1, 1))
            local p = astar.path(0, 2, 4, 2)
            out[#out + 1] = table.concat(p, ",")
            local q = astar.pathpos(0.2, 1.2, 2.2, 1.1)
            out[#out + 1] = table.concat(q, ",")
            out[#out + 1] = tostring(astar.path(0, 0, 0, 0))
            local x, y = astar.nearest(2, 1)
            out[#out + 1] = x .. "," .. y
            local wx, wz = astar.nearestpos(1.2, 0.7)
            out[#out + 1] = wx .. "," .. wz
            local jx, jy = astar.joystick(0, 2, 1, 0)
            out[#out + 1] = jx .. "," .. jy
            jx, jy = astar.joystick(0, 2, 0, 0)
            out[#out + 1] = jx .. "," .. jy
            local cx, cy = astar.cell(0.74, 0.26)
            local ox, oz = astar.center(1, 0)
            out[#out + 1] = cx .. "," .. cy .. " " .. ox .. "," .. oz
            return table.concat(out, "|")
            """);
        // Paths are flat x,y lists without the start cell: (0,2) to (4,2) passes below the wall at
        // (2,4) and gives 2,4,4,2. The path from a cell to itself is nil. The blocked cell (2,1)
        // has (2,0) as nearest free one, whose centre is (1.25, 0.25). A joystick direction of 0,0
        // leaves the cell unchanged.
        Assert.Equal(
            "5x5 map 1001|true false true|true false|2,4,4,2|2,4,4,2|nil|2,0|1.25,0.25|1,2|0,2|1,0 0.75,0.25",
            r[0]);
    }

    /// <summary>
    /// Codes 0, 3 and 4 lie in one row: x 0.6 falls in column 1 (code 3, safety) and x 1.2 in
    /// column 2 (code 4, hiding). A position left of the grid answers false, not nil.
    /// </summary>
    [Fact]
    public void Safety_areas_and_hiding_places_are_visible_to_scripts()
    {
        var r = Run("""
            local astar = require "astar"
            astar.load("3,1,034")
            return astar.safety(0.6, 0.1), astar.hiding(1.2, 0.1), astar.safety(0.1, 0.1), astar.hiding(-1, 0)
            """);
        Assert.Equal(new object[] { true, true, false, false }, r);
    }

    /// <summary>
    /// Each failing call returns nil plus a message, so the results come in pairs: r[0] and r[1]
    /// for path, r[2] and r[3] for isblock, and so on. The text "2,2,0" promises four cells and
    /// brings one, so the last two results must still be the 1x1 size loaded by the constructor.
    /// </summary>
    [Fact]
    public void Bad_arguments_give_nil_and_a_message_instead_of_an_error()
    {
        using var log = new ErrorLog();
        var r = Run("""
            local astar = require "astar"
            local a, am = astar.path(0, "x", 1, 1)
            local b, bm = astar.isblock(1.5, 0)
            local c, cm = astar.load(42)
            local d, dm = astar.load("2,2,0")
            local w, h = astar.size()
            return a, am, b, bm, c, cm, d, dm, w, h
            """);
        Assert.Null(r[0]);
        Assert.Contains("astar.path", (string)r[1]!);
        Assert.Null(r[2]);
        Assert.Contains("integers", (string)r[3]!);
        Assert.Null(r[4]);
        Assert.Null(r[6]);
        Assert.Contains("grid unchanged", (string)r[7]!);
        Assert.Equal(1L, r[8]);
        Assert.Equal(1L, r[9]);
        Assert.Contains(log.Errors, e => e.Contains("阻挡宽高和数据数不匹配!"));
    }

    [Fact]
    public void Resource_grids_load_through_the_shared_loader()
    {
        AStar.ResourceLoader = path => path == "Map/Block/7" ? new TextAsset("7", "2,2,0010") : null;
        var r = Run("""
            local astar = require "astar"
            local ok = astar.loadres("Map/Block/7", 7)
            local bad, msg = astar.loadres("Map/Block/8", 8)
            local w, h = astar.size()
            return ok, bad, w, h, astar.mapid(), astar.isblock(0, 1)
            """);
        // In "2,2,0010" the blocked code has index 2, which is x 0, y 1. The failed second load
        // leaves size, map id and cells of map 7 in force, yet ResPath already names the path that
        // was tried.
        Assert.Equal(new object?[] { true, null, 2L, 2L, 7L, true }, r);
        Assert.Equal("Map/Block/8", AStar.Instance.ResPath);
    }

    [Fact]
    public void A_state_without_the_package_library_still_gets_the_module()
    {
        using var state = new KeraLua.Lua(false);
        AstarLuaModule.Open(state);
        Assert.Equal(KeraLua.LuaStatus.OK, state.LoadString("return package == nil"));
        // Without "package" there is no require; the module sits in the loaded-modules table.
        state.GetField(KeraLua.LuaRegistry.Index, "_LOADED");
        // Each GetField pushes its result, so index -1 is the loaded-modules table here and the
        // astar table in the next call.
        Assert.Equal(KeraLua.LuaType.Table, state.GetField(-1, "astar"));
        Assert.Equal(KeraLua.LuaType.Function, state.GetField(-1, "path"));
    }

    /// <summary>
    /// The 40x40 grid has a wall in column 20 open only from row 35 down, and a second one along
    /// row 10. The loop repeats one query and mixes in others, so search state left over from an
    /// earlier query would change the answer. At i = 20 the start (20, 0) is itself a wall cell and
    /// must still give a path.
    /// </summary>
    [Fact]
    public void Many_path_queries_from_a_script_stay_consistent()
    {
        var r = Run("""
            local astar = require "astar"
            local rows = {}
            for y = 0, 39 do
              local row = {}
              for x = 0, 39 do
                row[#row + 1] = ((x == 20 and y < 35) or (y == 10 and x > 5 and x < 20)) and "1" or "0"
              end
              rows[#rows + 1] = table.concat(row)
            end
            assert(astar.load("40,40," .. table.concat(rows)))
            local first = table.concat(astar.path(2, 2, 38, 2), ",")
            for i = 1, 200 do
              assert(table.concat(astar.path(2, 2, 38, 2), ",") == first)
              assert(astar.path(i % 40, 0, 39 - i % 40, 39) ~= nil)
            end
            return first
            """);
        var points = ((string)r[0]!).Split(',').Select(int.Parse).ToArray();
        Assert.Equal(new[] { 38, 2 }, points[^2..]);
        // Odd positions in the flat list are the y values; 35 is the first row where column 20 is
        // free.
        Assert.Contains(35, points.Where((_, i) => i % 2 == 1)); // goes round the wall's open end
    }
}

public class AstarInLuaHostTests : IDisposable
{
    public AstarInLuaHostTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        MainLua.LuaDic.Clear();
    }

    public void Dispose() => MainLua.LuaDic.Clear();

    [Fact]
    public void The_game_scripts_require_astar_from_the_host()
    {
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", """
            local astar = require "astar"
            astar.load("3,3,000010000", 5)
            path = table.concat(astar.path(0, 1, 2, 1), ",")
            """);
        var host = new GameObject("MainController").AddComponent<MainLua>();
        // The script's global is read straight after AddComponent with no frame run between, so
        // the start script must have finished by then. The list ends with the goal cell 2,1.
        Assert.Equal("2,2,2,1", host.Env!["path"]);
        Assert.Equal(5, AStar.Instance.MapId);
    }
}
