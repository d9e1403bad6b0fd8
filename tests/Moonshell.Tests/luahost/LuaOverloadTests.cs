/*
 * Runs Lua snippets against exposed classes and checks which overload each call reached, judged by
 * the text it returns. The constructor gives the base class the exposed types, the Setup chunk and
 * a callback that supplies panelBundle; the tests then work on the two environments _generated and
 * _reflected. Setup leaves b, go, child, hidden, shelf and outcome as globals, so snippets run in
 * one environment share those objects. The theory compares single expressions, while the facts run
 * whole chunks and read a global back.
 */
using System.Numerics;
using System.Text;
using Moonshell.Engine;
using Moonshell.Engine.Assets;
using Moonshell.Engine.Assets.Serialization;
using Moonshell.Engine.UI;
using Moonshell.Tests.resources;

namespace Moonshell.Tests.luahost;

/// <summary>
/// The calls a game script makes first: overloaded methods reach the overload their arguments fit
/// (generic and non-generic ones side by side, arguments with defaults), and class globals are taken
/// wherever a <see cref="Type"/> is asked. Each case runs on the generated VM functions and on the
/// reflection path.
/// </summary>
public sealed class LuaOverloadTests : BothPathsTests
{
    /// <summary>Overload sets as the shell's classes have them.</summary>
    public class Shelf
    {
        /// <summary>
        /// A lone string also fits the shape of Get&lt;T&gt;(string), but nothing in the call
        /// supplies T. The generic one throws, so picking it would show up as a failed outcome
        /// instead of "name a".
        /// </summary>
        public string Get(string name) => "name " + name;
        public T? Get<T>(string name) where T : class => throw new InvalidOperationException("nothing says what T is");
        /// <summary>
        /// An explicit nil counts as a second argument: Get('a', nil) must give "typed a nil",
        /// whereas Get('a') gives "name a". The null check on type is what lets the nil case return
        /// text.
        /// </summary>
        public string Get(string name, Type? type) => "typed " + name + " " + (type?.Name ?? "nil");
        /// <summary>
        /// Each Put names its parameter kind in the result. Lua's 3 must arrive as int, 2.5 as
        /// double, and '3' must stay a string although it reads as a number; true fits none of them
        /// and is an error.
        /// </summary>
        public string Put(int value) => "int " + value;
        public string Put(double value) => "double " + value;
        public string Put(string value) => "string " + value;
        /// <summary>
        /// T has to be inferred from the element type of the list passed in: a list of
        /// System.String returns "list of String".
        /// </summary>
        public string Put<T>(List<T> values) => "list of " + typeof(T).Name;
        /// <summary>
        /// The three Pick overloads ignore their argument and only name themselves. The closest
        /// parameter type must win: a Transform also fits object but goes to Component, a
        /// GameObject goes to EngineObject, and a Vector3 is left with object.
        /// </summary>
        public string Pick(EngineObject o) => "engine object";
        public string Pick(Component c) => "component";
        public string Pick(object o) => "object";
        /// <summary>
        /// A script may leave out a default in the middle: Ask('why', true) puts true in loud and
        /// keeps times at 1, giving "why x1!", while Ask('why', 3) fills times and gives "why x3".
        /// </summary>
        public string Ask(string question, int times = 1, bool loud = false) => question + " x" + times + (loud ? "!" : "");
        /// <summary>
        /// Competes with the defaults above for a two-argument call. A class global such as Text is
        /// neither a number nor a boolean, so Ask('why', Text) has to land here.
        /// </summary>
        public string Ask(string question, Type about) => question + " about " + about.Name;
        /// <summary>
        /// The script does not pass count; it comes back as an extra result after the returned
        /// string. For 'abcd' the call yields 'abcd' and 4, which the case reads with select(2,
        /// ...).
        /// </summary>
        public string Count(string name, out int count)
        {
            count = name.Length;
            return name;
        }
        /// <summary>
        /// Keep this a single overload without defaults: the last test asserts that shelf.Kind is a
        /// plain Lua function on the generated path.
        /// </summary>
        public string Kind(Type type) => type.Name;
        public static string Make(string name) => "made " + name;
        /// <summary>
        /// No argument can tell what T is, so Shelf.Make() is expected to be rejected as invalid
        /// arguments, not to reach this body.
        /// </summary>
        public static T Make<T>() where T : new() => new();
        /// <summary>
        /// Make(Image) leaves name at its default and returns "made Image x"; Make(Image, 'b')
        /// returns "made Image b". A string as first argument goes to Make(string) instead.
        /// </summary>
        public static string Make(Type type, string name = "x") => "made " + type.Name + " " + name;
        /// <summary>
        /// T is taken from the value itself: 's' makes it String and go makes it GameObject. A nil
        /// carries no type, so Echo(nil) is an invalid-arguments error.
        /// </summary>
        public static string Echo<T>(T value) => typeof(T).Name + " " + value;
    }

