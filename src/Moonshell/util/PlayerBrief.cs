namespace Moonshell;

/// <summary>
/// What a player list shows of a player, as a .NET object the scripts can keep in a list and sort with
/// <see cref="SortUtil"/> ("!level", "#name").
/// </summary>
public sealed class PlayerBrief
{
    public int id;
    public string name = "";
    public int level;

    public PlayerBrief()
    {
    }

    public PlayerBrief(int id, string name, int level)
    {
        this.id = id;
        this.name = name ?? "";
        this.level = level;
    }

    /// <summary>An empty list the scripts fill and sort.</summary>
    public static List<PlayerBrief> NewList() => new();
}
