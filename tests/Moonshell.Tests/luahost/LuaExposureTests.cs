/*
 * Checks that the shell classes listed in LuaExposure.All really reach scripts. Tests that need a
 * script put its text into MainLua.LuaDic and add a MainLua component, then read globals from that
 * host's environment. One test compares the list with the generated binding catalog without
 * starting a host. The script dictionary and the list of exposed types are static, so they are
 * emptied around each test.
 */
using Moonshell.Engine;
using Moonshell.Engine.Assets;

namespace Moonshell.Tests.luahost;

public class LuaExposureTests : IDisposable
{
    public LuaExposureTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        MainLua.LuaDic.Clear();
        // Emptied so that a class registered by an earlier test cannot hide a missing registration
        // in this one.
        MainLua.ExposedTypes.Clear();
    }

    public void Dispose()
    {
        MainLua.LuaDic.Clear();
        MainLua.ExposedTypes.Clear();
    }

    /// <summary>
    /// The text must be in the dictionary before the component is added, because adding it already
    /// runs the script: callers read the results straight after this returns.
    /// </summary>
    private static MainLua StartHost(string luaStart)
    {
        MainLua.LuaDic["LuaStart"] = new TextAsset("LuaStart", luaStart);
        return new GameObject("MainController").AddComponent<MainLua>();
    }

    [Fact]
    public void Every_exposed_class_is_a_global_of_its_short_name_in_a_new_host()
    {
        var types = LuaExposure.All.ToArray();
        // A global is named by the type's short name without its namespace, so two classes with
        // the same short name would compete for one global.
        var duplicates = types.GroupBy(t => t.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToArray();
        Assert.Empty(duplicates);

        // Becomes the items of a Lua list, such as 'AStar', 'PType'. The script replaces its table
        // of missing names by their joined text, so a failed assertion shows which ones are
        // absent.
        var names = string.Join(", ", types.Select(t => "'" + t.Name + "'"));
        var host = StartHost($$"""
            missing = {}
            for _, name in ipairs({ {{names}} }) do
              if _G[name] == nil then missing[#missing + 1] = name end
            end
            missing = table.concat(missing, ' ')
            """);
        Assert.Equal("", host.Env!["missing"]);
        foreach (var type in types) Assert.Contains(type, MainLua.ExposedTypes);
    }

    [Fact]
    public void Every_exposed_class_has_a_generated_binding_line_and_no_line_names_another_class()
    {
        // The tests' own exposed classes (LuaTestExposure) are not the shell's.
        var generated = Moonshell.Lua.Types.LuaBindingCatalog.Exposed.Where(t => t.Assembly != typeof(LuaExposureTests).Assembly).Select(t => t.FullName).ToHashSet();
        var exposed = LuaExposure.All.Select(t => t.FullName).ToHashSet();
        // Compared in both directions: the first finds an exposed class without a generated line,
        // the second a generated line whose class is not in the list.
        Assert.Empty(exposed.Except(generated));
        Assert.Empty(generated.Except(exposed));
    }

    [Fact]
    public void Registration_adds_each_class_once_and_restores_what_another_user_removed()
    {
        LuaExposure.Register();
        var count = MainLua.ExposedTypes.Count;
        LuaExposure.Register();
        Assert.Equal(count, MainLua.ExposedTypes.Count);
        // Nothing here calls Register again, so the class can only come back through the start of
        // the host. An equal count at the end shows that just the removed class was added.
        MainLua.ExposedTypes.Remove(typeof(LuaCallShellUtil));
        var host = StartHost("ok = LuaCallShellUtil ~= nil");
        Assert.Equal(true, host.Env!["ok"]);
        Assert.Equal(count, MainLua.ExposedTypes.Count);
    }

    [Fact]
    public void Scripts_use_the_exposed_classes_of_every_group()
    {
        // The script writes this static, so the old value is put back for other tests.
        var old = GameDefine.GameName;
        try
        {
            var host = StartHost("""
                GameDefine.GameName = 'moon'
                contains = LuaCallShellUtil.ContainAsset('nothing/here')
                buff = PType.buff
                v = Vector3(1, 2, 3)
                y = v.Y
                atlas = AtlasUtil.AtlasPath('common')
                gray = GrayUtil.GrayShaderPath
                """);
            var lua = host.Env!;
            Assert.Equal("moon", GameDefine.GameName);
            Assert.Equal(false, lua["contains"]);
            // The enumeration value comes back as the C# value itself, not as a number.
            Assert.Equal(PType.buff, lua["buff"]);
            Assert.Equal(2.0, Convert.ToDouble(lua["y"]));
            Assert.Equal("lib/atlas/common/common_atlas.ab", lua["atlas"]);
            Assert.Equal("shader/ui/ui-default-gray.ab", lua["gray"]);
        }
        finally
        {
            GameDefine.GameName = old;
        }
    }

    [Fact]
    public void Scripts_walk_the_joystick_path_with_an_integer_direction()
    {
        // A row of five cells with a wall at the fourth: east stops before it, west stays put.
        Assert.True(AStar.Instance.LoadBlockText("5,1,00010", 0));
        // From x 0 going east the walk ends at 2, as 3 is the wall. From x 1 going west it ends at
        // the edge, 0. From x 2 the wall is next, so the result is 2 itself. The coordinates are
        // read both as x and as X, and both spellings must work.
        var host = StartHost("""
            local map = AStar.Instance
            local east = map:GetJoystickPath(0, 0, Vector2Int(1, 0))
            ex, ey = east.x, east.y
            local west = map:GetJoystickPath(1, 0, Vector2Int(-1, 0))
            wx = west.x
            local blocked = map:GetJoystickPath(2, 0, Vector2Int(1, 0))
            bx = blocked.X
            """);
        var lua = host.Env!;
        Assert.Equal(2.0, Convert.ToDouble(lua["ex"]));
        Assert.Equal(0.0, Convert.ToDouble(lua["ey"]));
        Assert.Equal(0.0, Convert.ToDouble(lua["wx"]));
        Assert.Equal(2.0, Convert.ToDouble(lua["bx"]));
    }
}
