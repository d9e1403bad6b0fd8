namespace Moonshell.Tests.luahost.contract;

/// <summary>
/// The errors a script meets through the binding, with their exact text as <c>pcall</c> gives them.
/// Every error is a string that starts with the script's position ("row:LINE:"), also in a tail call,
/// so a script can always catch it and read where it was raised. More rows: wrong kinds in
/// assignments in LuaAssignmentTests, calls that fit no overload in LuaOverloadTests, misuses that
/// once ended the process in LuaMisuseTests and the binding's own LuaBadScriptTests.
/// </summary>
public sealed class ErrorContractTests : ContractRows
{
    [Theory]
    // An unknown member reads as nil on an object, is an error on a class and when assigned.
    [InlineData("return c.Nope", "nil")]
    [InlineData("return c:Nope()", "error: row:1: attempt to call a nil value (method 'Nope')")]
    [InlineData("c.Nope = 1", "error: row:1: no member 'Nope' in Counter")]
    [InlineData("return Counter.Nope", "error: row:1: 'Nope' is not a static member of Counter")]
    [InlineData("return GameObject.Nope('x')", "error: row:1: 'Nope' is not a static member of GameObject")]
    [InlineData("return Mood.Nope", "error: row:1: 'Nope' is not a static member of Mood")]
    // An instance method read from its class.
    [InlineData("return Counter.Describe", "error: row:1: 'Describe' is not a static member of Counter")]
    [InlineData("return go.Nope.x", "error: row:1: attempt to index a nil value (field 'Nope')")]
    // Members that cannot be written.
    [InlineData("c.ReadOnly = 1", "error: row:1: Counter.ReadOnly cannot be assigned")]
    [InlineData("Counter.Limit = 3", "error: row:1: Counter.Limit cannot be assigned")]
    [InlineData("c.Changed = nil", "error: row:1: Counter.Changed cannot be assigned")]
    // A member that can be written but not read.
    [InlineData("return c.WriteOnly", "error: row:1: Counter.WriteOnly cannot be read")]
    [InlineData("c.WriteOnly = 4 return c.Size", "integer 4")]
    public void Unknown_and_read_only_members(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // The error names the calling Lua line, in a tail call ("return f(x)") as well.
    [InlineData("local r = Counter.Length(5) return r", "error: row:1: Invalid arguments to method: Counter.Length")]
    [InlineData("\n\nlocal r = Counter.Length(nil) return r", "error: row:3: A .NET exception occurred in user-code: Counter.Length: NullReferenceException: Object reference not set to an instance of an object.")]
    // Arguments that fit no overload name the method.
    [InlineData("return Counter.Length(5)", "error: row:1: Invalid arguments to method: Counter.Length")]
    [InlineData("return Counter.Length({})", "error: row:1: Invalid arguments to method: Counter.Length")]
    [InlineData("return c:Add('2')", "error: row:1: Invalid arguments to method: Counter.Add")]
    [InlineData("return c:Add()", "error: row:1: Invalid arguments to method: Counter.Add")]
    [InlineData("return c:Describe({})", "error: row:1: Invalid arguments to method: Counter.Describe")]
    [InlineData("return Counter.Size0(go)", "error: row:1: Invalid arguments to method: Counter.Size0")]
    [InlineData("return Counter.Twice()", "error: row:1: Invalid arguments to method: Counter.Twice")]
    [InlineData("return Counter.Call(5, 4)", "error: row:1: Invalid arguments to method: Counter.Call")]
    [InlineData("return Counter.Join('-', 1, 2)", "error: row:1: Invalid arguments to method: Counter.Join")]
    [InlineData("return Counter.KindOf('Counter')", "error: row:1: Invalid arguments to method: Counter.KindOf")]
    [InlineData("return Counter.KindOf(c)", "error: row:1: Invalid arguments to method: Counter.KindOf")]
    [InlineData("return go:AddComponent('Image')", "error: row:1: Invalid arguments to method: GameObject.AddComponent")]
    [InlineData("return Counter:Scale(3)", "error: row:1: Invalid arguments to method: Counter.Scale")]
    [InlineData("return Vector3(1, 2, 3):Normalize()", "error: row:1: attempt to call a nil value (method 'Normalize')")]
    [InlineData("return Counter.Sum({1, 2})", "integer 3")]
    // Constructors that fit none.
    [InlineData("return Vector3('a')", "error: row:1: Invalid arguments to method: Vector3.Vector3")]
    [InlineData("return Vector3(1, 2)", "error: row:1: Invalid arguments to method: Vector3.Vector3")]
    [InlineData("return Counter(1, 2, 3)", "error: row:1: Invalid arguments to method: Counter.Counter")]
    // Wrong kinds assigned name the member and the type it takes.
    [InlineData("c.Size = 'x'", "error: row:1: cannot assign a string to Counter.Size (Int32 expected)")]
    [InlineData("c.Mood = 2", "error: row:1: cannot assign a number to Counter.Mood (Mood expected)")]
    public void Arguments_and_values_of_the_wrong_kind(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // nil where an object is needed reaches the method, whose exception comes back named with its type.
    [InlineData("return Counter.Length(nil)", "error: row:1: A .NET exception occurred in user-code: Counter.Length: NullReferenceException: Object reference not set to an instance of an object.")]
    [InlineData("return Counter.Size0(nil)", "error: row:1: A .NET exception occurred in user-code: Counter.Size0: NullReferenceException: Object reference not set to an instance of an object.")]
    [InlineData("return Counter.Call(nil, 4)", "error: row:1: A .NET exception occurred in user-code: Counter.Call: NullReferenceException: Object reference not set to an instance of an object.")]
    [InlineData("return Counter.KindOf(nil)", "error: row:1: A .NET exception occurred in user-code: Counter.KindOf: NullReferenceException: Object reference not set to an instance of an object.")]
    // A method's, a setter's and a ToString's own exceptions.
    [InlineData("Counter.Fail()", "error: row:1: A .NET exception occurred in user-code: Counter.Fail: InvalidOperationException: counter failed")]
    [InlineData("return pcall(Counter.Fail)", "false, string A .NET exception occurred in user-code: Counter.Fail: InvalidOperationException: counter failed")]
    [InlineData("c.Strict = -1", "error: row:1: Error setting property 'Strict': no negative sizes (Parameter 'value')")]
    [InlineData("c.Strict = 'x'", "error: row:1: cannot assign a string to Counter.Strict (Int32 expected)")]
    [InlineData("return text(Grumpy())", "error: contract:40: A .NET exception occurred in user-code: Grumpy.__tostring: InvalidOperationException: no text for you")]
    [InlineData("return Grumpy().Value", "integer 1")]
    [InlineData("local a = go:GetComponents(Transform) return a[5]", "error: row:1: index 5 is outside the array (length 1)")]
    [InlineData("local g = GameObject('d') EngineObject.DestroyImmediate(g) return g:AddComponent(Image)", "error: row:1: A .NET exception occurred in user-code: GameObject.AddComponent: InvalidOperationException: cannot add Image to destroyed object 'd'")]
    public void Exceptions_of_the_shell_come_back_wrapped(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // Lua operators on objects without them are Lua's errors, naming the type.
    [InlineData("return Mood.Calm < Mood.Cross", "error: row:1: attempt to compare two Mood values")]
    [InlineData("return Mood.Calm + 1", "error: row:1: attempt to perform arithmetic on a Mood value (field 'Calm')")]
    [InlineData("return Mood.Calm | Mood.Wild", "error: row:1: attempt to perform bitwise operation on a Mood value (field 'Calm')")]
    [InlineData("return 'x' .. Grumpy()", "error: row:1: attempt to concatenate a Grumpy value")]
    [InlineData("return Vector3(1, 2, 3) < Vector3(2, 3, 4)", "error: row:1: attempt to compare two Vector3 values")]
    // An operator the struct has, with an operand it does not take.
    [InlineData("return Vector3.one + 1", "error: row:1: Invalid arguments to method: Vector3.op_Addition")]
    // A destroyed component found again is nil.
    [InlineData("local i = go:AddComponent(Image) EngineObject.DestroyImmediate(i) return go:GetComponent(Image)", "nil")]
    public void Operators_an_object_lacks(string snippet, string expected) => Check(snippet, expected);
}
