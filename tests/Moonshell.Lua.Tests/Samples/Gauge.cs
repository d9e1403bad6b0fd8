namespace Moonshell.Lua.Tests.Samples;

/// <summary>A sample with members that can be written but not read.</summary>
public class Gauge
{
    public static int StaticStored;

    public int Stored;

    public static int Limit { set => StaticStored = value; }

    public int Level { set => Stored = value; }

    public int Secret { private get; set; } = 5;

    public int Peek() => Secret;
}
