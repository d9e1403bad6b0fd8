/*
 * Checks how prefab JSON becomes a tree of objects and components, and how that tree is copied.
 * LoadLogin takes the route through real bundles, built once by the class fixture, and serves the
 * tests on loaded values and on Instantiate. Read takes the short route, feeding a JSON string
 * straight to PrefabReader, and serves the tests on bad input and reference ids. The bad-input
 * tests look at two outputs of one read, the problem list in the context and the captured log, so
 * a fault has to reach both.
 */
using System.Numerics;
using System.Text;
using Moonshell.Engine.Assets;

namespace Moonshell.Engine.Tests.Assets;

public sealed class PrefabTests : IClassFixture<BundleRoundTripTests.Built>
{
    private readonly BundleKit _kit;

    public PrefabTests(BundleRoundTripTests.Built built)
    {
        _kit = built.Kit;
        // xUnit builds a new instance of the class for each test while the fixture is shared, so
        // this reset runs before each test and gives it a fresh world to open the same bundles in.
        World.Reset();
        Debug.ConsoleEnabled = false;
    }

    private GameObject LoadLogin()
    {
        // Login goes last, after the bundles it draws on, and each load is asserted so that a
        // bundle that fails to open is reported here and not later as an empty field in the
        // prefab.
        foreach (var name in new[] { "lib/base.ab", "ui/common.ab", "ui/login.ab" }) Assert.NotNull(AssetBundle.LoadFromFile(_kit.BundlePath(name)));
        return AssetBundle.GetLoadedAssetBundle("ui/login.ab")!.LoadAsset<GameObject>("Login")!;
    }

    private static GameObject? Read(string json, out AssetReadContext context)
    {
        // The name given here is the source label: problems found while reading start with it,
        // which is what the prefix check on "test.prefab: R" relies on.
        context = new AssetReadContext("test.prefab");
        return PrefabReader.ReadPrefab(Encoding.UTF8.GetBytes(json), context);
    }

