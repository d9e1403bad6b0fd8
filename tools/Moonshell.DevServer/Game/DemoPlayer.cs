namespace Moonshell.DevServer.Game;

/// <summary>A player of the demo world: the name it joined with (made unique), its cell and level.</summary>
public sealed class DemoPlayer
{
    /// <summary>Accepted steps per level gained.</summary>
    public const int StepsPerLevel = 25;

    public required int Id { get; init; }
    public required string Name { get; init; }
    public int X { get; set; }
    public int Y { get; set; }
    public int Level { get; set; } = 1;
    public int Steps { get; set; }

    /// <summary>A move waits for the next tick.</summary>
    public bool MovePending { get; set; }

    /// <summary>The level a name starts at (1 to 10, the same on every run), so a fresh world has a spread to sort.</summary>
    public static int StartLevel(string name)
    {
        var h = 17u;
        foreach (var c in name) h = h * 31 + c;
        return 1 + (int)(h % 10);
    }
}