    /// <summary>
    /// The cases count on this tree. Image sits only on child and Text only on the inactive hidden,
    /// so Text is found only when inactive objects are included. Component lookups from go give 3
    /// (two transforms and the Image), or 5 with hidden's transform and Text. In outcome, a caught
    /// exception object is replaced by its inner message if it has one, and a trailing colon with
    /// an integer is cut, so 'x: -12' becomes 'x'. Binding the gsub result to one local drops its
    /// replacement count.
    /// </summary>
    private const string Setup = """
        b = AssetBundle.LoadFromMemory(panelBundle)
        go = GameObject('root')
        child = GameObject('child')
        child.Transform:SetParent(go.Transform, false)
        child:AddComponent(Image)
        hidden = GameObject('hidden')
        hidden.Transform:SetParent(go.Transform, false)
        hidden:AddComponent(Text)
        hidden:SetActive(false)
        shelf = Shelf()
        function outcome(f)
          local ok, r = pcall(f)
          if type(r) == 'userdata' and not ok then r = r.InnerException and r.InnerException.Message or r.Message end
          local text = tostring(r):gsub(': %-?%d+$', '')
          return tostring(ok) .. '|' .. type(r) .. '|' .. text
        end
        """;

    /// <summary>
    /// The callback has to set panelBundle before Setup runs, because the first line of Setup loads
    /// it. The environment's hash code goes into the bundle name to tell the two bundles apart.
    /// </summary>
    public LuaOverloadTests()
        : base(Exposed, Setup, env => env["panelBundle"] = PanelBundle("ui/panel" + env.GetHashCode() + ".ab"))
    {
    }

    /// <summary>
    /// Scripts name these classes as globals, so a class used by Setup or by a new case has to be
    /// listed here.
    /// </summary>
    private static readonly Type[] Exposed =
    {
        typeof(Shelf), typeof(AssetBundle), typeof(TextAsset), typeof(GameObject), typeof(EngineObject), typeof(Transform),
        typeof(RectTransform), typeof(Image), typeof(Text), typeof(Component), typeof(BoxCollider), typeof(LuaCallShellUtil),
        typeof(Vector3),
    };

    // One bundle per environment: both live in one world, where a bundle name is open once.
    private static byte[] PanelBundle(string name) => TestBundles.Bundle(name, null,
        new BundleAsset("panel", BundleAssetTypes.Prefab, Encoding.UTF8.GetBytes("{\"format\":1,\"root\":{\"name\":\"panel\"}}"), ".prefab"),
        BundleAsset.Text("note", "hello"));

