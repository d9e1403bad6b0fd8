using System.Globalization;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Moonshell;

/// <summary>
/// Drop-downs of monsters, NPCs, collectables and transports for the placement tool, read from the
/// game's generated Lua data tables. Rows are grouped by map: the map key of a row is the first three
/// digits of its id. The tables are read on first use and kept until <see cref="Clear"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MonsterTypeAttribute : Attribute
{
    public const string MonsterFile = "/../../GameLua/Config/Excel/dt_monster.lua";
    public const string NpcFile = "/../../GameLua/Config/Excel/dt_npc.lua";
    public const string CollectFile = "/../../GameLua/Config/Excel/dt_collect.lua";
    public const string TransportFile = "/../../GameLua/Config/Excel/dt_transport.lua";

    private const string GetTableChunk =
        "function GetTable(index1,index2,index3,index4) return myTable[index1],myTable[index2],myTable[index3],myTable[index4] end";

    public static Dictionary<int, ObjConfig>? MonsterConfigs;
    public static Dictionary<int, ObjConfig>? NpcConfigs;
    public static Dictionary<int, ObjConfig>? CollectConfigs;
    public static Dictionary<int, ObjConfig>? TransConfigs;

    public static Dictionary<string, List<string>>? MonsterNamesDic;
    public static Dictionary<string, List<string>>? NpcNamesDic;
    public static Dictionary<string, List<string>>? CollectNamesDic;
    public static Dictionary<string, List<int>>? MonsterIdDic;
    public static Dictionary<string, List<int>>? NpcIdDic;
    public static Dictionary<string, List<int>>? CollectIdDic;

    public static List<string>? TransNames;
    public static List<int>? TransId;

    public static readonly Dictionary<int, ObjConfig> DefaultConfigs = new();
    public static readonly string[] DefaultNames = Array.Empty<string>();

    /// <summary>
    /// Reads the four tables once. When any of them is missing or malformed the error is logged and
    /// the tables read before stay in force (none, the first time).
    /// </summary>
    public static void Init()
    {
        if (MonsterConfigs is not null) return;

        var monsters = new Dictionary<int, ObjConfig>();
        var npcs = new Dictionary<int, ObjConfig>();
        var collects = new Dictionary<int, ObjConfig>();
        var trans = new Dictionary<int, ObjConfig>();
        var monsterNames = new Dictionary<string, List<string>>();
        var npcNames = new Dictionary<string, List<string>>();
        var collectNames = new Dictionary<string, List<string>>();
        var monsterIds = new Dictionary<string, List<int>>();
        var npcIds = new Dictionary<string, List<int>>();
        var collectIds = new Dictionary<string, List<int>>();
        var transNames = new List<string>();
        var transIds = new List<int>();

        // A bare state: the rows are data, they get no libraries to reach files or processes with.
        using var luaEnv = new LuaState(false) { Encoding = System.Text.Encoding.UTF8 };
        if (luaEnv.LoadString(GetTableChunk, "chunk") != LuaStatus.OK || luaEnv.PCall(0, 0, 0) != LuaStatus.OK)
        {
            Log.Error("配置表读取失败! GetTable: " + luaEnv.ToString(-1, false));
            return;
        }

        var ok = ParseLuaConfig(luaEnv, MapToolSettings.Resolve(MonsterFile), monsters, monsterNames, monsterIds, null, null)
            && ParseLuaConfig(luaEnv, MapToolSettings.Resolve(NpcFile), npcs, npcNames, npcIds, null, null)
            && ParseLuaConfig(luaEnv, MapToolSettings.Resolve(CollectFile), collects, collectNames, collectIds, null, null)
            && ParseLuaConfig(luaEnv, MapToolSettings.Resolve(TransportFile), trans, null, null, transNames, transIds);
        if (!ok) return;

        MonsterConfigs = monsters;
        NpcConfigs = npcs;
        CollectConfigs = collects;
        TransConfigs = trans;
        MonsterNamesDic = monsterNames;
        NpcNamesDic = npcNames;
        CollectNamesDic = collectNames;
        MonsterIdDic = monsterIds;
        NpcIdDic = npcIds;
        CollectIdDic = collectIds;
        TransNames = transNames;
        TransId = transIds;
    }

    /// <summary>
    /// Reads one table file into <paramref name="configDic"/>, and either into the per-map name and id
    /// lists or, for the transport table (<paramref name="nameList"/> given), into one flat pair of
    /// lists. "LC" lines name the columns; "L1" lines hold one row's table constructor. False, with
    /// the file and line logged, when the file cannot be read or a row is malformed.
    /// </summary>
    public static bool ParseLuaConfig(LuaState luaEnv, string configPath, Dictionary<int, ObjConfig> configDic,
        Dictionary<string, List<string>>? nameDic, Dictionary<string, List<int>>? idDic,
        List<string>? nameList, List<int>? idList)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(configPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"配置表读取失败! {configPath}: {e.Message}");
            return false;
        }

        // A table without a model column has no model (reading the id column as a path would name a bogus model).
        int idIdx = 0, nameIdx = 0, prefabIdx = -1, levelIdx = -1;
        for (var n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.StartsWith("LC", StringComparison.Ordinal))
            {
                var open = line.IndexOf('{');
                var close = open < 0 ? -1 : line.IndexOf('}', open + 1);
                if (close < 0) return Malformed(configPath, n, "列名行没有 {…}");
                var items = line[(open + 1)..close].Split(',');
                for (var i = 0; i < items.Length; i++)
                {
                    switch (items[i].Trim())
                    {
                        case "\"id\"": idIdx = i; break;
                        case "\"name\"": nameIdx = i; break;
                        case "\"Prefab\"": prefabIdx = i; break;
                        case "\"level\"": levelIdx = i; break;
                    }
                }
            }
            else if (line.StartsWith("L1", StringComparison.Ordinal))
            {
                var open = line.IndexOf('{');
                var close = line.LastIndexOf('}');
                if (open < 0 || close < open) return Malformed(configPath, n, "数据行没有 {…}");
                if (!ReadRow(luaEnv, line[open..(close + 1)], idIdx, nameIdx, prefabIdx, levelIdx, out var row, out var why))
                    return Malformed(configPath, n, why);

                configDic[row.typeId] = row;
                if (nameList is not null)
                {
                    nameList.Add(row.name);
                    idList?.Add(row.typeId);
                }
                else
                {
                    var key = MapKey(row.typeId);
                    if (nameDic is not null)
                    {
                        if (!nameDic.TryGetValue(key, out var names)) nameDic[key] = names = new List<string>();
                        names.Add(row.name);
                    }
                    if (idDic is not null)
                    {
                        if (!idDic.TryGetValue(key, out var ids)) idDic[key] = ids = new List<int>();
                        ids.Add(row.typeId);
                    }
                }
            }
        }
        return true;
    }

    /// <summary>The map a row belongs to: the first three characters of its id in decimal.</summary>
    internal static string MapKey(int typeId)
    {
        var text = typeId.ToString(CultureInfo.InvariantCulture);
        return text.Length <= 3 ? text : text[..3];
    }

    private static bool Malformed(string path, int line, string why)
    {
        Log.Error($"配置表格式错误! {path}:{line + 1} {why}");
        return false;
    }

    private static bool ReadRow(LuaState lua, string tableText, int idIdx, int nameIdx, int prefabIdx, int levelIdx,
        out ObjConfig row, out string why)
    {
        row = new ObjConfig();
        why = "";
        var top = lua.GetTop();
        try
        {
            if (lua.LoadString("myTable=" + tableText, "chunk") != LuaStatus.OK || lua.PCall(0, 0, 0) != LuaStatus.OK)
            {
                why = "Lua: " + lua.ToString(-1, false);
                return false;
            }
            lua.GetGlobal("GetTable");
            lua.PushInteger(idIdx + 1);
            lua.PushInteger(nameIdx + 1);
            lua.PushInteger(prefabIdx + 1);
            lua.PushInteger(levelIdx + 1);
            if (lua.PCall(4, 4, 0) != LuaStatus.OK)
            {
                why = "Lua: " + lua.ToString(-1, false);
                return false;
            }
            if (!lua.IsInteger(-4))
            {
                why = "id 不是整数";
                return false;
            }
            var id = lua.ToInteger(-4);
            if (id < int.MinValue || id > int.MaxValue)
            {
                why = "id 超出范围";
                return false;
            }
            row.typeId = (int)id;
            if (!lua.IsString(-3))
            {
                why = "name 不是文本";
                return false;
            }
            row.name = lua.ToString(-3, false) ?? "";
            row.Prefab = lua.IsNil(-2) ? "" : lua.ToString(-2, false) ?? "";
            if (levelIdx >= 0)
            {
                if (!lua.IsInteger(-1))
                {
                    why = "level 不是整数";
                    return false;
                }
                row.level = (int)lua.ToInteger(-1);
            }
            else
            {
                row.level = -1;
            }
            return true;
        }
        finally
        {
            lua.SetTop(top);
        }
    }

    private static Dictionary<string, List<string>>? NamesOf(int type) => (ObjType)type switch
    {
        ObjType.怪物 => MonsterNamesDic,
        ObjType.采集物 => CollectNamesDic,
        ObjType.Npc => NpcNamesDic,
        _ => null,
    };

    private static Dictionary<string, List<int>>? IdsOf(int type) => (ObjType)type switch
    {
        ObjType.怪物 => MonsterIdDic,
        ObjType.采集物 => CollectIdDic,
        ObjType.Npc => NpcIdDic,
        _ => null,
    };

    /// <summary>The map keys of the kind's table; <see cref="DefaultNames"/> for kinds grouped by no map.</summary>
    public static string[] GetMapIds(int type)
    {
        Init();
        var names = NamesOf(type);
        return names is null ? DefaultNames : names.Keys.ToArray();
    }

    /// <summary>Names of the kind's rows of map <paramref name="mapId"/>; for jump points all transport names.</summary>
    public static string[] GetNames(int type, string mapId)
    {
        Init();
        if ((ObjType)type == ObjType.跳转点) return TransNames?.ToArray() ?? DefaultNames;
        var names = NamesOf(type);
        return names is not null && names.TryGetValue(mapId ?? "", out var list) ? list.ToArray() : DefaultNames;
    }

    /// <summary>The id at drop-down position <paramref name="idx"/>; 0 when out of range or missing.</summary>
    public static int GetTypeId(int type, int idx, string mapId)
    {
        Init();
        List<int>? ids = null;
        if ((ObjType)type == ObjType.跳转点) ids = TransId;
        else IdsOf(type)?.TryGetValue(mapId ?? "", out ids);
        return ids is not null && (uint)idx < (uint)ids.Count ? ids[idx] : 0;
    }

    /// <summary>The drop-down position of <paramref name="typeId"/>, or -1.</summary>
    public static int GetDefaultIndex(int type, int typeId, string mapId)
    {
        Init();
        List<int>? ids = null;
        if ((ObjType)type == ObjType.跳转点) ids = TransId;
        else IdsOf(type)?.TryGetValue(mapId ?? "", out ids);
        return ids?.IndexOf(typeId) ?? -1;
    }

    /// <summary>The row of <paramref name="typeId"/> in the kind's table, or null.</summary>
    public static ObjConfig? GetConfigByTypeId(int type, int typeId)
    {
        Init();
        var table = (ObjType)type switch
        {
            ObjType.跳转点 => TransConfigs,
            ObjType.怪物 => MonsterConfigs,
            ObjType.采集物 => CollectConfigs,
            ObjType.Npc => NpcConfigs,
            _ => DefaultConfigs,
        };
        return table is not null && table.TryGetValue(typeId, out var row) ? row : null;
    }

    /// <summary>Forgets the tables and the lists made from them; the next query reads every file again.</summary>
    public static void Clear()
    {
        MonsterConfigs = null;
        NpcConfigs = null;
        CollectConfigs = null;
        TransConfigs = null;
        MonsterNamesDic = NpcNamesDic = CollectNamesDic = null;
        MonsterIdDic = NpcIdDic = CollectIdDic = null;
        TransNames = null;
        TransId = null;
    }
}