    [Fact]
    public void A_loaded_prefab_holds_every_value_and_never_runs()
    {
        var prefab = LoadLogin();
        var panel = prefab.GetComponent<ProbePanel>()!;

        Assert.Equal("Login", prefab.Name);
        Assert.Equal((5, "Login"), (prefab.Layer, prefab.Tag));
        // The loaded prefab is a template: it must not be active, and its panel's Awake must not
        // have run, or game code would start on an object nobody placed in the world.
        Assert.False(prefab.ActiveInHierarchy);
        Assert.Equal(0, panel.Awakes);
        Assert.Equal(new Vector3(1, 2, 3), prefab.Transform.LocalPosition);
        // The angle is compared to three decimals, while the position and scale around it must
        // match exactly.
        Assert.Equal(90f, prefab.Transform.LocalEulerAngles.Y, 3);
        Assert.Equal(new Vector3(2, 2, 2), prefab.Transform.LocalScale);

        // 9000000000 does not fit in 32 bits and the title is not ASCII, so a reader that narrowed
        // the number or mangled the text would fail here.
        Assert.Equal((7, 9000000000L, 0.25f, true, "登录", ProbeMode.Busy), (panel.count, panel.big, panel.ratio, panel.flag, panel.title, panel.mode));
        Assert.Equal((new Vector2(3, 4), new Vector3(1, 2, 3), new Vector4(1, 2, 3, 4)), (panel.size, panel.offset, panel.margins));
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), panel.tint);
        Assert.Equal(new Color32(1, 2, 3, 4), panel.shade);
        Assert.Equal(new Rect(1, 2, 30, 40), panel.area);
        Assert.Equal(new[] { 1, 2, 3 }, panel.numbers);
        Assert.Equal(new[] { "a", "b" }, panel.tags);
        Assert.Equal(("k", 5), (panel.entry.key, panel.entry.value));
        Assert.Equal(new[] { "x:1", "y:2" }, panel.entries.Select(e => $"{e.key}:{e.value}"));
        Assert.Equal((0.5f, 1.5f), (panel.range.min, panel.range.max));
        Assert.Equal(4.5f, panel.Speed);

        var body = prefab.Transform.Find("Body")!;
        var ok = body.Find("Ok")!.GameObject;
        var cancel = body.Find("Cancel")!.GameObject;
        Assert.Equal(new Vector3(0, -1, 0), body.LocalPosition);
        // References are compared by identity: a field must point at the very object inside this
        // tree, whether it is declared as an object, a transform, a component or an array element.
        Assert.Same(ok, panel.target);
        Assert.Same(body, panel.anchor);
        Assert.Same(ok.GetComponent<ProbeButton>(), panel.button);
        Assert.Same(cancel.GetComponent<ProbeButton>(), panel.buttons[1]);
        Assert.False(cancel.ActiveSelf);
        // Being switched off does not hide anything: Find and GetComponent still reach the
        // inactive object and its disabled component.
        Assert.False(cancel.GetComponent<ProbeButton>()!.Enabled);
        Assert.Equal("m", cancel.GetComponent<ProbeMarker>()!.note);
    }

    [Fact]
    public void Two_instances_of_a_prefab_are_independent_deep_copies()
    {
        var prefab = LoadLogin();

        var first = EngineObject.Instantiate(prefab);
        var second = EngineObject.Instantiate(prefab);

        Assert.Equal(new[] { "Login(Clone)", "Login(Clone)" }, new[] { first.Name, second.Name });
        // A reference into the prefab's own tree has to be moved to the matching object of the
        // copy. If the copier left it alone, panel.target would still be the prefab's Ok button
        // and clicks on a clone would act on the template.
        foreach (var copy in new[] { first, second })
        {
            var panel = copy.GetComponent<ProbePanel>()!;
            var ok = copy.Transform.Find("Body/Ok")!.GameObject;
            Assert.True(copy.ActiveInHierarchy);
            Assert.Equal(1, panel.Awakes);
            Assert.Same(ok, panel.target);
            Assert.Same(ok.GetComponent<ProbeButton>(), panel.button);
            Assert.Same(copy.Transform.Find("Body"), panel.anchor);
            Assert.Same(copy.Transform.Find("Body/Cancel")!.GameObject.GetComponent<ProbeButton>(), panel.buttons[1]);
            Assert.False(copy.Transform.Find("Body/Cancel")!.GameObject.ActiveSelf);
            // An asset is the opposite case: the icon lies outside the tree, so both clones keep
            // pointing at the prefab's one instance instead of duplicating it.
            Assert.Same(prefab.GetComponent<ProbePanel>()!.icon, panel.icon);
            Assert.Equal(4.5f, panel.Speed);
        }

        // One change for each kind of state that a shallow copy would share: an array element, a
        // list, a nested value, an item within a collection, a field of another component and a
        // child's name.
        var p1 = first.GetComponent<ProbePanel>()!;
        p1.numbers[0] = 100;
        p1.tags.Add("c");
        p1.entry.value = 99;
        p1.entries[0].key = "changed";
        p1.button!.label = "Changed";
        first.Transform.Find("Body")!.GameObject.Name = "Renamed";

        // The prefab is checked along with the second clone, because a change leaking back into it
        // would spread to later instances.
        foreach (var other in new[] { second, prefab })
        {
            var p = other.GetComponent<ProbePanel>()!;
            Assert.Equal(new[] { 1, 2, 3 }, p.numbers);
            Assert.Equal(new[] { "a", "b" }, p.tags);
            Assert.Equal(5, p.entry.value);
            Assert.Equal("x", p.entries[0].key);
            Assert.Equal("OK", p.button!.label);
            // The path is looked up by name, so it would stop matching if renaming the first
            // clone's Body had reached this tree.
            Assert.NotNull(other.Transform.Find("Body/Ok"));
        }
    }

    /// <summary>
    /// Each row holds one fault and a ProbeButton whose label is "kept". The label comes after the
    /// fault in the text, so it arrives only if the reader carries on past the bad part.
    /// </summary>
    [Theory]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "NoSuchComponent" }, { "type": "ProbeButton", "fields": { "label": "kept" } } ] } }""",
        "unknown component type 'NoSuchComponent'; component skipped")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "ProbeButton", "fields": { "nope": 1, "label": "kept" } } ] } }""",
        "ProbeButton has no serialized field 'nope'")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "ProbePanel", "fields": { "_notSerialized": 3 } }, { "type": "ProbeButton", "fields": { "label": "kept" } } ] } }""",
        "no serialized field '_notSerialized'")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "ProbeButton", "fields": { "clicks": "seven", "label": "kept" } } ] } }""",
        "expected Int32, found \"seven\"")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "ProbePanel", "fields": { "mode": "Sleepy" } }, { "type": "ProbeButton", "fields": { "label": "kept" } } ] } }""",
        "'Sleepy' is not a value of ProbeMode")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "ProbePanel", "fields": { "target": { "$ref": "ghost" } } }, { "type": "ProbeButton", "fields": { "label": "kept" } } ] } }""",
        "no object or component with id 'ghost'")]
    [InlineData("""{ "root": { "name": "R", "transform": { "localPozition": [1, 2, 3] }, "components": [ { "type": "ProbeButton", "fields": { "label": "kept" } } ] } }""",
        "Transform has no value \"localPozition\"")]
    [InlineData("""{ "root": { "name": "R", "childern": [], "components": [ { "type": "ProbeButton", "fields": { "label": "kept" } } ] } }""",
        "unknown key \"childern\" ignored")]
    [InlineData("""{ "root": { "name": "R", "components": [ { "type": "Transform" }, { "type": "ProbeButton", "fields": { "label": "kept" } } ] } }""",
        "a transform belongs in the object's \"transform\"")]
    public void A_bad_part_is_skipped_with_a_log_line_and_the_rest_loads(string json, string expected)
    {
        using var log = new AssetFiles.LogCapture();

        var root = Read(json, out var context);

        Assert.NotNull(root);
        Assert.Equal("kept", root!.GetComponent<ProbeButton>()!.label);
        // The problem must name the source and the object as well as the fault, so that someone
        // with many prefabs can find the spot. The same fault is logged as a warning, since the
        // rest is still usable.
        Assert.Contains(context.Problems, p => p.Contains(expected) && p.StartsWith("test.prefab: R"));
        Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Text.Contains(expected));
    }

    /// <summary>
    /// Here the fault concerns the document as a whole, so there is nothing to keep: the result is
    /// null and the log line is an error, not a warning.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("""{ "format": 9, "root": {} }""", "format 9 is not supported")]
    [InlineData("""{ "roots": [] }""", "\"root\" is missing")]
    public void An_unusable_prefab_file_gives_null_and_an_error_line(string json, string expected)
    {
        using var log = new AssetFiles.LogCapture();

        Assert.Null(Read(json, out var context));

        Assert.Contains(context.Problems, p => p.Contains(expected));
        Assert.Contains(log.Lines, l => l.Type == LogType.Error && l.Text.Contains(expected));
    }

    [Fact]
    public void Full_type_names_and_numeric_ids_resolve()
    {
        // Ids are written as numbers here, and "$ref": 2 stands before the child with id 2 has
        // been read, so references must be resolved after the tree is built. The field's type
        // picks what an id yields: id 2 gives the child object for target but its ProbeButton for
        // button.
        var root = Read("""
            { "root": { "name": "R", "id": 1, "components": [
                { "type": "Moonshell.Engine.Tests.Assets.ProbePanel", "fields": { "target": { "$ref": 2 }, "anchor": { "$ref": 1 }, "button": { "$ref": 2 } } } ],
              "children": [ { "name": "C", "id": 2, "components": [ { "type": "ProbeButton" } ] } ] } }
            """, out var context);

        Assert.Empty(context.Problems);
        var panel = root!.GetComponent<ProbePanel>()!;
        var child = root.Transform.Find("C")!;
        Assert.Same(child.GameObject, panel.target);
        Assert.Same(root.Transform, panel.anchor);
        Assert.Same(child.GameObject.GetComponent<ProbeButton>(), panel.button);
    }
}
