namespace Moonshell;

/// <summary>One error raised by the scripts: where the shell called them, the message and the call chain.</summary>
public sealed record LuaError(string Where, string Message, string Traceback, int Frame)
{
    /// <summary>The message and call chain as the console and reports show them.</summary>
    public string Text => Traceback.Length == 0 ? Message : Message + "\n" + Traceback;
}
