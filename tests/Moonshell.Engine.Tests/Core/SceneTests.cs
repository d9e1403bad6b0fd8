/*
 * Exercises the engine's scene graph: loading scenes, finding objects by path, cloning, layers,
 * Euler angles, reparenting and native messages. The tests work on one static world, which the
 * constructor replaces before each test, so objects made by one test cannot be found by the next.
 * Most assertions read the graph straight after the call under test; the native message test also
 * steps a frame, because delivery waits for one. Two private behaviours act as probes: one carries
 * fields for the cloning test, the other records the message it receives.
 */
using System.Numerics;
using Moonshell.Engine;

namespace Moonshell.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// Holds the kinds of field that cloning has to handle: a plain value, a private field marked
    /// for serialization, references to an object and to a component, and a list of references.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public int Value;
        [SerializeField] private string _secret = "";
        public GameObject? Linked;
        public Marker? Peer;
        public List<GameObject> Items = new();
        public string Secret { get => _secret; set => _secret = value; }
    }

    public SceneTests()
    {
        // xUnit builds a new instance for each test case, so this runs before each one and drops
        // what the previous test left in the static world.
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
    }

    [Fact]
    public void An_object_kept_across_scene_loads_survives_and_the_others_are_destroyed()
    {
        SceneManager.RegisterSceneSource("next", _ => new GameObject("fresh"));
        var kept = new GameObject("kept");
        var child = new GameObject("kept child");
        child.Transform.SetParent(kept.Transform);
        // The mark goes on the child, yet its parent is expected to survive as well: keeping a
        // child keeps the root it hangs from.
        EngineObject.DontDestroyOnLoad(child);
        var dropped = new GameObject("dropped");

        Assert.True(SceneManager.LoadScene("next"));
        Assert.False(kept.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.True(dropped.IsDestroyed);
        Assert.Equal("next", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("fresh"));
        Assert.NotNull(GameObject.Find("kept"));
        // A name without a registered source makes the load return false instead of throwing.
        Assert.False(SceneManager.LoadScene("missing"));
    }

    [Fact]
    public void Find_by_path_includes_inactive_children_and_the_first_match_wins()
    {
        var root = new GameObject("root");
        var a1 = new GameObject("a");
        var a2 = new GameObject("a");
        var b = new GameObject("b");
        a1.Transform.SetParent(root.Transform);
        a2.Transform.SetParent(root.Transform);
        b.Transform.SetParent(a1.Transform);
        a1.SetActive(false);

        // The path passes through a1 although it is inactive, and "a" alone gives a1 because it
        // was parented before a2.
        Assert.Same(b.Transform, root.Transform.Find("a/b"));
        Assert.Same(a1.Transform, root.Transform.Find("a"));
        Assert.Null(root.Transform.Find("a/c"));
        // Global find only sees active objects.
        Assert.Null(GameObject.Find("b"));
        // Unlike the search from a transform, this one skips the inactive a1 and so returns the
        // second "a".
        Assert.Same(a2, GameObject.Find("a"));
        // The path walks the first "a", which is inactive.
        Assert.Null(GameObject.Find("root/a"));
    }

    [Fact]
    public void Root_objects_keep_scene_order_and_active_in_hierarchy_follows_parents()
    {
        var a = new GameObject("1");
        var b = new GameObject("2");
        var c = new GameObject("3");
        Assert.Equal(new[] { "1", "2", "3" }, SceneManager.ActiveScene.GetRootGameObjects().Select(g => g.Name));
        c.Transform.SetParent(a.Transform);
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.ActiveSelf);
        // Only the parent was switched off. Once detached, c is active again through its own
        // untouched flag, and it comes back as the last root.
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
        Assert.Equal(new[] { "1", "2", "3" }, SceneManager.ActiveScene.GetRootGameObjects().Select(g => g.Name));
    }

    [Fact]
    public void Instantiate_deep_copies_children_and_fields_and_remaps_inner_references()
    {
        var template = new GameObject("tpl");
        var child = new GameObject("child");
        var grandchild = new GameObject("grandchild");
        child.Transform.SetParent(template.Transform, false);
        grandchild.Transform.SetParent(child.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        // Lies outside the template's hierarchy, so a clone must keep pointing at this very object
        // and not at a copy.
        var outside = new GameObject("outside");
        var m = template.AddComponent<Marker>();
        var cm = grandchild.AddComponent<Marker>();
        m.Value = 7;
        m.Secret = "s";
        m.Linked = grandchild;
        m.Peer = cm;
        // One inner and one outer reference in the same list: each element has to be remapped, or
        // left alone, by itself.
        m.Items = new List<GameObject> { child, outside };
        child.SetActive(false);

        // Two clones are made so that the write to the first one further down can show that the
        // second has its own state.
        var copy1 = EngineObject.Instantiate(template);
        var copy2 = EngineObject.Instantiate(template);
        Assert.Equal("tpl(Clone)", copy1.Name);
        var c1 = copy1.GetComponent<Marker>()!;
        Assert.Equal(7, c1.Value);
        Assert.Equal("s", c1.Secret);
        var copiedGrandchild = copy1.Transform.Find("child/grandchild")!.GameObject;
        Assert.Same(copiedGrandchild, c1.Linked);
        Assert.Same(copiedGrandchild.GetComponent<Marker>(), c1.Peer);
        Assert.Same(copy1.Transform.Find("child")!.GameObject, c1.Items[0]);
        Assert.Same(outside, c1.Items[1]);
        Assert.Equal(new Vector3(1, 2, 3), copy1.Transform.Find("child")!.LocalPosition);
        Assert.False(copy1.Transform.Find("child")!.GameObject.ActiveSelf);

        c1.Value = 99;
        Assert.Equal(7, copy2.GetComponent<Marker>()!.Value);
        Assert.NotSame(copy1.Transform.Find("child"), copy2.Transform.Find("child"));
    }

    [Fact]
    public void Layers_have_names_and_masks_and_recursive_setting_reaches_inactive_children()
    {
        Assert.Equal(8, LayerMask.NameToLayer("Hero"));
        // Layer 8 becomes the mask 1 << 8 = 256.
        Assert.Equal(256, LayerMask.GetMask("Hero"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
        // Bit 2 must be clear, so layer 2 is left out of default raycasts.
        Assert.Equal(0, LayerMask.DefaultRaycastLayers & (1 << 2));
        var root = new GameObject("r");
        var child = new GameObject("c");
        child.Transform.SetParent(root.Transform);
        child.SetActive(false);
        LayerMask.SetLayerRecursively(root, 5);
        Assert.Equal(5, child.Layer);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(45f, 0f, 350f)]
    [InlineData(300f, 120f, 15f)]
    public void Euler_angles_round_trip_canonically(float x, float y, float z)
    {
        var go = new GameObject("e");
        go.Transform.LocalEulerAngles = new Vector3(x, y, z);
        var back = go.Transform.LocalEulerAngles;
        var again = EulerMath.FromEuler(back);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(Math.Abs(Quaternion.Dot(again, go.Transform.LocalRotation)) > 0.99999f);
        // With x between 90 and 270 the same rotation can come back as a different triple, so the
        // angles are compared one by one only outside that range.
        if (x is < 90f or > 270f)
        {
            Assert.Equal(x, back.X, 2);
            Assert.Equal(y, back.Y, 2);
            Assert.Equal(z, back.Z, 2);
        }
    }

    [Fact]
    public void World_placement_survives_reparenting_when_asked()
    {
        var parent = new GameObject("p");
        parent.Transform.LocalPosition = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c");
        child.Transform.LocalPosition = new Vector3(4, 0, 0);
        child.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Assert.Equal(4f, child.Transform.Position.X, 4);
        // World x stays 4 under a parent at 10 with scale 2, so local x becomes (4 - 10) / 2 = -3.
        Assert.Equal(-3f, child.Transform.LocalPosition.X, 4);
        var other = new GameObject("o");
        other.Transform.LocalPosition = new Vector3(1, 0, 0);
        other.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Here the local value 1 is kept, which puts the object at 10 + 1 * 2 = 12 in the world.
        Assert.Equal(12f, other.Transform.Position.X, 4);
    }

    [Fact]
    public void Native_messages_reach_the_named_objects_method_on_the_main_thread_next_frame()
    {
        var go = new GameObject("IosBackShell");
        var receiver = go.AddComponent<Receiver>();
        var thread = new Thread(() => NativeMessages.Send("IosBackShell", "InitSdkVask", "7"));
        thread.Start();
        // After the join the message has surely been sent, so the null below shows that it waits
        // for the next step.
        thread.Join();
        Assert.Null(receiver.Got);
        World.Current.Step(0.1f);
        Assert.Equal("7", receiver.Got);
        Assert.Equal(World.Current.MainThreadId, receiver.Thread);
    }

    private sealed class Receiver : Behaviour
    {
        public string? Got;
        public int Thread;
        /// <summary>
        /// Private on purpose of the test: the method is reached by the name given in the message,
        /// not by a direct call.
        /// </summary>
        private void InitSdkVask(string text)
        {
            Got = text;
            Thread = Environment.CurrentManagedThreadId;
        }
    }
}
