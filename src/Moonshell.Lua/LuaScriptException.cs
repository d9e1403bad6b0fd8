namespace Moonshell.Lua;

/// <summary>A Lua error of a chunk or function run from .NET, with the script's message.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message)
        : base(message)
    {
    }
}
