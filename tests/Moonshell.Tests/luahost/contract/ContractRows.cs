namespace Moonshell.Tests.luahost.contract;

/// <summary>
/// A table of contract rows: each row runs in an environment of its own (made by
/// <see cref="BindingContract.Create"/>), where <c>c</c> is a <see cref="ContractTypes.Counter"/> of
/// size 3 and <c>go</c> a game object named "box".
/// </summary>
public abstract class ContractRows : IDisposable
{
    private const string Setup = """
        c = Counter(3)
        go = GameObject('box')
        """;

    private readonly BindingContract _contract;

    protected ContractRows()
    {
        ContractTypes.Counter.Total = 0;
        ContractTypes.Counter.Label = "counter";
        _contract = BindingContract.Create(ContractTypes.All);
        _contract.Prepare(Setup);
    }

    /// <summary>
    /// Runs the row and checks what the script saw. <paramref name="expected"/> is the text on the native
    /// trampolines; on the Lua wrappers a member's error in a tail call has no position (see <see cref="TailCallErrors"/>).
    /// </summary>
    protected void Check(string snippet, string expected) =>
        Assert.Equal(TailCallErrors.Expected(snippet, expected, _contract.UsesNativeShim, "row"), _contract.Run(snippet));

    public void Dispose() => _contract.Dispose();
}
