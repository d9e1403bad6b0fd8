namespace Moonshell.Tests.luahost.contract;

/// <summary>
/// The errors a script meets through the binding, with their exact text as <c>pcall</c> gives them.
/// The binding raises most as its exception object (its Source is where the row raised it, when the
/// binding knows; its Message the text); Lua's own errors are strings. More rows: wrong kinds in
/// assignments in LuaAssignmentTests, calls that fit no overload in LuaOverloadTests, misuses that
/// once ended the process in LuaShieldTests.
/// </summary>
public sealed class ErrorContractTests : ContractRows
{
    [Theory]
    // An unknown member reads as nil on an object, is an error on a class and when assigned.
    [InlineData("return c.Nope", "nil")]
    [InlineData("return c:Nope()", "error: row:1: attempt to call a nil value (method 'Nope')")]
    [InlineData("c.Nope = 1", "error object: row:1: field or property 'Nope' does not exist")]
    [InlineData("return Counter.Nope", "error object: row:1: Unknown member name Nope")]
    [InlineData("return GameObject.Nope('x')", "error object: row:1: Unknown member name Nope")]
    [InlineData("return Mood.Nope", "error object: row:1: Unknown member name Nope")]
    // An instance method read from its class.
    [InlineData("return Counter.Describe", "error object: row:1: Unknown member name Describe")]
    [InlineData("return go.Nope.x", "error: row:1: attempt to index a nil value (field 'Nope')")]
    // Members that cannot be written.
    [InlineData("c.ReadOnly = 1", "error object: row:1: Error setting property 'ReadOnly': Counter.ReadOnly cannot be assigned")]
    [InlineData("Counter.Limit = 3", "error object: row:1: Error setting field 'Limit': Cannot set a constant field.")]
    [InlineData("c.Changed = nil", "error object: row:1: 'Changed' is not a .net field or property")]
    public void Unknown_and_read_only_members(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // The binding's Source is the calling Lua line; a tail call ("return f(x)") has none.
    [InlineData("local r = Counter.Length(5) return r", "error object: row:1: Invalid arguments to method: Counter.Length")]
    [InlineData("\n\nlocal r = Counter.Length(nil) return r", "error object: row:3: A .NET exception occurred in user-code [inner: Object reference not set to an instance of an object.]")]
    // Arguments that fit no overload name the method.
    [InlineData("return Counter.Length(5)", "error object: Invalid arguments to method: Counter.Length")]
    [InlineData("return Counter.Length({})", "error object: Invalid arguments to method: Counter.Length")]
    [InlineData("return c:Add('2')", "error object: Invalid arguments to method: Counter.Add")]
    [InlineData("return c:Add()", "error object: Invalid arguments to method: Counter.Add")]
    [InlineData("return c:Describe({})", "error object: Invalid arguments to method: Counter.Describe")]
    [InlineData("return Counter.Size0(go)", "error object: Invalid arguments to method: Counter.Size0")]
    [InlineData("return Counter.Twice()", "error object: Invalid arguments to method: Counter.Twice")]
    [InlineData("return Counter.Call(5, 4)", "error object: Invalid arguments to method: Counter.Call")]
    [InlineData("return Counter.Join('-', 1, 2)", "error object: Invalid arguments to method: Counter.Join")]
    [InlineData("return Counter.KindOf('Counter')", "error object: Invalid arguments to method: Counter.KindOf")]
    [InlineData("return Counter.KindOf(c)", "error object: Invalid arguments to method: Counter.KindOf")]
    [InlineData("return go:AddComponent('Image')", "error object: Invalid arguments to method: GameObject.AddComponent")]
    [InlineData("return Counter:Scale(3)", "error object: Invalid arguments to method: Counter.Scale")]
    [InlineData("return Vector3(1, 2, 3):Normalize()", "error object: row:1: Can't pass instance to static method Normalize")]
    [InlineData("return Counter.Sum({1, 2})", "error: Object cannot be stored in an array of this type.")]
    // Constructors that fit none.
    [InlineData("return Vector3('a')", "error object: System.Numerics.Vector3 does not contain constructor(.ctor) argument match")]
    [InlineData("return Vector3(1, 2)", "error object: System.Numerics.Vector3 does not contain constructor(.ctor) argument match")]
    [InlineData("return Counter(1, 2, 3)", "error object: Moonshell.Tests.luahost.contract.ContractTypes+Counter does not contain constructor(.ctor) argument match")]
    // Wrong kinds assigned name the member and the type it takes.
    [InlineData("c.Size = 'x'", "error object: row:1: cannot assign a string to Counter.Size (Int32 expected)")]
    [InlineData("c.Mood = 2", "error object: row:1: cannot assign a number to Counter.Mood (Mood expected)")]
    public void Arguments_and_values_of_the_wrong_kind(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // nil where an object is needed reaches the method, whose exception comes back wrapped.
    [InlineData("return Counter.Length(nil)", "error object: A .NET exception occurred in user-code [inner: Object reference not set to an instance of an object.]")]
    [InlineData("return Counter.Size0(nil)", "error object: A .NET exception occurred in user-code [inner: Object reference not set to an instance of an object.]")]
    [InlineData("return Counter.Call(nil, 4)", "error object: A .NET exception occurred in user-code [inner: Object reference not set to an instance of an object.]")]
    [InlineData("return Counter.KindOf(nil)", "error object: A .NET exception occurred in user-code [inner: Object reference not set to an instance of an object.]")]
    // A method's, a setter's and a ToString's own exceptions.
    [InlineData("Counter.Fail()", "error object: row:1: A .NET exception occurred in user-code [inner: counter failed]")]
    [InlineData("return pcall(Counter.Fail)", "false, userdata NLua.Exceptions.LuaScriptException: A .NET exception occurred in user-code")]
    [InlineData("c.Strict = -1", "error object: row:1: Error setting property 'Strict': no negative sizes (Parameter 'value')")]
    [InlineData("c.Strict = 'x'", "error object: row:1: cannot assign a string to Counter.Strict (Int32 expected)")]
    [InlineData("return text(Grumpy())", "error object: A .NET exception occurred in user-code [inner: no text for you]")]
    [InlineData("return Grumpy().Value", "integer 1")]
    [InlineData("local a = go:GetComponents(Transform) return a[5]", "error object: row:1: A .NET exception occurred in user-code [inner: Index was outside the bounds of the array.]")]
    [InlineData("local g = GameObject('d') EngineObject.DestroyImmediate(g) return g:AddComponent(Image)", "error object: A .NET exception occurred in user-code [inner: cannot add Image to destroyed object 'd']")]
    public void Exceptions_of_the_shell_come_back_wrapped(string snippet, string expected) => Check(snippet, expected);

    [Theory]
    // Lua operators on objects without them are Lua's errors, naming the type.
    [InlineData("return Mood.Calm < Mood.Cross", "error: row:1: attempt to compare two Moonshell.Tests.luahost.contract.ContractTypes+Mood, Moonshell.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null values")]
    [InlineData("return Mood.Calm + 1", "error: row:1: attempt to perform arithmetic on a Moonshell.Tests.luahost.contract.ContractTypes+Mood, Moonshell.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null value (field 'Calm')")]
    [InlineData("return Mood.Calm | Mood.Wild", "error: row:1: attempt to perform bitwise operation on a Moonshell.Tests.luahost.contract.ContractTypes+Mood, Moonshell.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null value (field 'Calm')")]
    [InlineData("return 'x' .. Grumpy()", "error: row:1: attempt to concatenate a Moonshell.Tests.luahost.contract.ContractTypes+Grumpy, Moonshell.Tests, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null value")]
    [InlineData("return Vector3(1, 2, 3) < Vector3(2, 3, 4)", "error: row:1: attempt to compare two System.Numerics.Vector3, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e values")]
    // An operator the struct has, with an operand it does not take.
    [InlineData("return Vector3.one + 1", "error object: row:1: Cannot call (op_Addition) on object type Vector3")]
    // A destroyed component found again is nil.
    [InlineData("local i = go:AddComponent(Image) EngineObject.DestroyImmediate(i) return go:GetComponent(Image)", "nil")]
    public void Operators_an_object_lacks(string snippet, string expected) => Check(snippet, expected);
}
