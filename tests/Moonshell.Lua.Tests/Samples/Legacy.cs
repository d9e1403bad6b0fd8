namespace Moonshell.Lua.Tests.Samples;

/// <summary>A sample with a member no code may call: the generated binding must leave it out and still build.</summary>
public class Legacy
{
    [Obsolete("gone", true)]
    public int Old() => 1;

    public int Current() => 2;
}
