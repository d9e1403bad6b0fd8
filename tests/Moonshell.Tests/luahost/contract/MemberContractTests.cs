namespace Moonshell.Tests.luahost.contract;

/// <summary>
/// What a script reads and writes through the binding: members of shell and engine objects and
/// classes, calls and their arguments, constructors, struct values and their operators, enums, class
/// globals where a type is taken, text and identity of objects. More rows of the same kinds: overloads
/// and type arguments of the engine's own methods in LuaOverloadTests, assignments of every value kind
/// in LuaAssignmentTests, lower-camel member names in LuaMemberAliasTests.
/// </summary>
public sealed class MemberContractTests : ContractRows
{
    [Theory]
    // Values as the script gets them: integers stay integers, floats stay floats.
    [InlineData("return 1, 2.5, 'x', true, nil", "integer 1, float 2.5, string x, true, nil")]
    // Instance fields and properties, read and written.
    [InlineData("return c.Size, c.Name, c.ReadOnly", "integer 3, string , integer 6")]
    [InlineData("c.Size = 9 return c.Size, c.ReadOnly", "integer 9, integer 18")]
    [InlineData("c.Name = 'n' return c.Name", "string n")]
    [InlineData("return c['Size'], c['Add'] ~= nil", "integer 3, true")]
    [InlineData("c.Size = 2.75 return c.Size", "integer 2")]
    [InlineData("return c.Size + 1, c.Size .. ''", "integer 4, string 3")]
    // Static fields, properties and constants.
    [InlineData("return Counter.Total, Counter.Label, Counter.Limit", "integer 0, string counter, integer 100")]
    [InlineData("Counter.Total = 5 Counter.Label = 'l' return Counter.Total, Counter.Label", "integer 5, string l")]
    [InlineData("return Counter.Same.Size", "integer 7")]
    // An indexer takes the key as its argument.
    [InlineData("return c[2], c[100]", "integer 5, integer 103")]
    [InlineData("return c[1.5]", "integer 4")]
    // Engine objects, with their lower-camel names.
    [InlineData("return go.Name, go.name, go.activeSelf", "string box, string box, true")]
    [InlineData("go.name = 'crate' return go.Name", "string crate")]
    [InlineData("go.transform.position = Vector3(1, 2, 3) return go.transform.position", "userdata <1, 2, 3>")]
    [InlineData("return Time.deltaTime, Time.frameCount, math.type(Screen.width)", "float 0.0, integer 0, string integer")]
    public void Members_read_and_write(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // Instance methods with ':' or with the object as first argument; statics with '.'.
    [InlineData("return c:Add(2)", "integer 5")]
    [InlineData("return c.Add(c, 2)", "integer 5")]
    [InlineData("return type(c.Add), type(Counter.Scale)", "string function, string function")]
    [InlineData("return Counter.Size0(c)", "integer 3")]
    // A number converts to the parameter's kind (a float argument to an int parameter is cut).
    [InlineData("return c:Add(2.5)", "integer 5")]
    [InlineData("return Counter.Scale(2.0), Counter.Scale(2.5)", "integer 20, integer 20")]
    // Overloads by the Lua type of the argument.
    [InlineData("return c:Describe(1), c:Describe(1.5), c:Describe('s')", "string int 1, string double 1.5, string string s")]
    [InlineData("return c:Describe(true), c:Describe(Counter(4))", "string bool True, string counter 4")]
    // Default arguments, from the end.
    [InlineData("return Counter.Scale(3), Counter.Scale(3, 2)", "integer 30, integer 6")]
    [InlineData("return Counter.Greet('bo'), Counter.Greet('bo', 'hi'), Counter.Greet('bo', 'hi', true)", "string hello bo, string hi bo, string hi bo!")]
    // Out and ref parameters come back as extra results after the return value.
    [InlineData("return Counter.TryHalf(10)", "true, integer 5")]
    [InlineData("return Counter.TryHalf(7)", "false, integer 3")]
    [InlineData("return select('#', Counter.TryHalf(10))", "integer 2")]
    [InlineData("return Counter.Twice(4)", "integer 8, integer 8")]
    // Params arrays take the remaining arguments, none included.
    [InlineData("return Counter.Sum(1, 2, 3), Counter.Sum()", "integer 6, integer 0")]
    [InlineData("return Counter.Join('-', 'a', 'b'), Counter.Join('-')", "string a-b, string ")]
    // A .NET null comes back as nil.
    [InlineData("return Counter.Nothing(), Counter.Nothing() == nil", "nil, true")]
    // nil for a string parameter; a params array takes numbers as its item type (cut) and refuses what does not convert.
    [InlineData("return Counter.Greet(nil), Counter.Greet('bo', nil), c:Describe(nil)", "string hello , string  bo, string string ")]
    [InlineData("return Counter.Sum(1, 'x'), Counter.Sum(1.5, 2)", "error: row:1: Invalid arguments to method: Counter.Sum")]
    [InlineData("return Counter.Sum(1.5, 2)", "integer 3")]
    // Object's own methods.
    [InlineData("return c:ToString(), go:ToString(), Mood.Calm:ToString()", "string Counter(3), string box (GameObject), string Calm")]
    [InlineData("return c:Equals(c), c:Equals(Counter(3)), c:GetHashCode() == c:GetHashCode()", "true, false, true")]
    public void Calls_take_their_arguments(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // A class global is called as its constructor, overloads chosen as for methods.
    [InlineData("return Counter().Size, Counter(4).Size, Counter('abc').Size, Counter('abc').Name", "integer 0, integer 4, integer 3, string abc")]
    // Struct constructors, the default one included.
    [InlineData("return Vector3(1, 2, 3), Vector3()", "userdata <1, 2, 3>, userdata <0, 0, 0>")]
    [InlineData("return Vector2(1, 2), Color(1, 0, 0, 1)", "userdata <1, 2>, userdata RGBA(1, 0, 0, 1)")]
    [InlineData("return GameObject('made').name", "string made")]
    // Struct members, statics and methods.
    [InlineData("return Vector3(1, 2, 3).x, Vector3(1, 2, 3).Y", "float 1.0, float 2.0")]
    [InlineData("return Vector3.zero, Vector3.one, Color.red", "userdata <0, 0, 0>, userdata <1, 1, 1>, userdata RGBA(1, 0, 0, 1)")]
    [InlineData("return Vector3.Distance(Vector3(0, 0, 0), Vector3(3, 4, 0)), Vector3(3, 4, 0):Length()", "float 5.0, float 5.0")]
    [InlineData("return Vector3.Normalize(Vector3(3, 0, 0))", "userdata <1, 0, 0>")]
    [InlineData("return Vector3(1, 2, 3).Nope, Color.red.r, Color.red.R", "nil, float 1.0, float 1.0")]
    // A struct value is one userdata: a second name for it sees its writes; a struct read from a
    // property is a copy.
    [InlineData("local v = Vector3(1, 2, 3) v.x = 5 return v.x", "float 5.0")]
    [InlineData("local v = Vector3(1, 2, 3) local w = v w.x = 5 return v.x", "float 5.0")]
    [InlineData("go.transform.position = Vector3(1, 2, 3) go.transform.position.x = 9 return go.transform.position.x", "float 1.0")]
    [InlineData("Vector3.zero.x = 1 return Vector3.zero.x", "float 0.0")]
    // Operators of the struct.
    [InlineData("return Vector3(1, 2, 3) + Vector3(1, 1, 1), Vector3(1, 2, 3) - Vector3(1, 1, 1)", "userdata <2, 3, 4>, userdata <0, 1, 2>")]
    [InlineData("return Vector3(1, 2, 3) * Vector3(2, 2, 2), (Vector3(1, 2, 3) * 2).z, Vector3(1, 2, 3) / 2", "userdata <2, 4, 6>, float 6.0, userdata <0.5, 1, 1.5>")]
    [InlineData("return -Vector3(1, 2, 3)", "userdata <-1, -2, -3>")]
    [InlineData("return 2 * Vector3.one, Vector3.one * 2 == Vector3(2, 2, 2)", "userdata <2, 2, 2>, true")]
    [InlineData("return Vector3(1, 2, 3) == Vector3(1, 2, 3), Vector3.zero == Vector3.zero, Color(1, 0, 0, 1) == Color.red", "true, true, true")]
    // == is the struct's own operator: a hair apart is unequal, a NaN component is unequal to itself as in .NET (Equals would say equal).
    [InlineData("return Vector3(1, 2, 3) == Vector3(1, 2, 3.000001), Vector3(0, 0, 0) == Vector3(-0.0, 0, 0)", "false, true")]
    [InlineData("local n = 0/0 local v = Vector3(n, 2, 3) return v == Vector3(n, 2, 3), v == v, Vector2(n, 1) == Vector2(n, 1), Quaternion(n, 0, 0, 1) == Quaternion(n, 0, 0, 1)", "false, true, false, false")]
    [InlineData("return Vector3(1, 2, 3) == Vector2(1, 2), Vector3(1, 2, 3) == go, Vector2Int(1, 2) == Vector2Int(1, 2)", "false, false, true")]
    public void Constructors_and_struct_values(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // Enum values are objects that compare equal to themselves.
    [InlineData("return Mood.Calm, Mood.Wild", "userdata Calm, userdata Wild")]
    [InlineData("return Mood.Calm == Mood.Calm, Mood.Calm == Mood.Cross, c.Mood == Mood.Calm", "true, false, true")]
    [InlineData("c.Mood = Mood.Wild return c.Mood == Mood.Wild, text(c.Mood)", "true, string Wild")]
    [InlineData("return luanet.enum(Mood, 'Cross'), luanet.enum(Mood, 2)", "userdata Cross, userdata Cross")]
    [InlineData("return luanet.enum(Mood, 3), luanet.enum(Mood, 'Nope')", "userdata 3, nil, string Requested value 'Nope' was not found.")]
    [InlineData("return Mood.Calm == 1, type(Mood.Calm)", "false, string userdata")]
    // Class globals stand for their type where a Type is taken.
    [InlineData("return Counter.KindOf(Counter), Counter.KindOf(GameObject), Counter.KindOf(Image)", "string Counter, string GameObject, string Image")]
    [InlineData("return go:AddComponent(Image), go:GetComponent(Image) == go:GetComponent(Image)", "userdata box (Image), true")]
    [InlineData("return go:GetComponent(Image)", "nil")]
    [InlineData("local a = go:GetComponents(Transform) return a.Length, a[0]", "integer 1, userdata box (Transform)")]
    public void Enums_and_type_arguments(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // tostring is the object's own text; a class is a table of its short name.
    [InlineData("return text(c), text(go), text(Vector3(1, 2, 3))", "string Counter(3), string box (GameObject), string <1, 2, 3>")]
    [InlineData("return text(Counter), text(Mood.Calm)", "string Counter: #, string Calm")]
    [InlineData("local l = UIEventListener.Get(go) l.onClick = function() end return type(l.onClick), text(l.onClick)", "string function, string function: #")]
    // The same object is the same value; equal objects are not.
    [InlineData("return c == c, Counter.Same == Counter.Same, rawequal(Counter.Same, Counter.Same)", "true, true, true")]
    [InlineData("return Counter(1) == Counter(1), c ~= Counter(3)", "false, true")]
    [InlineData("return go.transform == go.transform, go.transform.gameObject == go, GameObject.Find('box') == go", "true, true, true")]
    [InlineData("return rawequal(GameObject.Find('box'), go), rawequal(go.transform, go.transform)", "true, true")]
    [InlineData("local t = {} t[c] = 1 t[Counter.Same] = 2 return t[c], t[Counter.Same], t[Counter(3)]", "integer 1, integer 2, nil")]
    [InlineData("return type(c), type(Counter), type(Vector3.zero), getmetatable(c) ~= nil", "string userdata, string table, string userdata, true")]
    [InlineData("return Counter.Adder(1), text(Counter.Adder(1))", "userdata System.Func`2[System.Int32,System.Int32], string System.Func`2[System.Int32,System.Int32]")]
    public void Text_and_identity_of_objects(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // A destroyed engine object is not nil to Lua: its members still read; the shell's IsNil says it is gone.
    [InlineData("local g = GameObject('d') EngineObject.DestroyImmediate(g) return g == nil, g.Name, text(g), UiTools.IsNil(g)", "false, string d, string d (GameObject), true")]
    [InlineData("local g = GameObject('d') EngineObject.DestroyImmediate(g) return g.IsDestroyed, EngineObject.IsAlive(g), EngineObject.IsAlive(go)", "true, false, true")]
    [InlineData("local g = GameObject('d') EngineObject.DestroyImmediate(g) return g.activeSelf, g:GetComponent(Transform), g.transform.parent", "true, nil, nil")]
    [InlineData("local g = GameObject('d') EngineObject.DestroyImmediate(g) g:SetActive(false)", "ok")]
    [InlineData("local a, b = GameObject('a'), GameObject('b') EngineObject.DestroyImmediate(a) return a == b, a == a, b == a", "false, true, false")]
    [InlineData("local a, b = GameObject('a'), GameObject('a') EngineObject.DestroyImmediate(a) EngineObject.DestroyImmediate(b) return a == b", "false")]
    [InlineData("local g = GameObject('d') local t = g.transform EngineObject.DestroyImmediate(g) return t.position", "userdata <0, 0, 0>")]
    // Destroy takes effect at the end of the frame.
    [InlineData("local g = GameObject('d') EngineObject.Destroy(g) return g.Name, UiTools.IsNil(g)", "string d, false")]
    public void Destroyed_engine_objects(string snippet, string expected) => Check(snippet, expected);
}
