/*
 * Checks the static UiTools helpers for finding, parenting, copying, layering, stretching and
 * removing UI objects, both from C# and from scripts. Tests build small object trees with Ui, call
 * a helper and look at the tree and at the errors collected from the log. World, script table and
 * log event are static, so the constructor resets them and Dispose detaches the handler. Destroy
 * and RemoveChild take effect only when the frame ends, so tests step the world before they expect
 * objects to be gone.
 */
using System.Numerics;
using Moonshell.Engine;
using Moonshell.Engine.UI;
using Moonshell.Tests.luahost;

namespace Moonshell.Tests.ui;

public sealed class UiToolsTests : IDisposable
{
    private readonly List<string> _errors = new();

    public UiToolsTests()
    {
        World.Reset(new ManualClock());
        Debug.ConsoleEnabled = false;
        MainLua.LuaDic.Clear();
        Debug.LogMessageReceived += OnLog;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= OnLog;
        MainLua.LuaDic.Clear();
    }

    private void OnLog(string text, string stack, LogType type)
    {
        // Only errors are kept, so tests can count them exactly whatever else is logged.
        if (type == LogType.Error) _errors.Add(text);
    }

    /// <summary>
    /// Makes an object with a RectTransform; without a parent it stays a root.
    /// </summary>
    private static GameObject Ui(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Returns a reference that is not null in C# but whose object is already destroyed, the case a
    /// plain null check would miss.
    /// </summary>
    private static GameObject Destroyed()
    {
        var go = Ui("gone");
        EngineObject.DestroyImmediate(go);
        return go;
    }

    [Fact]
    public void IsNil_is_true_for_none_and_for_destroyed_objects_and_components()
    {
        var live = Ui("live");
        var image = live.AddComponent<Image>();
        var gone = Ui("gone");
        // The component is fetched while its object is alive, to show that it counts as nil once
        // the object is destroyed.
        var goneImage = gone.AddComponent<Image>();
        EngineObject.DestroyImmediate(gone);

        Assert.True(UiTools.IsNil(null));
        Assert.True(UiTools.IsNil(gone));
        Assert.True(UiTools.IsNil(goneImage));
        Assert.False(UiTools.IsNil(live));
        Assert.False(UiTools.IsNil(image));
        // A value that is no engine object is nil only if it is null.
        Assert.False(UiTools.IsNil("not an engine object"));

        // Destroyed at the end of the frame: until then the object is still there.
        EngineObject.Destroy(live);
        Assert.False(UiTools.IsNil(live));
        World.Current.Step(0.1f);
        Assert.True(UiTools.IsNil(live));
        Assert.True(UiTools.IsNil(image));
    }

    [Fact]
    public void FindChildComponent_looks_at_the_path_s_object_then_its_descendants_inactive_ones_included()
    {
        // The tree is root/panel/list/hidden/deep, with images on root and list and the only text
        // at the bottom, below an inactive object.
        var root = Ui("root");
        var panel = Ui("panel", root);
        var list = Ui("list", panel);
        var hidden = Ui("hidden", list);
        var deep = Ui("deep", hidden);
        var deepText = deep.AddComponent<Text>();
        hidden.SetActive(false);
        var rootImage = root.AddComponent<Image>();
        var listImage = list.AddComponent<Image>();

        // An empty or null path means the start object itself. FindChildObject differs: a null
        // path gives null there.
        Assert.Same(rootImage, UiTools.FindChildComponent(root, "", typeof(Image)));
        Assert.Same(rootImage, UiTools.FindChildComponent(root, null, typeof(Image)));
        Assert.Same(listImage, UiTools.FindChildComponent(root, "panel/list", typeof(Image)));
        // Not on the path's object: the first among its descendants, the inactive branch included.
        Assert.Same(deepText, UiTools.FindChildComponent(root, "panel", typeof(Text)));
        Assert.Same(listImage, UiTools.FindChildComponent<Image>(root, "panel"));
        Assert.Same(deepText, UiTools.FindChildComponent(panel.Transform, "list/hidden/deep", typeof(Text)));
        Assert.Null(UiTools.FindChildComponent(root, "panel/nothing", typeof(Image)));
        Assert.Null(UiTools.FindChildComponent(root, "panel", typeof(Button)));
        // The cast picks the overload that takes a Type, which answers a null type with null.
        Assert.Null(UiTools.FindChildComponent(root, "panel", (Type?)null));

        Assert.Same(deep, UiTools.FindChildObject(root, "panel/list/hidden/deep"));
        Assert.Same(list, UiTools.FindChildObject(panel.Transform, "list"));
        // The list exists, but under panel. Paths are followed from the start object and names are
        // not searched for deeper down.
        Assert.Null(UiTools.FindChildObject(root, "list"));
        Assert.Null(UiTools.FindChildObject(root, null));
    }

    [Fact]
    public void SetParentAndAlign_puts_the_child_at_the_parent_s_origin_unrotated_at_scale_one_on_its_layer()
    {
        var parent = Ui("parent");
        // Scale, position and layer of the parent are all unusual values, so a child that kept its
        // old ones, or was aligned to the world instead of the parent, would show up.
        parent.Transform.LocalScale = new Vector3(3, 3, 3);
        parent.Transform.LocalPosition = new Vector3(50, 60, 7);
        LayerMask.SetLayerRecursively(parent, 5);
        var child = Ui("child");
        var grandchild = Ui("grandchild", child);
        // Inactive, to check that the layer change reaches it as well.
        grandchild.SetActive(false);
        var rt = (RectTransform)child.Transform;
        rt.AnchoredPosition = new Vector2(40, -30);
        rt.LocalPosition = new Vector3(40, -30, 12);
        rt.LocalEulerAngles = new Vector3(0, 0, 45);
        rt.LocalScale = new Vector3(2, 2, 2);
        // Has no RectTransform, so the alignment has to work through the ordinary local position
        // too.
        var plain = new GameObject("plain");
        plain.Transform.LocalPosition = new Vector3(1, 2, 3);

        UiTools.SetParentAndAlign(child, parent);
        UiTools.SetParentAndAlign(plain.Transform, parent.Transform);

        Assert.Same(parent.Transform, rt.Parent);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.Equal(0f, rt.LocalPosition.Z);
        Assert.Equal(Quaternion.Identity, rt.LocalRotation);
        Assert.Equal(Vector3.One, rt.LocalScale);
        // With a local position of zero the child sits exactly where its parent is.
        Assert.Equal(new Vector3(50, 60, 7), rt.Position);
        Assert.Equal(new[] { 5, 5 }, new[] { child.Layer, grandchild.Layer });
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        Assert.Equal(5, plain.Layer);

        // No parent: nothing happens, and nothing is wrong.
        var alone = Ui("alone");
        alone.Transform.LocalPosition = new Vector3(9, 9, 9);
        // A null parent is accepted silently, unlike a destroyed one, which is logged as an error.
        UiTools.SetParentAndAlign(alone, null);
        Assert.Equal(new Vector3(9, 9, 9), alone.Transform.LocalPosition);
        Assert.Empty(_errors);

        // A parent inside the child's own tree would make a loop.
        UiTools.SetParentAndAlign(parent, child);
        Assert.Null(parent.Transform.Parent);
        Assert.Single(_errors);
    }

    [Fact]
    public void AddChild_places_a_copy_of_the_source_and_SetLayer_reaches_inactive_descendants()
    {
        var parent = Ui("list");
        LayerMask.SetLayerRecursively(parent, 5);
        var template = Ui("item");
        // Inactive label, used to check that layers reach hidden descendants both in the copy and
        // in SetLayer.
        Ui("label", template).SetActive(false);
        template.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);

        var copy = UiTools.AddChild(parent, template)!;

        Assert.Equal("item(Clone)", copy.Name);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The template's scale of 0.5 is not carried over; the copy is aligned to its new parent
        // at scale one.
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        Assert.Equal(5, copy.Transform.Find("label")!.GameObject.Layer);
        // Only the copy is parented and moved to layer 5; the template remains a root on layer 0.
        Assert.Null(template.Transform.Parent);
        Assert.Equal(0, template.Layer);
        // A null source gives null and adds nothing, so the one earlier copy is still the only
        // child.
        Assert.Null(UiTools.AddChild(parent, null));
        Assert.Equal(1, parent.Transform.ChildCount);

        UiTools.SetLayer(template, 8);
        Assert.Equal(8, template.Transform.Find("label")!.GameObject.Layer);
        // A layer of 40 is refused and the previous 8 stays.
        UiTools.SetLayer(template, 40);
        Assert.Equal(8, template.Layer);
    }

