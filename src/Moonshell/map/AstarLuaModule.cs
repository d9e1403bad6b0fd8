using System.Numerics;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Moonshell;

/// <summary>
/// The "astar" Lua module: the block map of <see cref="AStar.Instance"/> as plain C functions, so the
/// scripts' movement queries skip the reflection binding. Cells are 0-based (column, row); world
/// positions are (x, z). Bad arguments never raise a Lua error (that would unwind through managed
/// frames): the function logs and returns nil plus a message. Functions: see docs/lua-astar.md.
/// </summary>
public static class AstarLuaModule
{
    public const string ModuleName = "astar";

    // Delegates handed to native code must outlive every state that holds them: keep them static.
    private static readonly LuaFunction OpenFunction = luaopen_astar;

    /// <summary>The module opener as one kept delegate, for hosts that register openers by name.</summary>
    public static LuaFunction Opener => OpenFunction;
    private static readonly LuaRegister[] Functions =
    {
        new() { name = "load", function = Load },
        new() { name = "loadres", function = LoadRes },
        new() { name = "size", function = Size },
        new() { name = "mapid", function = MapIdOf },
        new() { name = "isblock", function = IsBlock },
        new() { name = "isblockpos", function = IsBlockPos },
        new() { name = "path", function = Path },
        new() { name = "pathpos", function = PathPos },
        new() { name = "nearest", function = Nearest },
        new() { name = "nearestpos", function = NearestPos },
        new() { name = "joystick", function = Joystick },
        new() { name = "cell", function = Cell },
        new() { name = "center", function = Center },
        new() { name = "safety", function = Safety },
        new() { name = "hiding", function = Hiding },
    };

    // One result list for every path query; the scripts get a fresh Lua table each time.
    private static readonly List<MapCell> PathBuffer = new();

    /// <summary>
    /// Makes "astar" requirable in <paramref name="state"/>: put into package.preload when the package
    /// library is open, else opened at once into the loaded-modules table.
    /// </summary>
    public static void Open(LuaState state)
    {
        state.GetGlobal("package");
        if (state.IsTable(-1))
        {
            state.GetField(-1, "preload");
            if (state.IsTable(-1))
            {
                state.PushCFunction(OpenFunction);
                state.SetField(-2, ModuleName);
                state.Pop(2);
                return;
            }
            state.Pop(1);
        }
        state.Pop(1);
        state.RequireF(ModuleName, OpenFunction, false);
        state.Pop(1);
    }

    /// <summary>The module opener: returns the module table.</summary>
    public static int luaopen_astar(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        state.NewLib(Functions);
        return 1;
    }

    private static AStar Map => AStar.Instance;

    // astar.load(text [, mapId]) -> true | nil, message
    private static int Load(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (s.Type(1) != LuaType.String) return Fail(s, "astar.load: argument 1 must be the block text");
        var text = s.ToString(1, false);
        if (!OptInt(s, 2, 0, out var mapId)) return Fail(s, "astar.load: argument 2 (map id) must be an integer");
        if (!Map.LoadBlockText(text, mapId)) return Fail(s, "astar.load: block text rejected, grid unchanged");
        s.PushBoolean(true);
        return 1;
    }

    // astar.loadres(path [, mapId]) -> true | nil, message
    private static int LoadRes(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (s.Type(1) != LuaType.String) return Fail(s, "astar.loadres: argument 1 must be a resource path");
        if (!OptInt(s, 2, 0, out var mapId)) return Fail(s, "astar.loadres: argument 2 (map id) must be an integer");
        var path = s.ToString(1, false);
        if (!Map.Load(path, mapId)) return Fail(s, "astar.loadres: " + path + " not loaded, grid unchanged");
        s.PushBoolean(true);
        return 1;
    }

    // astar.size() -> width, height
    private static int Size(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        s.PushInteger(Map.Width);
        s.PushInteger(Map.Height);
        return 2;
    }

    // astar.mapid() -> id
    private static int MapIdOf(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        s.PushInteger(Map.MapId);
        return 1;
    }

