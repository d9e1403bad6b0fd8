namespace Moonshell.Lua.Tests.Samples;

public class Shelf
{
    public string Name { get; set; } = "shelf";

    public virtual string What() => "shelf";
}
