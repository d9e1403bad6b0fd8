/*
 * Drives the pointer handlers from Lua scripts and then with simulated pointer input. The
 * constructor exposes the handler types to a Lua environment and publishes a scene button as the
 * global "button". A script registers callbacks that append to a Lua table, the scene moves or
 * clicks the pointer, and a second script copies table entries into globals that C# can assert on.
 * xUnit creates a new instance for each test, so no script state carries over.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.ui;

/// <summary>The scripts' side: the handlers reached by name, callbacks assigned from Lua, real clicks.</summary>
public class LuaPointerHandlerTests : IDisposable
{
    private readonly PointerScene _scene = new();
    private readonly LuaEnv _env = new();
    private readonly GameObject _button;

    public LuaPointerHandlerTests()
    {
        foreach (var type in PointerHandlerLuaTypes.All) _env.Expose(type);
        _button = _scene.AddTarget("Start");
        _env["button"] = _button;
    }

    public void Dispose()
    {
        _env.Dispose();
        _scene.Dispose();
    }

    [Fact]
    public void Scripts_assign_callbacks_and_read_and_write_fields()
    {
        _env.DoString("""
            log = {}
            local l = UIEventListener.Get(button, 'ui_ok')
            l.onHover = function(go, on) log[#log + 1] = 'hover ' .. tostring(on) end
            local c = ClickHandler.Get(button.Transform, 'ui_ok')
            c.onPointerClick = function(go) log[#log + 1] = 'click ' .. go.Name end
            c.Sound = 'ui_start'
            local p = LongPressHandler.Get(button)
            released = p.released
            empty = c:IsEmpty()
            """);

        // The move comes first because it produces the hover entry, and the log is checked in
        // order: hover, then click.
        _scene.Move(PointerScene.Centre);
        _scene.Click(PointerScene.Centre);

        Assert.Equal(true, _env["released"]);
        Assert.Equal(false, _env["empty"]);
        // Lua lists start at 1, so log[1] is the hover entry. The count goes through Convert
        // because the boxed numeric type is not fixed here.
        _env.DoString("n = #log first = log[1] second = log[2]");
        Assert.Equal(2L, Convert.ToInt64(_env["n"]));
        Assert.Equal("hover true", _env["first"]);
        Assert.Equal("click Start", _env["second"]);
        // One click gives one sound, the one written through c.Sound, not the 'ui_ok' passed to
        // either Get.
        Assert.Equal(new (string?, string)[] { ("ui_start", "Start") }, _scene.Sounds);
    }

    [Fact]
    public void A_script_removes_the_very_function_it_added()
    {
        // The functions are locals so that add and remove receive the same function value.
        // Removing "stranger", which was never added, has to leave "second" in place, and removing
        // the sole press callback has to bring onPress back to nil.
        _env.DoString("""
            log = {}
            local function first(go) log[#log + 1] = 'first' end
            local function second(go) log[#log + 1] = 'second' end
            local function stranger(go) log[#log + 1] = 'stranger' end
            local c = ClickHandler.Get(button)
            c:AddClickEvent(first)
            c:AddClickEvent(second)
            c:RemoveClickEvent(first)
            c:RemoveClickEvent(stranger)
            local l = UIEventListener.Get(button)
            l:AddPressEvent(first)
            l:RemovePressEvent(first)
            pressEmpty = l.onPress == nil
            """);

        _scene.Click(PointerScene.Centre);

        Assert.Equal(true, _env["pressEmpty"]);
        _env.DoString("n = #log only = log[1]");
        Assert.Equal(1L, Convert.ToInt64(_env["n"]));
        Assert.Equal("second", _env["only"]);
    }
}
