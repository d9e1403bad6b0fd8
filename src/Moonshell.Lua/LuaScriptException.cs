namespace Moonshell.Lua;

/// <summary>
/// A Lua error of a chunk or function run from .NET, with the script's message ("file:line: text"),
/// such as the failure of a script function called as a delegate.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message)
        : this(message, "")
    {
    }

    public LuaScriptException(string message, string traceback)
        : base(message)
    {
        Traceback = traceback;
    }

    /// <summary>The call chain at the error ("stack traceback:" and its lines), or empty when it was not asked for.</summary>
    public string Traceback { get; }
}
