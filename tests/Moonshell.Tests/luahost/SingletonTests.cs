/*
 * Tests three kinds of singleton through small classes of its own: Panel, a component that has to
 * be added to an object; Manager, a component that creates its own object when Instance is read;
 * and Service, a plain class made on first use. The tests follow an instance from creation through
 * deactivation, destruction, quitting and a change of world, and compare Instance, Exists and
 * Active on the way. Destroy takes effect at the end of a frame, so tests step the world before
 * they check its result.
 */
using Moonshell.Engine;

namespace Moonshell.Tests.luahost;

public class SingletonTests : IDisposable
{
    private readonly List<string> _lines = new();
    private World _world;

    public SingletonTests()
    {
        _world = World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        Log.ResetForTests();
        Log.IsGmShowLog = true;
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        Log.ResetForTests();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Keeps what follows the first "#". Without one IndexOf gives -1, the start becomes 0 and
        // the whole text is kept.
        lock (_lines) _lines.Add(text[(text.IndexOf('#') + 1)..]);
    }

    public sealed class Panel : SingletonComponent<Panel>
    {
        /// <summary>
        /// Takes a path, so it looks up a named child and not a component of the panel's own
        /// object.
        /// </summary>
        public Transform? Found(string path) => GetComponent<Transform>(path);

        public Panel Added() => AddComponent<Panel>();
    }

    public sealed class Manager : SpawningSingletonComponent<Manager>
    {
        public int Awakes;

        protected override void Awake()
        {
            // The base step comes first: if it throws for a duplicate, the counter below is not
            // raised.
            base.Awake();
            Awakes++;
        }
    }

    public sealed class Service : Singleton<Service>
    {
        /// <summary>
        /// Static, so it counts creations across the process; Init raises it atomically because
        /// several threads may get there together.
        /// </summary>
        public static int Created;

        public override void Init() => Interlocked.Increment(ref Created);
    }

    /// <summary>Asks for the manager while the application quits, before the manager's own quit step.</summary>
    public sealed class LateAsker : Behaviour
    {
        public Manager? Got;
        /// <summary>
        /// Tells a null answer apart from a quit step that did not run.
        /// </summary>
        public bool Asked;

        protected override void OnApplicationQuit()
        {
            Asked = true;
            Got = Manager.Instance;
        }
    }

    [Fact]
    public void A_second_component_fails_with_the_duplicate_message_and_the_first_stays()
    {
        var first = new GameObject("Main").AddComponent<Panel>();
        var ex = Assert.Throws<InvalidOperationException>(() => new GameObject("Other").AddComponent<Panel>());
        Assert.Equal("Cannot have two instances of a SingletonComponent : Panel.", ex.Message);
        Assert.Same(first, Panel.Instance);
        Assert.True(Panel.Exists);

        // Reading Instance spawns the manager, so the Rival object is already the second one.
        var spawned = Manager.Instance;
        var ex2 = Assert.Throws<InvalidOperationException>(() => new GameObject("Rival").AddComponent<Manager>());
        Assert.Equal("Cannot have two instances of a SingletonComponent : Manager.", ex2.Message);
        Assert.Same(spawned, Manager.Instance);
    }

    [Fact]
    public void The_debug_lines_name_the_object_without_clone()
    {
        var prefab = _world.CreateAssetObject("BagPanel", typeof(Panel));
        var copy = EngineObject.Instantiate(prefab);
        Assert.Equal("BagPanel(Clone)", copy.Name);
        EngineObject.Destroy(copy);
        _world.Step(0.1f);

        // Exactly two lines, both with "(Clone)" cut from the name: the copy logs when it appears
        // and when it goes, while the prefab, an asset object, logs nothing.
        Assert.Equal(new[] { "这个是panelBagPanel", "关闭是panelBagPanel" }, _lines.ToArray());
        Assert.False(Panel.Exists);
        Assert.Null(Panel.Instance);
    }

