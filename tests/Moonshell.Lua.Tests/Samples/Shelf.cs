namespace Moonshell.Lua.Tests.Samples;

public class Shelf
{
    public string Name { get; set; } = "shelf";

    public virtual string What() => "shelf";

    // Longer than the VM interns: a script's copy of this name is a string of its own.
    public string WhatIsOnTheShelfWhenItsNameIsLongerThanShortStringsGo() => "long";
}
