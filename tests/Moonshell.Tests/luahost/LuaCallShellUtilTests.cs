/*
 * Runs Lua snippets against the LuaCallShellUtil helpers and checks both what the script gets back
 * and what changed in the engine world. The constructor builds a new world on a manual clock and
 * clears process-wide state: the log, MainLua.LuaDic and the shared ray hit. Tests usually open a
 * ScriptHost, pass C# objects in through its indexer, run a snippet, then read the script's
 * globals or the host's log. The helper is called directly from C# where no script is needed.
 * Tests that replace other global hooks, such as the process killer or the native classes, undo
 * that in a finally block.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Engine.UI.EventSystems;
using Moonshell.Tests.ui;

namespace Moonshell.Tests.luahost;

/// <summary>The scripts' toolbox called from Lua: ray casts, layers, toggles, components, exit, Android calls.</summary>
public sealed class LuaCallShellUtilTests : IDisposable
{
    private readonly World _world;

    public LuaCallShellUtilTests()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Log.ResetForTests();
        Log.IsGmShowLog = true;
        MainLua.LuaDic.Clear();
        // The hit record is static and outlives a test, so a left-over hit could otherwise be
        // taken for the result of a new cast.
        LuaCallShellUtil.sharedHit = default;
    }

    public void Dispose()
    {
        Log.ResetForTests();
        MainLua.LuaDic.Clear();
    }

    /// <summary>
    /// The collider keeps its default size. The expected heights rest on a half height of 0.5: a
    /// box at y 0 has its top at 0.5, one at y -5000 at -4999.5.
    /// </summary>
    private static GameObject Box(string name, Vector3 at, int layer = 0)
    {
        var go = new GameObject(name, typeof(BoxCollider)) { Layer = layer };
        go.Transform.Position = at;
        return go;
    }

    [Fact]
    public void The_ray_cast_of_a_ray_hits_the_nearest_collider_on_the_default_layers_without_a_distance_limit()
    {
        Box("far", new Vector3(0, -5000, 0));
        // This box lies in the path and is much nearer than the far one. If layer 2 were part of
        // the default mask, the cast would stop here and the name would not be "far".
        Box("ignored", new Vector3(0, 5, 0), layer: 2);
        using var s = new ScriptHost();
        // Lua gets the success flag first and the hit as a second result. The second ray starts
        // above both boxes and points up, so it has nothing to meet.
        s.Run("""
            local down = Ray(Vector3(0, 100, 0), Vector3(0, -1, 0))
            ok, hit = LuaCallShellUtil.Raycast(down)
            name = hit.Transform.Name
            y = hit.Point.Y
            missed, none = LuaCallShellUtil.Raycast(Ray(Vector3(0, 100, 0), Vector3(0, 1, 0)))
            """);
        Assert.Equal(true, s["ok"]);
        Assert.Equal("far", s["name"]);
        Assert.Equal(-4999.5, Convert.ToDouble(s["y"]), 3);
        Assert.Equal(false, s["missed"]);
    }

    // origin y 10, straight down onto a box whose top is at y 0.5 (on layer 8 or 2)
    [Theory]
    [InlineData(8, 100f, -1, true, 0.5f)]
    [InlineData(8, 100f, 1 << 8, true, 0.5f)]
    [InlineData(8, 100f, 1 << 9, false, 0f)]
    [InlineData(8, 5f, -1, false, 0f)]
    [InlineData(2, 100f, LayerMask.DefaultRaycastLayers, false, 0f)]
    [InlineData(2, 100f, -1, true, 0.5f)]
    public void The_height_ray_cast_obeys_distance_and_mask_and_leaves_its_hit_in_the_shared_record(
        int layer, float maxDistance, int mask, bool expected, float expectedY)
    {
        // The box top is 9.5 below the origin, so a distance of 100 reaches it and 5 does not.
        // Mask -1 has all bits set and therefore sees layer 2 as well, while 1 << 9 leaves out a
        // box on layer 8.
        Box("ground", Vector3.Zero, layer);
        using var s = new ScriptHost();
        // A stale hit at y 7 is planted so that the rows that miss prove something: a failed cast
        // has to overwrite the record, giving y 0 and no collider.
        LuaCallShellUtil.sharedHit = new RaycastHit { Point = new Vector3(7, 7, 7) };
        s.Run($"ok, y = LuaCallShellUtil.Raycast(Vector3(0, 10, 0), Vector3(0, -1, 0), {maxDistance}, {mask})");
        Assert.Equal(expected, s["ok"]);
        Assert.Equal(expectedY, Convert.ToSingle(s["y"]), 4);
        Assert.Equal(expectedY, LuaCallShellUtil.sharedHit.Point.Y, 4);
        Assert.Equal(expected, LuaCallShellUtil.sharedHit.Collider is not null);
    }

    [Fact]
    public void SetLayer_changes_every_descendant_inactive_ones_too_from_an_object_or_a_transform()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var grandchild = new GameObject("grandchild");
        grandchild.Transform.SetParent(child.Transform);
        // The branch is inactive from here down, so a walk that skipped inactive objects would
        // leave both grandchild and deep on their old layer.
        grandchild.SetActive(false);
        var deep = new GameObject("deep");
        deep.Transform.SetParent(grandchild.Transform);
        var all = new[] { root, child, grandchild, deep };
        using var s = new ScriptHost();
        s["root"] = root;
        s["child"] = child;

        s.Run("LuaCallShellUtil.SetLayer(root, 8)");
        Assert.All(all, go => Assert.Equal(8, go.Layer));

        // Starting from the child's transform leaves the root on 8, which shows that the change
        // goes down the tree and not up.
        s.Run("LuaCallShellUtil.SetLayer(child.Transform, 5)");
        Assert.Equal(new[] { 8, 5, 5, 5 }, all.Select(go => go.Layer));

        // 32 is the first value past the valid range. The refused call must leave all four layers
        // as the previous step set them.
        s.Run("LuaCallShellUtil.SetLayer(root, 32)");
        Assert.Equal(new[] { 8, 5, 5, 5 }, all.Select(go => go.Layer));
        Assert.True(s.Logged("layer 32 is not 0..31"));
    }

    [Fact]
    public void GetCurrToggle_gives_the_first_toggle_that_is_on_in_the_order_they_joined_the_group()
    {
        var group = new GameObject("group", typeof(ToggleGroup)).GetComponent<ToggleGroup>()!;
        // Lets the group have no toggle on, the state in which the first lookup must give null.
        group.AllowSwitchOff = true;
        Toggle Make(string name)
        {
            var t = new GameObject(name, typeof(RectTransform), typeof(Toggle)).GetComponent<Toggle>()!;
            t.IsOn = false;
            return t;
        }
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        // The joining order c, a, b differs from the creation order a, b, c, so the last lookup
        // can tell the two apart.
        c.Group = group;
        a.Group = group;
        b.Group = group;
        using var s = new ScriptHost();
        s["group"] = group;

        Assert.Null(s.Eval("LuaCallShellUtil.GetCurrToggle(group)"));
        b.IsOn = true;
        Assert.Same(b, s.Eval("LuaCallShellUtil.GetCurrToggle(group)"));

        // With the group switched off two toggles can be on: the earlier member wins.
        group.Enabled = false;
        a.IsOn = true;
        c.IsOn = true;
        // All three toggles are on now. c wins because it joined first, though it was created last
        // and switched on last.
        Assert.Same(c, s.Eval("LuaCallShellUtil.GetCurrToggle(group)"));
        Assert.Null(s.Eval("LuaCallShellUtil.GetCurrToggle(nil)"));
    }

    [Fact]
    public void AddMissingComponent_takes_the_existing_component_adds_a_missing_one_and_refuses_what_is_none()
    {
        var go = new GameObject("hero", typeof(BoxCollider));
        var box = go.GetComponent<BoxCollider>();
        using var s = new ScriptHost();
        s["go"] = go;
        // The second argument is the exposed class itself, not its name. Vector3 is such a class
        // but no component, so that call gives nil and logs an error, and the nil object gives nil
        // too.
        s.Run("""
            same = LuaCallShellUtil.AddMissingComponent(go, BoxCollider)
            added = LuaCallShellUtil.AddMissingComponent(go, SpriteRenderer)
            again = LuaCallShellUtil.AddMissingComponent(go, SpriteRenderer)
            none = LuaCallShellUtil.AddMissingComponent(nil, BoxCollider)
            notComponent = LuaCallShellUtil.AddMissingComponent(go, Vector3)
            rect = LuaCallShellUtil.GetRectTransform(go)
            """);
        Assert.Same(box, s["same"]);
        var added = Assert.IsType<Moonshell.Engine.Rendering.SpriteRenderer>(s["added"]);
        Assert.Same(added, s["again"]);
        Assert.Same(go, added.GameObject);
        Assert.Null(s["none"]);
        Assert.Null(s["notComponent"]);
        Assert.Null(s["rect"]);
        Assert.True(s.Logged("is not a concrete component type"));

        // The hero has no RectTransform and gave null above. The panel is made with one, and that
        // one is its Transform.
        var ui = new GameObject("panel", typeof(RectTransform));
        Assert.Same(ui.Transform, LuaCallShellUtil.GetRectTransform(ui));
    }

    [Fact]
    public void GetValue_gives_the_element_and_an_index_outside_the_list_gives_zero_with_an_error()
    {
        using var s = new ScriptHost();
        // Indexes count from zero as in C#, not from one as in Lua: 1 is the second element and 2
        // is already outside.
        s["points"] = new List<Vector3> { new(1, 2, 3), new(4, 5, 6) };
        Assert.Equal(new Vector3(4, 5, 6), s.Eval("LuaCallShellUtil.GetValue(points, 1)"));
        Assert.Equal(Vector3.Zero, s.Eval("LuaCallShellUtil.GetValue(points, 2)"));
        Assert.True(s.Logged("index 2 outside a list of 2"));
    }

    [Fact]
    public void ExitApp_kills_the_process_and_quits_through_the_engine_when_that_fails()
    {
        // The killer is a static hook. It is replaced so that ExitApp does not end the test
        // process, and put back in the finally block.
        var old = Application.ProcessKiller;
        var kills = new List<int>();
        try
        {
            Application.ProcessKiller = code => kills.Add(code);
            // When the kill succeeds, exit code 0 is passed once and the engine is not asked to
            // quit as well.
            LuaCallShellUtil.ExitApp();
            Assert.Equal(new[] { 0 }, kills);
            Assert.False(_world.HasQuit);

            // A killer that throws must not let its exception out of ExitApp. The engine's quit is
            // the fallback, and a quit still in progress counts too.
            Application.ProcessKiller = _ => throw new UnauthorizedAccessException("not allowed");
            LuaCallShellUtil.ExitApp();
            Assert.True(_world.HasQuit || _world.IsQuitting);
        }
        finally
        {
            Application.ProcessKiller = old;
        }
    }

    [Fact]
    public void Android_calls_reach_the_activity_with_values_one_by_one_or_as_a_table()
    {
        const string player = "test.luaapi.Player";
        var calls = new List<string>();
        var activity = new NativeBridgeTests.Activity();
        // The activity is found by way of the configured player class, whose currentActivity field
        // holds the recording object. The SDK's own platform object is cleared before and after,
        // so that neither this test nor a later one works with another test's activity.
        BuildSettings.Set("native.playerClass", player);
        NativeClasses.Register(new NativeClass(player).Field("currentActivity", activity));
        AndroidSdkVask.Instance.platformAndroidObject = null;
        try
        {
            using var s = new ScriptHost();
            // The function name comes first. A table after it is spread into separate values, so {
            // 'b', 2 } arrives just as two plain arguments would.
            s.Run("""
                LuaCallShellUtil.CallAndroidFunc('{"op":2}')
                LuaCallShellUtil.CallSpecialAndroidFunc('f', 'a', 1)
                LuaCallShellUtil.CallSpecialAndroidFunc('f', { 'b', 2 })
                """);
            Assert.Equal(new[] { "CallAndroidFunc {\"op\":2}", "f a 1", "f b 2" }, activity.Calls);
        }
        finally
        {
            NativeClasses.Unregister(player);
            AndroidSdkVask.Instance.platformAndroidObject = null;
            BuildSettings.Reset();
        }
    }

    [Fact]
    public void UIRaycastAll_lists_the_graphics_under_the_mouse_nearest_first()
    {
        using var scene = new PointerScene();
        var back = scene.AddTarget("back");
        var front = scene.AddTarget("front");
        scene.AddTarget("elsewhere", PointerScene.Centre + new Vector2(400, 0));
        scene.Input.MoveMouse(PointerScene.Centre);
        scene.Step();
        using var s = new ScriptHost();
        // The result is a C# list, so the loop runs from 0 to Count - 1, while names is a Lua
        // table filled from 1 and then replaced by its joined text.
        s.Run("""
            local hits = LuaCallShellUtil.UIRaycastAll()
            names = {}
            for i = 0, hits.Count - 1 do names[#names + 1] = hits[i].GameObject.Name end
            names = table.concat(names, ' ')
            """);
        // Of two targets under the mouse the one added later comes first. The third, 400 units to
        // the side, is absent.
        Assert.Equal("front back", s["names"]);
        Assert.Same(front, LuaCallShellUtil.UIRaycastAll()[0].GameObject);
        _ = back;

        // Destroyed at once rather than at a later step, so the next call already runs without an
        // event system and must give an empty list, not null.
        EngineObject.DestroyImmediate(EventSystem.Current!.GameObject);
        Assert.Empty(LuaCallShellUtil.UIRaycastAll());
    }
}