    // astar.isblock(x, y [, status]) -> bool
    private static int IsBlock(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Int(s, 1, out var x) || !Int(s, 2, out var y)) return Fail(s, "astar.isblock: cell (x, y) must be integers");
        if (!OptInt(s, 3, 0, out var status)) return Fail(s, "astar.isblock: argument 3 (seek status) must be an integer");
        s.PushBoolean(Map.IsBlock(x, y, (SeekStatus)status));
        return 1;
    }

    // astar.isblockpos(wx, wz [, status]) -> bool
    private static int IsBlockPos(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Num(s, 1, out var x) || !Num(s, 2, out var z)) return Fail(s, "astar.isblockpos: position (x, z) must be numbers");
        if (!OptInt(s, 3, 0, out var status)) return Fail(s, "astar.isblockpos: argument 3 (seek status) must be an integer");
        s.PushBoolean(Map.IsBlock(new Vector3(x, 0, z), (SeekStatus)status));
        return 1;
    }

    // astar.path(sx, sy, ex, ey) -> {x1, y1, x2, y2, ...} | nil
    private static int Path(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Int(s, 1, out var sx) || !Int(s, 2, out var sy) || !Int(s, 3, out var ex) || !Int(s, 4, out var ey))
            return Fail(s, "astar.path: start and end cells (sx, sy, ex, ey) must be integers");
        return PushPath(s, new MapCell(sx, sy), new MapCell(ex, ey));
    }

    // astar.pathpos(sx, sz, ex, ez) -> {x1, y1, ...} | nil; world positions, clamped into the grid
    private static int PathPos(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Num(s, 1, out var sx) || !Num(s, 2, out var sz) || !Num(s, 3, out var ex) || !Num(s, 4, out var ez))
            return Fail(s, "astar.pathpos: start and end positions (sx, sz, ex, ez) must be numbers");
        var map = Map;
        if (map.Width == 0)
        {
            s.PushNil();
            return 1;
        }
        var a = map.GetCell(map.GetIdx(new Vector3(sx, 0, sz), out _, out _));
        var b = map.GetCell(map.GetIdx(new Vector3(ex, 0, ez), out _, out _));
        return PushPath(s, a, b);
    }

    private static int PushPath(LuaState s, MapCell start, MapCell end)
    {
        if (!Map.FindPath(start, end, PathBuffer))
        {
            s.PushNil();
            return 1;
        }
        s.CreateTable(PathBuffer.Count * 2, 0);
        var n = 1;
        foreach (var c in PathBuffer)
        {
            s.PushInteger(c._x);
            s.RawSetInteger(-2, n++);
            s.PushInteger(c._y);
            s.RawSetInteger(-2, n++);
        }
        return 1;
    }

    // astar.nearest(x, y [, status]) -> x, y of the nearest free cell
    private static int Nearest(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Int(s, 1, out var x) || !Int(s, 2, out var y)) return Fail(s, "astar.nearest: cell (x, y) must be integers");
        if (!OptInt(s, 3, 0, out var status)) return Fail(s, "astar.nearest: argument 3 (seek status) must be an integer");
        var map = Map;
        MapCell found;
        if (map.IsInGrid(x, y))
        {
            found = map.GetNearestDisBlockPos(map.GetCell(map.GetIdx(x, y)), (SeekStatus)status);
        }
        else
        {
            var centre = map.GetNearestDisBlockPos(x, y, (SeekStatus)status);
            found = new MapCell((int)(centre.X * 2), (int)(centre.Z * 2));
        }
        s.PushInteger(found._x);
        s.PushInteger(found._y);
        return 2;
    }

    // astar.nearestpos(wx, wz [, status]) -> wx, wz of the nearest free cell's centre
    private static int NearestPos(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Num(s, 1, out var x) || !Num(s, 2, out var z)) return Fail(s, "astar.nearestpos: position (x, z) must be numbers");
        if (!OptInt(s, 3, 0, out var status)) return Fail(s, "astar.nearestpos: argument 3 (seek status) must be an integer");
        var p = Map.GetNearestDisBlockPos(new Vector3(x, 0, z), (SeekStatus)status);
        s.PushNumber(p.X);
        s.PushNumber(p.Z);
        return 2;
    }

    // astar.joystick(x, y, dx, dy) -> x, y of the last free cell of the walk
    private static int Joystick(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Int(s, 1, out var x) || !Int(s, 2, out var y) || !Int(s, 3, out var dx) || !Int(s, 4, out var dy))
            return Fail(s, "astar.joystick: start cell and direction (x, y, dx, dy) must be integers");
        var end = Map.GetJoystickPath(x, y, new Engine.Vector2Int(dx, dy));
        s.PushInteger(end.X);
        s.PushInteger(end.Y);
        return 2;
    }

    // astar.cell(wx, wz) -> x, y (clamped into the grid)
    private static int Cell(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Num(s, 1, out var x) || !Num(s, 2, out var z)) return Fail(s, "astar.cell: position (x, z) must be numbers");
        Map.GetIdx(new Vector3(x, 0, z), out var cx, out var cz);
        s.PushInteger(cx);
        s.PushInteger(cz);
        return 2;
    }

    // astar.center(x, y) -> wx, wz
    private static int Center(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Int(s, 1, out var x) || !Int(s, 2, out var y)) return Fail(s, "astar.center: cell (x, y) must be integers");
        var p = Map.GetVector3Pos(x, y);
        s.PushNumber(p.X);
        s.PushNumber(p.Z);
        return 2;
    }

    // astar.safety(wx, wz) -> bool
    private static int Safety(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Num(s, 1, out var x) || !Num(s, 2, out var z)) return Fail(s, "astar.safety: position (x, z) must be numbers");
        s.PushBoolean(Map.IsSafetyArea(new Vector3(x, 0, z)));
        return 1;
    }

    // astar.hiding(wx, wz) -> bool
    private static int Hiding(IntPtr l)
    {
        var s = LuaState.FromIntPtr(l);
        if (!Num(s, 1, out var x) || !Num(s, 2, out var z)) return Fail(s, "astar.hiding: position (x, z) must be numbers");
        s.PushBoolean(Map.IsHidingPlace(new Vector3(x, 0, z)));
        return 1;
    }

    // ------------------------------------------------------------------ arguments

    private static bool Int(LuaState s, int index, out int value)
    {
        value = 0;
        if (s.Type(index) != LuaType.Number) return false;
        var v = s.ToIntegerX(index);
        if (v is not { } i || i < int.MinValue || i > int.MaxValue) return false;
        value = (int)i;
        return true;
    }

    private static bool OptInt(LuaState s, int index, int fallback, out int value)
    {
        if (s.IsNoneOrNil(index))
        {
            value = fallback;
            return true;
        }
        return Int(s, index, out value);
    }

    private static bool Num(LuaState s, int index, out float value)
    {
        value = 0;
        if (s.Type(index) != LuaType.Number) return false;
        var v = s.ToNumberX(index);
        if (v is not { } d) return false;
        value = (float)d;
        return true;
    }

    private static int Fail(LuaState s, string message)
    {
        Log.Error(message);
        s.PushNil();
        s.PushString(message);
        return 2;
    }
}