    [Fact]
    public void SetStretch_zeroes_a_rect_s_offsets_and_leaves_an_object_without_a_rect_where_it_is()
    {
        var rt = (RectTransform)Ui("panel").Transform;
        rt.AnchorMin = new Vector2(0.1f, 0.2f);
        rt.AnchorMax = new Vector2(0.9f, 0.7f);
        rt.OffsetMin = new Vector2(5, 6);
        rt.OffsetMax = new Vector2(-7, -8);

        // Only the offsets change. The anchors stay, so the rect fills the part of its parent they
        // mark out, here 80 % of the width (0.1 to 0.9) and half of the height (0.2 to 0.7).
        UiTools.SetStretch(rt.GameObject);

        Assert.Equal(Vector2.Zero, rt.OffsetMin);
        Assert.Equal(Vector2.Zero, rt.OffsetMax);
        Assert.Equal(new Vector2(0.1f, 0.2f), rt.AnchorMin);
        Assert.Equal(new Vector2(0.9f, 0.7f), rt.AnchorMax);

        var plain = new GameObject("plain");
        plain.Transform.LocalPosition = new Vector3(4, 5, 6);
        // Without a RectTransform there are no offsets to clear, so the call logs an error and
        // moves nothing.
        UiTools.SetStretch(plain);
        Assert.Equal(new Vector3(4, 5, 6), plain.Transform.LocalPosition);
        Assert.Contains(_errors, e => e.Contains("plain has no rect transform", StringComparison.Ordinal));
    }