    /// <summary>
    /// Expected text is "pcall succeeded|Lua type|value as text". LoadAllAssets gives 1 for
    /// TextAsset (the note) and 2 without a filter (panel and note). IsDone is false because no
    /// frame has been stepped since the request. A string may name a component type in
    /// GetComponent, but LoadAsset('panel', 'GameObject') must fail, since its second parameter
    /// takes a type only.
    /// </summary>
    [Theory]
    // the bundle's overloads: (string), <T>(string), (string, Type); async (string, Type = null)
    [InlineData("b:LoadAsset('panel').Name", "true|string|panel")]
    [InlineData("b:LoadAsset('panel', nil).Name", "true|string|panel")]
    [InlineData("b:LoadAsset('panel', GameObject).Name", "true|string|panel")]
    [InlineData("b:LoadAsset('panel', luanet.ctype(GameObject)).Name", "true|string|panel")]
    [InlineData("b:LoadAsset('panel', Transform).Name", "true|string|panel")]
    [InlineData("b:LoadAsset('note', TextAsset).Text", "true|string|hello")]
    [InlineData("b:LoadAsset('note')", "true|userdata|hello")]
    [InlineData("b:LoadAssetAsync('panel').IsDone", "true|boolean|false")]
    [InlineData("b:LoadAssetAsync('panel', GameObject).IsDone", "true|boolean|false")]
    [InlineData("b:LoadAssetAsync('panel', luanet.ctype(GameObject)).IsDone", "true|boolean|false")]
    [InlineData("b:LoadAllAssets(TextAsset).Length .. ' ' .. b:LoadAllAssets().Length", "true|string|1 2")]
    // components: a class global, its System.Type, a type name
    [InlineData("GameObject('a'):AddComponent(RectTransform).Name", "true|string|a")]
    [InlineData("(function() local g = GameObject('a') return g:AddComponent(RectTransform) == g.Transform end)()", "true|boolean|true")]
    [InlineData("(function() local g = GameObject('a') return g:AddComponent(luanet.ctype(BoxCollider)) == g:GetComponent(BoxCollider) end)()", "true|boolean|true")]
    [InlineData("go:GetComponent(Transform).Name", "true|string|root")]
    [InlineData("go:GetComponent(luanet.ctype(Transform)).Name", "true|string|root")]
    [InlineData("go:GetComponent('Transform').Name", "true|string|root")]
    [InlineData("go:GetComponent('Moonshell.Engine.Transform').Name", "true|string|root")]
    [InlineData("go:GetComponent(Image)", "true|nil|nil")]
    [InlineData("go:GetComponent('Image')", "true|nil|nil")]
    [InlineData("go:GetComponent(nil)", "true|nil|nil")]
    [InlineData("go:GetComponentInChildren(Image).Name", "true|string|child")]
    [InlineData("go:GetComponentInChildren(Image, true).Name", "true|string|child")]
    [InlineData("go.Transform:GetComponentInChildren(luanet.ctype(Image)).Name", "true|string|child")]
    [InlineData("go:GetComponentInChildren(Text)", "true|nil|nil")]
    [InlineData("go:GetComponentInChildren(Text, true).Name", "true|string|hidden")]
    [InlineData("go:GetComponentsInChildren(Text, true)[0].Name", "true|string|hidden")]
    [InlineData("go:GetComponentsInChildren(Component).Length .. ' ' .. go:GetComponentsInChildren(Component, true).Length", "true|string|3 5")]
    [InlineData("child:GetComponentInParent(Transform).Name", "true|string|child")]
    [InlineData("go.Transform:GetComponent(Transform).Name", "true|string|root")]
    [InlineData("go.Transform:GetComponent('Transform').Name", "true|string|root")]
    [InlineData("child.Transform:GetComponents(Image).Length", "true|number|1")]
    [InlineData("LuaCallShellUtil.AddMissingComponent(child, Image) == child:GetComponent(Image)", "true|boolean|true")]
    [InlineData("LuaCallShellUtil.AddMissingComponent(GameObject('a'), luanet.ctype(Text)).Name", "true|string|a")]
    [InlineData("GameObject('p', RectTransform, Image):GetComponent(Image).Name", "true|string|p")]
    [InlineData("tostring(GameObject('p', luanet.ctype(RectTransform)).Transform):match('RectTransform')", "true|string|RectTransform")]
    [InlineData("tostring(GameObject('p', RectTransform).Transform):match('RectTransform')", "true|string|RectTransform")]
    [InlineData("EngineObject.Instantiate(go).Name", "true|string|root(Clone)")]
    [InlineData("EngineObject.Instantiate(go, child.Transform).Transform.Parent.Name", "true|string|child")]
    // the shell's own overload sets: generic next to non-generic, ranks of kinds, defaults, out
    [InlineData("shelf:Get('a')", "true|string|name a")]
    [InlineData("shelf:Get('a', Image)", "true|string|typed a Image")]
    [InlineData("shelf:Get('a', nil)", "true|string|typed a nil")]
    [InlineData("shelf:Put(3)", "true|string|int 3")]
    [InlineData("shelf:Put(2.5)", "true|string|double 2.5")]
    [InlineData("shelf:Put('3')", "true|string|string 3")]
    [InlineData("shelf:Put(luanet.import_type('System.Collections.Generic.List`1[System.String]')())", "true|string|list of String")]
    [InlineData("shelf:Pick(go.Transform)", "true|string|component")]
    [InlineData("shelf:Pick(go)", "true|string|engine object")]
    [InlineData("shelf:Pick(Vector3(1, 2, 3))", "true|string|object")]
    [InlineData("shelf:Ask('why')", "true|string|why x1")]
    [InlineData("shelf:Ask('why', 3)", "true|string|why x3")]
    [InlineData("shelf:Ask('why', true)", "true|string|why x1!")]
    [InlineData("shelf:Ask('why', Text)", "true|string|why about Text")]
    [InlineData("select(2, shelf:Count('abcd'))", "true|number|4")]
    [InlineData("shelf:Kind(Image) .. shelf:Kind(luanet.ctype(Text))", "true|string|ImageText")]
    [InlineData("Shelf.Make('a')", "true|string|made a")]
    [InlineData("Shelf.Make(Image)", "true|string|made Image x")]
    [InlineData("Shelf.Make(Image, 'b')", "true|string|made Image b")]
    [InlineData("Shelf.Echo('s') .. ', ' .. Shelf.Echo(go)", "true|string|String s, GameObject root (GameObject)")]
    // what fits no overload is an error naming the method, at the script's line; so is a missing object
    [InlineData("b:LoadAsset({})", "false|string|[string \"test\"]:1: Invalid arguments to method: AssetBundle.LoadAsset")]
    [InlineData("b:LoadAsset('panel', 'GameObject')", "false|string|[string \"test\"]:1: Invalid arguments to method: AssetBundle.LoadAsset")]
    [InlineData("go:AddComponent(Vector3(1, 2, 3))", "false|string|[string \"test\"]:1: Invalid arguments to method: GameObject.AddComponent")]
    [InlineData("go:GetComponentInChildren(Image, 'yes')", "false|string|[string \"test\"]:1: Invalid arguments to method: GameObject.GetComponentInChildren")]
    [InlineData("shelf:Put(true)", "false|string|[string \"test\"]:1: Invalid arguments to method: Shelf.Put")]
    [InlineData("shelf:Kind(3)", "false|string|[string \"test\"]:1: Invalid arguments to method: Shelf.Kind")]
    [InlineData("Shelf.Make()", "false|string|[string \"test\"]:1: Invalid arguments to method: Shelf.Make")]
    [InlineData("Shelf.Echo(nil)", "false|string|[string \"test\"]:1: Invalid arguments to method: Shelf.Echo")]
    [InlineData("b.LoadAsset('panel')", "false|string|[string \"test\"]:1: instance method 'AssetBundle.LoadAsset' requires a non null target object")]
    [InlineData("go:AddComponent(Vector3)", "false|string|[string \"test\"]:1: A .NET exception occurred in user-code: GameObject.AddComponent: ArgumentException: System.Numerics.Vector3 is not a concrete component type")]
    public void A_call_reaches_the_overload_its_arguments_fit(string expression, string expected)
    {
        // Twice each: a call leaves nothing behind that changes the next one.
        for (var round = 0; round < 2; round++)
        {
            // Both rounds use the same environments, so an expression must give the same result
            // when repeated. That is why cases that add a component do so on a new GameObject or
            // through AddMissingComponent, not by adding to go.
            foreach (var env in new[] { _generated, _reflected })
            {
                // Outcome runs the expression as "return EXPRESSION": a tail call where it is one call.
                var onThisPath = TailCallErrors.Expected("return " + expression, expected, env.Runtime.UsesNativeShim, "[string \"test\"]");
                // Error text can differ with the runtime in use, so each environment is compared
                // with the wording worked out for it, not with the raw expected string.
                Assert.Equal(onThisPath, Outcome(env, expression));
            }
        }
    }

