/*
 * Tests the map editor's lookup tables and the scene markers that use them: a GB2312 list of map
 * types, Lua tables of monsters and other placeable things, and ObjInfo, which names a marker and
 * shows its model from a table row. Settings and loaded tables are static, so the constructor
 * points them at the demo tree and empties them, and Dispose does so again. Tables load on the
 * first query and then stay, so a test that needs other files calls UseTempTree before it asks
 * anything, or clears the tables afterwards. Load errors go to the log, which those tests capture
 * before the first query.
 */
using System.Numerics;
using System.Text;
using Moonshell.Engine;

namespace Moonshell.Tests.map;

public class MapTablesTests : IDisposable
{
    /// <summary>
    /// Only a path so far; UseTempTree creates the directory. The GUID keeps runs at the same time
    /// out of each other's files.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "moonshell-maptables-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so every case starts
    /// from this state.
    /// </summary>
    public MapTablesTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        MapToolSettings.Reset();
        // The tables are found relative to this path: the Lua files two levels up under GameLua,
        // the type list three levels up in ExcelConfig.
        MapToolSettings.EditorDataPath = Path.Combine(RepoRoot(), "demo", "map", "client", "Project", "Assets");
        MapTypeAttribute.Clear();
        MonsterTypeAttribute.Clear();
    }

    /// <summary>
    /// Without this, the next test class would inherit the temporary path and tables read from it.
    /// Most tests never create the directory, hence the check before deleting.
    /// </summary>
    public void Dispose()
    {
        MapToolSettings.Reset();
        MapTypeAttribute.Clear();
        MonsterTypeAttribute.Clear();
        if (Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    /// <summary>
    /// Climbs from the test binaries until a directory holds the solution file. Above the drive's
    /// root Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonshell.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    // A copy of the demo tables in a temporary designers' tree, with one file replaced.
    private void UseTempTree(string? file = null, string? text = null)
    {
        var excel = Path.Combine(_temp, "client", "GameLua", "Config", "Excel");
        Directory.CreateDirectory(excel);
        Directory.CreateDirectory(Path.Combine(_temp, "ExcelConfig"));
        var demo = Path.Combine(RepoRoot(), "demo", "map");
        foreach (var f in Directory.GetFiles(Path.Combine(demo, "client", "GameLua", "Config", "Excel")))
            File.Copy(f, Path.Combine(excel, Path.GetFileName(f)));
        File.Copy(Path.Combine(demo, "ExcelConfig", "MapType.txt"), Path.Combine(_temp, "ExcelConfig", "MapType.txt"));
        if (file is not null)
        {
            // The type list lives beside the client folder, the Lua tables inside it, so the file
            // name decides the target. A null text deletes the copied file, to play a missing
            // table.
            var target = file == "MapType.txt" ? Path.Combine(_temp, "ExcelConfig", file) : Path.Combine(excel, file);
            if (text is null) File.Delete(target);
            else if (file == "MapType.txt") File.WriteAllBytes(target, Gb2312(text));
            else File.WriteAllText(target, text);
        }
        // The Assets folder itself is never created; only its position matters. Nothing is cleared
        // here, so tables loaded earlier would still answer.
        MapToolSettings.EditorDataPath = Path.Combine(_temp, "client", "Project", "Assets");
    }

    private static byte[] Gb2312(string text)
    {
        // .NET does not offer GB2312 until this provider is registered; GetEncoding would throw.
        // Registering it again does no harm.
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        return Encoding.GetEncoding("GB2312").GetBytes(text);
    }

    [Fact]
    public void The_map_type_list_is_read_as_gb2312()
    {
        Assert.Equal(new[] { "主城", "野外", "副本", "竞技场" }, MapTypeAttribute.GetNames());
        Assert.Equal(new[] { 1, 2, 3, 4 }, MapTypeAttribute.Types);
        // Index and type differ by one in the demo list: index 2 holds type 3, and type 2 sits at
        // index 1. An index past the end gives 0, an unknown type gives -1.
        Assert.Equal(3, MapTypeAttribute.GetMapTypeByIdx(2));
        Assert.Equal(0, MapTypeAttribute.GetMapTypeByIdx(9));
        Assert.Equal(1, MapTypeAttribute.GetDefaultIndex(2));
        Assert.Equal(-1, MapTypeAttribute.GetDefaultIndex(9));
    }

    /// <summary>
    /// The line break after the comma must not become part of the second name.
    /// </summary>
    [Fact]
    public void Two_pieces_across_a_line_break_give_two_clean_names()
    {
        Assert.True(MapTypeAttribute.Parse("城镇=1,\r\n荒野=2", "test", out var types, out var names));
        Assert.Equal(new[] { "城镇", "荒野" }, names);
        Assert.Equal(new[] { 1, 2 }, types);
    }

    [Fact]
    public void The_list_is_read_once_until_cleared()
    {
        UseTempTree();
        Assert.Equal(4, MapTypeAttribute.GetNames().Length);
        // The file now has one entry, but the next query must still give the four loaded before.
        // After Clear the new file is read, and type 7 is found at index 0.
        File.WriteAllBytes(Path.Combine(_temp, "ExcelConfig", "MapType.txt"), Gb2312("一=7"));
        Assert.Equal(4, MapTypeAttribute.GetNames().Length);
        MapTypeAttribute.Clear();
        Assert.Equal(new[] { "一" }, MapTypeAttribute.GetNames());
        Assert.Equal(0, MapTypeAttribute.GetDefaultIndex(7));
    }

    /// <summary>
    /// The first two texts begin with a valid piece, yet the result is empty: one bad piece
    /// discards the whole list. The null row deletes the file.
    /// </summary>
    [Theory]
    [InlineData("主城=1,野外", "没有 \"=\"")]
    [InlineData("主城=1,野外=二", "不是整数")]
    [InlineData(null, "读取失败")]
    public void A_malformed_or_missing_map_type_list_is_logged_and_gives_nothing(string? text, string expected)
    {
        UseTempTree("MapType.txt", text);
        using var log = new ErrorLog();
        Assert.Empty(MapTypeAttribute.GetNames());
        Assert.Null(MapTypeAttribute.Types);
        Assert.Equal(-1, MapTypeAttribute.GetDefaultIndex(1));
        Assert.Contains(log.Errors, e => e.Contains(expected) && e.Contains("MapType.txt"));
    }

    [Fact]
    public void Monster_rows_are_grouped_by_the_first_three_digits_of_their_id()
    {
        Assert.Equal(new[] { "201", "202" }, MonsterTypeAttribute.GetMapIds((int)ObjType.怪物));
        Assert.Equal(new[] { "史莱姆", "野狼" }, MonsterTypeAttribute.GetNames((int)ObjType.怪物, "201"));
        // The index counts within the group, so in 201 index 1 is 2010002 and index 2 is past its
        // two rows.
        Assert.Equal(2010002, MonsterTypeAttribute.GetTypeId((int)ObjType.怪物, 1, "201"));
        Assert.Equal(0, MonsterTypeAttribute.GetTypeId((int)ObjType.怪物, 2, "201"));
        Assert.Equal(0, MonsterTypeAttribute.GetTypeId((int)ObjType.怪物, 0, "999"));
        Assert.Equal(1, MonsterTypeAttribute.GetDefaultIndex((int)ObjType.怪物, 2010002, "201"));
        // 2020001 exists, but in group 202, so it has no place in the list for 201.
        Assert.Equal(-1, MonsterTypeAttribute.GetDefaultIndex((int)ObjType.怪物, 2020001, "201"));
        var row = MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.怪物, 2020001)!;
        Assert.Equal((2020001, "石像鬼", "Model/Monster/gargoyle", 12), (row.typeId, row.name, row.Prefab, row.level));
    }

    [Fact]
    public void Columns_are_found_by_name_and_missing_ones_give_defaults()
    {
        // The NPC table has no level column; the collect table orders its columns differently.
        var npc = MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.Npc, 1010001)!;
        Assert.Equal(("村长", "Model/Npc/elder", -1), (npc.name, npc.Prefab, npc.level));
        var herb = MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.采集物, 2010101)!;
        Assert.Equal(("草药", "Model/Collect/herb", 1), (herb.name, herb.Prefab, herb.level));
        // Same table as the herb, which does have a model, so here the empty path comes from the
        // row and not from a missing column.
        var ore = MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.采集物, 2020101)!;
        Assert.Equal(("铁矿", "", 8), (ore.name, ore.Prefab, ore.level));
        // The transport table has no model column: no model, rather than its id as a path.
        var gate = MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.跳转点, 3001)!;
        Assert.Equal(("主城-野外", "", -1), (gate.name, gate.Prefab, gate.level));
    }

    [Fact]
    public void Kinds_without_a_table_answer_with_the_defaults()
    {
        Assert.Empty(MonsterTypeAttribute.GetNames((int)ObjType.出生点, "201"));
        Assert.Same(MonsterTypeAttribute.DefaultNames, MonsterTypeAttribute.GetMapIds((int)ObjType.出生点));
        Assert.Same(MonsterTypeAttribute.DefaultNames, MonsterTypeAttribute.GetMapIds((int)ObjType.跳转点));
        // 2010001 is a real monster id; the kind picks the table first, so it is not found under
        // another kind.
        Assert.Null(MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.出生点, 2010001));
        Assert.Null(MonsterTypeAttribute.GetConfigByTypeId(77, 2010001));
        // Jump points list every transport, whatever the map.
        Assert.Equal(new[] { "主城-野外", "野外-主城" }, MonsterTypeAttribute.GetNames((int)ObjType.跳转点, "nothing"));
        Assert.Equal(3002, MonsterTypeAttribute.GetTypeId((int)ObjType.跳转点, 1, ""));
        Assert.Equal(0, MonsterTypeAttribute.GetDefaultIndex((int)ObjType.跳转点, 3001, "x"));
    }

    [Theory]
    [InlineData("dt_monster.lua", "LC = {\"id\",\"name\"}\nL1[1] = {\"abc\",\"x\"}\n", "dt_monster.lua:2 id 不是整数")]
    [InlineData("dt_collect.lua", "LC = {\"id\",\"name\",\"level\"}\nL1[1] = {1,\"x\",\"high\"}\n", "dt_collect.lua:2 level 不是整数")]
    [InlineData("dt_npc.lua", "LC = {\"id\",\"name\"}\nL1[1] = {1,\"x\",,}\n", "dt_npc.lua:2 Lua:")]
    [InlineData("dt_npc.lua", "LC = {\"id\",\"name\"}\nL1 = nothing here\n", "dt_npc.lua:2")]
    [InlineData("dt_transport.lua", null, "dt_transport.lua")]
    public void A_malformed_or_missing_table_is_logged_with_its_line_and_leaves_no_half_read_tables(string file, string? text, string expected)
    {
        UseTempTree(file, text);
        using var log = new ErrorLog();
        // Monsters are asked for even when another table is the broken one: a single bad file
        // leaves all of them unloaded.
        Assert.Empty(MonsterTypeAttribute.GetNames((int)ObjType.怪物, "201"));
        Assert.Null(MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.怪物, 2010001));
        Assert.Null(MonsterTypeAttribute.MonsterConfigs);
        Assert.Null(MonsterTypeAttribute.TransNames);
        Assert.Contains(log.Errors, e => e.Contains(expected));
    }

    [Fact]
    public void Tables_are_kept_until_cleared_and_later_rows_replace_earlier_ones()
    {
        // Both rows share an id, so the lookup by id gives the later one. The header puts name
        // before id and has no model column, hence the empty Prefab.
        UseTempTree("dt_monster.lua", "LC = {\"name\",\"id\"}\nL1[1] = {\"甲\",2019999}\nL1[2] = {\"乙\",2019999}\n");
        var row = MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.怪物, 2019999)!;
        Assert.Equal(("乙", ""), (row.name, row.Prefab));
        // Both rows are still listed for the drop-down.
        Assert.Equal(new[] { "甲", "乙" }, MonsterTypeAttribute.GetNames((int)ObjType.怪物, "201"));
        // Emptying the file changes nothing until Clear; then the lookup reads the empty table and
        // finds no row.
        File.WriteAllText(Path.Combine(_temp, "client", "GameLua", "Config", "Excel", "dt_monster.lua"), "");
        Assert.NotNull(MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.怪物, 2019999));
        MonsterTypeAttribute.Clear();
        Assert.Null(MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.怪物, 2019999));
        Assert.Empty(MonsterTypeAttribute.GetMapIds((int)ObjType.怪物));
    }

    [Fact]
    public void Rows_run_without_libraries()
    {
        UseTempTree("dt_monster.lua", "LC = {\"id\",\"name\"}\nL1[1] = {os.exit(1),\"x\"}\n");
        using var log = new ErrorLog();
        Assert.Null(MonsterTypeAttribute.GetConfigByTypeId((int)ObjType.怪物, 1));
        Assert.Contains(log.Errors, e => e.Contains("dt_monster.lua:2 Lua:"));
    }

    [Fact]
    public void A_marker_names_itself_after_its_row_and_shows_the_model()
    {
        var slime = World.Current.CreateAssetObject("slime", Array.Empty<Type>());
        var loads = new List<string>();
        // Stands in for the default loader and records each path, so the end of the test can count
        // the loads.
        MapToolSettings.PrefabLoader = path =>
        {
            loads.Add(path);
            return path == "Model/Monster/slime" ? slime : null;
        };
        var marker = new GameObject("marker", typeof(ObjInfo));
        var info = marker.GetComponent<ObjInfo>()!;
        info.Type = ObjType.怪物;
        info.TypeId = 2010001;
        info.Init();
        Assert.Equal("史莱姆", marker.Name);
        Assert.Same(slime, info.Prefab);
        Assert.Equal(2010001, info.config!.typeId);
        Assert.Equal(1, marker.Transform.ChildCount);
        var shown = info.CachedGo!;
        Assert.Same(marker.Transform, shown.Transform.Parent);
        Assert.Equal(Vector3.Zero, shown.Transform.LocalPosition);
        // YRotation has not been set yet, so 180 is the default facing.
        Assert.Equal(180f, shown.Transform.LocalEulerAngles.Y, 3);

        // Turns the model already shown; the two recorded loads at the end come from the two Init
        // calls alone.
        info.UpdateYRotation(90);
        Assert.Equal(90f, shown.Transform.LocalEulerAngles.Y, 3);

        // Again: the old model goes at once, one fresh one is shown.
        info.YRotation = 45;
        info.Init();
        // Checked right after Init with no frame in between, so the old model must not linger
        // until a later update.
        Assert.True(shown.IsDestroyed);
        Assert.Equal(1, marker.Transform.ChildCount);
        Assert.Equal(45f, info.CachedGo!.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new[] { "Model/Monster/slime", "Model/Monster/slime" }, loads);
    }

    [Fact]
    public void By_default_models_come_from_the_built_in_resources()
    {
        var elder = World.Current.CreateAssetObject("elder", Array.Empty<Type>());
        // Registered under the path in the elder's row, with PrefabLoader left as Reset sets it.
        // The "(Clone)" name below shows that the marker displays a copy, not the asset.
        Moonshell.Engine.Assets.Resources.Register("Model/Npc/elder", elder);
        var info = new GameObject("marker", typeof(ObjInfo)).GetComponent<ObjInfo>()!;
        info.Type = ObjType.Npc;
        info.TypeId = 1010001;
        info.Init();
        Assert.Same(elder, info.Prefab);
        Assert.Equal("elder(Clone)", info.CachedGo!.Name);
        Assert.Equal("村长", info.GameObject.Name);
    }

    [Fact]
    public void A_marker_with_an_unknown_id_is_named_after_its_kind_and_shows_nothing()
    {
        var marker = new GameObject("marker", typeof(ObjInfo));
        // A child that Init did not create itself; it must go too, even though no new model
        // replaces it.
        new GameObject("old model").Transform.SetParent(marker.Transform);
        var info = marker.GetComponent<ObjInfo>()!;
        info.Type = ObjType.怪物;
        info.TypeId = 42;
        info.Init();
        Assert.Equal("怪物", marker.Name);
        Assert.Null(info.config);
        Assert.Null(info.CachedGo);
        Assert.Equal(0, marker.Transform.ChildCount);
        info.UpdateYRotation(10); // nothing shown, nothing to turn

        // This kind has no table at all, and falls back to the kind's name in the same way as an
        // id without a row.
        info.Type = ObjType.出生点;
        info.Init();
        Assert.Equal("出生点", marker.Name);
    }

    [Fact]
    public void A_row_whose_model_is_missing_still_names_the_marker_and_logs_the_path()
    {
        var marker = new GameObject("marker", typeof(ObjInfo));
        var info = marker.GetComponent<ObjInfo>()!;
        info.Type = ObjType.Npc;
        // The smith's row exists but its model cannot be loaded, so the name is still set while
        // the path is logged.
        info.TypeId = 1010002;
        using var log = new ErrorLog();
        info.Init();
        Assert.Equal("铁匠", marker.Name);
        Assert.Null(info.CachedGo);
        Assert.Contains(log.Errors, e => e.Contains("Model/Npc/smith"));
    }

    [Fact]
    public void Map_info_defaults_to_type_one()
    {
        var info = new GameObject("map", typeof(MapInfo)).GetComponent<MapInfo>()!;
        // The map type starts at 1, not at the 0 an int field would have by itself.
        Assert.Equal((0, 0, 1), (info.MapId, info.MapLevel, info.MapType));
    }
}