    [Fact]
    public void GetHierarchy_joins_the_names_from_the_root_and_RemoveChild_destroys_every_child_at_the_end_of_the_frame()
    {
        var root = Ui("Canvas");
        var panel = Ui("Panel", root);
        var item = Ui("Item", panel);
        // Names are joined with a single backslash, written doubled here because of C# escaping.
        Assert.Equal("Canvas\\Panel\\Item", UiTools.GetHierarchy(item));
        Assert.Equal("Canvas", UiTools.GetHierarchy(root.Transform));

        var children = Enumerable.Range(0, 4).Select(i => Ui("row" + i, panel)).ToArray();
        children[2].SetActive(false);
        UiTools.RemoveChild(panel);
        // Four rows and the item are still there, since removal waits for the end of the frame.
        // Code that counts children right after RemoveChild gets the old number.
        Assert.Equal(5, panel.Transform.ChildCount);
        World.Current.Step(0.1f);

        Assert.Equal(0, panel.Transform.ChildCount);
        Assert.All(children.Append(item), c => Assert.True(c.IsDestroyed));
        Assert.False(panel.IsDestroyed);
        // A parent that has no children left is no error.
        UiTools.RemoveChild(panel.Transform);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Helpers_given_destroyed_or_missing_objects_log_and_do_nothing()
    {
        var gone = Destroyed();
        var parent = Ui("parent");
        var template = Ui("item");

        // Each of the eleven calls below must log exactly one error, and the order matters: the
        // first ten meet the destroyed object, the last one a null.
        Assert.Null(UiTools.FindChildComponent(gone, "", typeof(Image)));
        Assert.Null(UiTools.FindChildObject(gone.Transform, "x"));
        UiTools.SetParentAndAlign(gone, parent);
        UiTools.SetParentAndAlign(template, gone);
        UiTools.SetLayer(gone, 3);
        Assert.Null(UiTools.AddChild(parent, gone));
        Assert.Null(UiTools.AddChild(gone, template));
        UiTools.SetStretch(gone);
        // The result is an empty string, not null, so callers can use it as text.
        Assert.Equal("", UiTools.GetHierarchy(gone));
        UiTools.RemoveChild(gone.Transform);
        // The cast chooses between the GameObject and Transform overloads, which a bare null would
        // leave ambiguous.
        UiTools.RemoveChild((GameObject?)null);

        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(template.Transform.Parent);
        Assert.Equal(11, _errors.Count);
        Assert.All(_errors.Take(10), e => Assert.Contains("gone is destroyed", e));
        Assert.Contains("no object given", _errors[10]);
    }

    [Fact]
    public void Scripts_call_the_helpers_with_the_type_global_and_either_objects_or_transforms()
    {
        var root = Ui("Canvas");
        var panel = Ui("Panel", root);
        var image = Ui("Icon", panel).AddComponent<Image>();
        using var s = new ScriptHost();
        s["root"] = root;
        // Mixes objects and transforms as arguments on purpose. The copy joins the icon under
        // Panel, and RemoveChild then marks Panel, the only child of the root, for destruction.
        s.Run("""
            img = UiTools.FindChildComponent(root, 'Panel', Image)
            panel = UiTools.FindChildObject(root.Transform, 'Panel')
            path = UiTools.GetHierarchy(img.GameObject)
            nilBefore = UiTools.IsNil(panel)
            copy = UiTools.AddChild(panel, img.GameObject)
            UiTools.SetStretch(copy)
            UiTools.RemoveChild(root)
            """);
        Assert.Same(image, s["img"]);
        Assert.Same(panel, s["panel"]);
        Assert.Equal("Canvas\\Panel\\Icon", s["path"]);
        Assert.Equal(false, s["nilBefore"]);
        // The icon and its copy are both still present, as the frame has not ended yet.
        Assert.Equal(2, panel.Transform.ChildCount);
        World.Current.Step(0.1f);
        // The global set by the first script still refers to Panel, which is destroyed by now, and
        // IsNil must notice that from a script as well.
        s.Run("nilAfter = UiTools.IsNil(panel)");
        Assert.Equal(true, s["nilAfter"]);
    }
}