    [Fact]
    public void Active_is_false_after_deactivation_and_after_destruction()
    {
        var go = new GameObject("Main");
        Assert.False(Panel.Active);
        var panel = go.AddComponent<Panel>();
        Assert.True(Panel.Active);
        go.SetActive(false);
        Assert.False(Panel.Active);
        // A deactivated panel still counts as existing; Active needs both an instance and an
        // active object.
        Assert.True(Panel.Exists);
        go.SetActive(true);
        Assert.True(Panel.Active);

        // The component goes at once, so Active and Exists change before a frame has run.
        panel.DestroyImmediate();
        Assert.False(Panel.Active);
        Assert.False(Panel.Exists);
        // The object itself goes at the end of the frame.
        Assert.False(go.IsDestroyed);
        _world.Step(0.1f);
        Assert.True(go.IsDestroyed);

        // The slot is free after destruction, so a new panel is accepted and not refused as a
        // duplicate.
        var again = new GameObject("Again").AddComponent<Panel>();
        Assert.Same(again, Panel.Instance);
        EngineObject.Destroy(again.GameObject);
        _world.Step(0.1f);
        Assert.False(Panel.Active);
        Assert.Null(Panel.Instance);
    }

    [Fact]
    public void Child_lookup_and_add_work_on_the_cached_transform()
    {
        var root = new GameObject("Root");
        var child = new GameObject("Title");
        child.Transform.SetParent(root.Transform, false);
        var panel = root.AddComponent<Panel>();
        Assert.Same(root.Transform, panel.CachedTransform);
        Assert.Same(child.Transform, panel.Found("Title"));
        Assert.Null(panel.Found("Missing"));
        // Adding a Panel where one exists returns that one; a real second component would throw
        // the duplicate error.
        Assert.Same(panel, panel.Added());
    }

    [Fact]
    public void The_spawning_singleton_makes_one_persistent_object()
    {
        var manager = Manager.Instance;
        Assert.NotNull(manager);
        Assert.Same(manager, Manager.Instance);
        Assert.Equal("Singleton Manager", manager.GameObject.Name);
        Assert.True(manager.GameObject.SurvivesSceneLoad);
        // Instance was read twice before this, yet Awake ran once.
        Assert.Equal(1, manager.Awakes);
        Assert.True(Manager.Exists);
    }

    [Fact]
    public void Spawning_during_quit_gives_null_and_creates_nothing()
    {
        // No manager exists yet, so the request during quit would have to spawn one.
        var asker = new GameObject("asker").AddComponent<LateAsker>();
        Application.Quit();
        Assert.True(asker.Asked);
        Assert.Null(asker.Got);
        // The refusal still holds after Quit has returned.
        Assert.Null(Manager.Instance);

        // With an instance, its quit step stops any later spawn for good.
        _world = World.Reset(new ManualClock());
        var manager = Manager.Instance!;
        Application.Quit();
        Assert.True(manager.IsDestroyed);
        Assert.False(Manager.Exists);
        Assert.Null(Manager.Instance);
    }

    [Fact]
    public void A_fresh_world_does_not_see_the_instances_of_a_dropped_one()
    {
        var old = new GameObject("Main").AddComponent<Panel>();
        var oldManager = Manager.Instance;
        // The old objects are not destroyed here, just left behind with their world.
        _world = World.Reset(new ManualClock());
        Assert.Null(Panel.Instance);
        // This would throw the duplicate error if the panel of the old world still counted.
        var fresh = new GameObject("Main").AddComponent<Panel>();
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, Panel.Instance);
        Assert.NotSame(oldManager, Manager.Instance);
    }

    [Fact]
    public void Threads_asking_at_once_get_one_plain_singleton()
    {
        // The count must match the number of threads: with fewer threads the barrier would not
        // open and Join would wait forever.
        using var start = new Barrier(8);
        var seen = new Service[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            // Releases the threads together, which makes it likely that several find no instance
            // yet.
            start.SignalAndWait();
            seen[i] = Service.Instance;
        })).ToArray();
        foreach (var t in threads) t.Start();
        // Joining before the asserts makes sure that the eight slots are filled and visible to
        // this thread.
        foreach (var t in threads) t.Join();
        Assert.All(seen, s => Assert.Same(seen[0], s));
        // Comparing the references is not enough: a second instance could be built and thrown
        // away, and the counter would show it.
        Assert.Equal(1, Service.Created);
        Assert.True(Service.Exists);
    }
}