    [Fact]
    public void One_call_site_can_switch_overloads_from_call_to_call()
    {
        // The loop bodies call shelf:Put from a single place with an integer, a string and a float
        // in turn. If the choice made for 1 were kept for that place, 'a' would be sent to the int
        // overload.
        foreach (var env in new[] { _generated, _reflected })
        {
            // The and/or form picks the one-argument Get for 'x' and the two-argument Get for a
            // class global. It works because Get returns a string, which Lua counts as true, so
            // the part after "or" is not run as well.
            env.DoString("""
                local out = {}
                for _, v in ipairs({ 1, 'a', 2.5, 'b', 3 }) do out[#out + 1] = shelf:Put(v) end
                for _, t in ipairs({ Image, 'x', Text }) do
                  out[#out + 1] = type(t) == 'string' and shelf:Get(t) or shelf:Get('n', t)
                end
                joined = table.concat(out, ', ')
                """, "test");
            Assert.Equal("int 1, string a, double 2.5, string b, int 3, typed n Image, name x, typed n Text", env["joined"]);
        }
    }

    [Fact]
    public void An_asynchronous_load_named_by_a_class_global_gives_the_asset_a_frame_later()
    {
        // Requests, step and check stay together per environment because the step acts on the one
        // current World. The requests are globals since a second chunk reads them.
        foreach (var env in new[] { _generated, _reflected })
        {
            env.DoString("r1 = b:LoadAssetAsync('panel') r2 = b:LoadAssetAsync('panel', GameObject) r3 = b:LoadAssetAsync('note', TextAsset)", "test");
            // Asset is read only after this step; before it the requests are still pending, as the
            // IsDone cases of the theory show.
            World.Current.Step(1 / 60f);
            env.DoString("loaded = r1.Asset.Name .. ' ' .. r2.Asset.Name .. ' ' .. r3.Asset.Text", "test");
            Assert.Equal("panel panel hello", env["loaded"]);
        }
    }

    [Fact]
    public void A_class_global_reaches_a_generated_call_taking_a_type()
    {
        // Shelf.Kind has one overload of simple kinds: it is a generated VM function.
        _generated.DoString("kind = type(shelf.Kind) .. ' ' .. shelf:Kind(BoxCollider)", "test");
        // The first word shows that the member is a Lua function, the second that the class global
        // arrived as its Type.
        Assert.Equal("function BoxCollider", _generated["kind"]);
    }
}
