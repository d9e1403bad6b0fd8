namespace Moonshell.Lua.Tests.Samples;

/// <summary>A sample whose text and members fail.</summary>
public class Faulty
{
    public int Broken => throw new InvalidOperationException("broken getter");

    public override string ToString() => throw new InvalidOperationException("no text for you");

    public void Throw() => throw new ArgumentException("thrown on purpose");
}
