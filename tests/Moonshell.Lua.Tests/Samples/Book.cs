/*
 * Subclass of Shelf whose overridden What tells virtual dispatch apart from static.
 */
namespace Moonshell.Lua.Tests.Samples;

public class Book : Shelf
{
    public override string What() => "book";
}
