/*
 * Behaviours here record their lifecycle hooks as "tag:hook" strings in one static list, and the
 * tests compare that list after stepping the world by hand. Hooks caused by adding, activating,
 * pausing or immediate destruction appear as soon as the call returns, while start, update, late
 * update and deferred destruction need a World.Step. Tests often clear the list after setup so
 * that only the hooks under study remain.
 */
using Moonshell.Engine;

namespace Moonshell.Engine.Tests.Core;

public class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Shared by all probes, so the order between different objects can be checked; the
        /// constructor empties it for each test.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Tag2 = "";
        private void Add(string what) => Calls.Add($"{Tag2}:{what}");
        protected override void Awake() => Add("awake");
        protected override void OnEnable() => Add("enable");
        protected override void Start() => Add("start");
        protected override void Update() => Add("update");
        protected override void LateUpdate() => Add("late");
        protected override void OnDisable() => Add("disable");
        protected override void OnDestroy() => Add("destroy");
        protected override void OnApplicationPause(bool paused) => Add(paused ? "pause" : "resume");
        protected override void OnApplicationQuit() => Add("quit");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void Awake() => throw new InvalidOperationException("no");
    }

    /// <summary>
    /// Counts before throwing, so the count shows how often the hook was entered although it never
    /// completes.
    /// </summary>
    private sealed class UpdateThrower : Behaviour
    {
        public int Updates;
        protected override void Update()
        {
            Updates++;
            throw new InvalidOperationException("update failed");
        }
    }

    /// <summary>
    /// Runs before each test, because xUnit creates the class anew; the world and the call list are
    /// static and would otherwise carry over.
    /// </summary>
    public LifecycleTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Probe.Calls.Clear();
    }

    /// <summary>
    /// On an active object, awake and enable are recorded with an empty tag (":awake", ":enable"),
    /// because the tag is set only after AddComponent returns. Later hooks carry the tag.
    /// </summary>
    private static Probe AddProbe(GameObject go, string tag)
    {
        // Awake runs inside AddComponent, before the tag can be set, so name it through the object.
        var p = go.AddComponent<Probe>();
        p.Tag2 = tag;
        return p;
    }

    [Fact]
    public void An_objects_life_runs_its_hooks_in_order()
    {
        var go = new GameObject("a");
        var probe = AddProbe(go, "a");
        Probe.Calls.Clear();
        var world = World.Current;
        world.Step(0.1f);
        world.Step(0.1f);
        go.SetActive(false);
        go.SetActive(true);
        world.SetPaused(true);
        world.SetPaused(false);
        // Destroy only marks the object: the next step still gives it an update and a late update,
        // then disables and destroys it at the end of the frame. That is why the last row has four
        // entries.
        EngineObject.Destroy(go);
        Assert.False(probe.IsDestroyed);
        world.Step(0.1f);
        Assert.True(probe.IsDestroyed);
        Assert.Equal(new[]
        {
            "a:start", "a:update", "a:late", "a:update", "a:late", "a:disable", "a:enable", "a:pause", "a:resume",
            "a:update", "a:late", "a:disable", "a:destroy",
        }, Probe.Calls);
    }

    [Fact]
    public void Creation_and_enable_hooks_run_synchronously_on_add_but_not_on_inactive_objects()
    {
        var active = new GameObject("on");
        active.AddComponent<Probe>();
        Assert.Equal(new[] { ":awake", ":enable" }, Probe.Calls);

        Probe.Calls.Clear();
        var inactive = new GameObject("off");
        inactive.SetActive(false);
        var p = inactive.AddComponent<Probe>();
        p.Tag2 = "off";
        World.Current.Step(0.1f);
        Assert.DoesNotContain(Probe.Calls, c => c.StartsWith("off:"));
        Probe.Calls.Clear();
        // The first activation runs the awake that was held back. The tag is set by now, so both
        // hooks carry "off", unlike those of the active object above.
        inactive.SetActive(true);
        Assert.Equal(new[] { "off:awake", "off:enable" }, Probe.Calls);
    }

    [Fact]
    public void A_throwing_creation_hook_reaches_the_caller_and_the_component_stays()
    {
        var go = new GameObject("t");
        Assert.Throws<InvalidOperationException>(() => go.AddComponent<Thrower>());
        // The exception does not undo the add: the component can still be found on its object.
        Assert.NotNull(go.GetComponent<Thrower>());
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_the_frame_goes_on()
    {
        var logged = new List<LogType>();
        Debug.LogMessageReceived += OnLog;
        try
        {
            var go = new GameObject("x");
            // Created before the "after" probe, so it throws first in each frame; the probe's
            // update then proves that the loop went on. Two updates in two steps show that a throw
            // does not disable the behaviour.
            var thrower = go.AddComponent<UpdateThrower>();
            var after = AddProbe(new GameObject("after"), "after");
            Probe.Calls.Clear();
            World.Current.Step(0.1f);
            World.Current.Step(0.1f);
            Assert.Equal(2, thrower.Updates);
            Assert.Contains("after:update", Probe.Calls);
            Assert.Contains(LogType.Exception, logged);
        }
        finally
        {
            // The log event is static, so a handler left attached would go on receiving messages
            // from later tests.
            Debug.LogMessageReceived -= OnLog;
        }

        void OnLog(string text, string stack, LogType type) => logged.Add(type);
    }

    [Fact]
    public void Updates_run_in_creation_order_and_new_behaviours_start_before_their_first_update()
    {
        var a = AddProbe(new GameObject("a"), "a");
        var b = AddProbe(new GameObject("b"), "b");
        Probe.Calls.Clear();
        World.Current.Step(0.1f);
        // Each phase finishes for all behaviours before the next begins: both starts come before
        // the first update, and both updates before the first late update.
        Assert.Equal(new[] { "a:start", "b:start", "a:update", "b:update", "a:late", "b:late" }, Probe.Calls);
    }

    [Fact]
    public void Deferred_destroy_stays_visible_until_the_end_of_the_frame_and_immediate_destroy_does_not()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        var probe = AddProbe(child, "c");

        // Until the step ends, the child can still be found through its parent and its components
        // can still be fetched.
        EngineObject.Destroy(child);
        Assert.Same(child.Transform, parent.Transform.Find("child"));
        Assert.NotNull(child.GetComponent<Probe>());
        World.Current.Step(0.1f);
        Assert.Null(parent.Transform.Find("child"));
        Assert.True(child.IsDestroyed);
        Assert.False(EngineObject.IsAlive(probe));

        var other = new GameObject("other");
        other.Transform.SetParent(parent.Transform, false);
        var c = other.AddComponent<Probe>();
        // Destroying a component leaves its object in place, so the object needs its own call
        // below. The parent then has no children, as the first child went at the end of the step.
        EngineObject.DestroyImmediate(c);
        Assert.Null(other.GetComponent<Probe>());
        EngineObject.DestroyImmediate(other);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children_and_their_components()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform);
        AddProbe(parent, "p");
        AddProbe(child, "c");
        Probe.Calls.Clear();
        EngineObject.DestroyImmediate(parent);
        Assert.True(child.IsDestroyed);
        // The whole tree is disabled, parent first, before the first destroy hook runs, again
        // parent first.
        Assert.Equal(new[] { "p:disable", "c:disable", "p:destroy", "c:destroy" }, Probe.Calls);
    }

    [Fact]
    public void At_shutdown_every_quit_hook_runs_before_any_destroy_hook()
    {
        AddProbe(new GameObject("a"), "a");
        AddProbe(new GameObject("b"), "b");
        World.Current.Step(0.1f);
        Probe.Calls.Clear();
        // Called between frames, the quit completes inside this call, so the checks need no
        // further step.
        Application.Quit();
        Assert.True(World.Current.HasQuit);
        Assert.False(Application.IsPlaying);
        var firstDestroy = Probe.Calls.FindIndex(c => c.EndsWith(":destroy"));
        var lastQuit = Probe.Calls.FindLastIndex(c => c.EndsWith(":quit"));
        Assert.Equal(2, Probe.Calls.Count(c => c.EndsWith(":quit")));
        // FindIndex gives -1 when nothing matches, so this also fails if no destroy hook ran at
        // all.
        Assert.True(lastQuit < firstDestroy);
    }

    [Fact]
    public void Quit_requested_during_a_frame_happens_at_its_end()
    {
        var go = new GameObject("q");
        // Added first, so its quit request comes before the other object's late update. Finding
        // "late:late" shows that the frame was finished before the world quit.
        go.AddComponent<QuitInUpdate>();
        AddProbe(new GameObject("late"), "late");
        Probe.Calls.Clear();
        World.Current.Step(0.1f);
        Assert.True(World.Current.HasQuit);
        Assert.Contains("late:late", Probe.Calls);
    }

    private sealed class QuitInUpdate : Behaviour
    {
        protected override void Update() => Application.Quit();
    }

    [Fact]
    public void Disabling_a_behaviour_stops_its_updates_and_reenabling_resumes_them_without_a_second_start()
    {
        var p = AddProbe(new GameObject("x"), "x");
        World.Current.Step(0.1f);
        p.Enabled = false;
        World.Current.Step(0.1f);
        p.Enabled = true;
        World.Current.Step(0.1f);
        // Of the three steps, the middle one runs while the probe is disabled: two updates are
        // recorded, but start only once.
        Assert.Equal(1, Probe.Calls.Count(c => c == "x:start"));
        Assert.Equal(2, Probe.Calls.Count(c => c == "x:update"));
        Assert.Contains("x:disable", Probe.Calls);
    }
}
