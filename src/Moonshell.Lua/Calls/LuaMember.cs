namespace Moonshell.Lua.Calls;

/// <summary>
/// A member reached through the reflection path: one VM function (<see cref="LuaFunctions.Dispatch"/>)
/// serves them all and finds the member by the index its closure holds. <see cref="Invoke"/> reads
/// the arguments from the stack, pushes the results and returns their count, or returns
/// <see cref="LuaCall.Fail(IntPtr, string)"/>.
/// </summary>
public abstract class LuaMember
{
    protected LuaMember(string name) => Name = name;

    /// <summary>"Type.Member", for messages.</summary>
    public string Name { get; }

    public abstract int Invoke(LuaRuntime runtime, IntPtr l);
}
